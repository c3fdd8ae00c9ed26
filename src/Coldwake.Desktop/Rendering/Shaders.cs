namespace Coldwake.Desktop.Rendering;

/// <summary>GLSL 330 sources of the lighting, shadow-depth and screen-effect passes.</summary>
internal static class Shaders
{
    public const int MaxLamps = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One pass lights everything: a dim directional moon (with the shadow map), up to MaxLamps point
    // lamps with a smooth range falloff, the flashlight as a spot with a soft edge, emission, then
    // exponential distance fog, then the exposure (the brightness setting times the renderer's own)
    // through a filmic curve: straight in the darks, so the night stays as dark as it was lit, with a
    // soft shoulder above, so a wall in the flashlight's glare keeps its bricks instead of turning white.
    public const string LitFragment = """
        #version 330
        #define MAX_LAMPS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        // Only the lamps that can reach the object being drawn, packed to the front: a software
        // rasteriser runs a loop body for every pixel even where a test would skip it.
        uniform int lampN;
        uniform vec3 lampPos[MAX_LAMPS];
        uniform vec3 lampColor[MAX_LAMPS];
        uniform float lampInvRange2[MAX_LAMPS];
        uniform int spotOn;
        uniform int spotReaches;
        uniform vec3 spotPos;
        uniform vec3 spotDir;
        uniform vec3 spotColor;
        uniform float spotRange;
        uniform float spotCosInner;
        uniform float spotCosOuter;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float brightness;
        uniform int shadowOn;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowTexel;
        uniform float shadowStrength;
        // Drawn straight into the window, the vignette and grain are applied here (0: by the copy, or not at all).
        uniform float grainOn;
        out vec4 finalColor;
        //EFFECTS

        // Lit surfaces: a long rational shoulder from half brightness, so even a wall a step from
        // the flashlight (several times the light it can show) keeps its texture well short of white.
        vec3 filmic(vec3 x)
        {
            const float knee = 0.5;
            vec3 t = max(x - knee, 0.0) / (1.0 - knee);
            return min(x, vec3(knee)) + (1.0 - knee) * t / (1.0 + t);
        }

        // Glowing things (bulbs, sparks, tracers) are meant to read as light: a quicker shoulder.
        vec3 glowCurve(vec3 x)
        {
            const float knee = 0.6;
            vec3 over = max(x - knee, 0.0);
            return min(x, vec3(knee)) + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
        }

        float rangeFalloff(float dist2, float invRange2)
        {
            float k = clamp(1.0 - dist2 * invRange2, 0.0, 1.0);
            return k * k;
        }

        // One lamp's light: past its range the falloff is zero anyway, so no early exit is needed.
        // The renderer hands each object only the lamps that light it (those of its room, and those
        // whose light falls on it through an opening), so there is no room to decide on here.
        #define LAMP(k) { vec3 d = lampPos[k] - fragPosition; float dist2 = dot(d, d); float inv = inversesqrt(max(dist2, 1e-8)); \
            float wrap = max(dot(n, d) * inv * 0.8 + 0.2, 0.0); \
            light += lampColor[k] * (rangeFalloff(dist2, lampInvRange2[k]) * wrap); }

        float moonShadow(float ndl)
        {
            if (shadowOn == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = mix(0.004, 0.0012, ndl);
        #ifdef SHADOW_COMPARE
            // The sampler compares and filters the 2x2 texels itself: the lit fraction in one lookup.
            float lit = texture(shadowMap, vec3(p.xy, p.z - bias));
        #else
            float lit = 0.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2( 0.5, -0.5) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-0.5,  0.5) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2( 0.5,  0.5) * shadowTexel).r) ? 0.0 : 1.0;
            lit *= 0.25;
        #endif
            // Fade out towards the edge of the covered area instead of a hard border.
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, edge * shadowStrength);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit != 0)
            {
                vec3 vu = viewPos - fragPosition;
                float fu = exp(-fogDensity * fogDensity * dot(vu, vu));
                finalColor = vec4(screenEffects(glowCurve(mix(fogColor, base.rgb + emission, fu) * brightness), grainOn), base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            // The back of a two-sided surface faces the other way, unless its normal already faces the
            // viewer (grass blades carry the ground's upward normal on both sides).
            if (!gl_FrontFacing && dot(n, viewPos - fragPosition) < 0.0) n = -n;

            vec3 light = ambient;
            float ndl = max(dot(n, -moonDir), 0.0);
            if (ndl > 0.0) light += moonColor * ndl * moonShadow(ndl);

            for (int k = 0; k < lampN; k++) LAMP(k)

            if (spotOn != 0 && spotReaches != 0)
            {
                vec3 d = spotPos - fragPosition;
                float dist = length(d);
                if (dist < spotRange)
                {
                    vec3 l = d / max(dist, 1e-4);
                    float cone = smoothstep(spotCosOuter, spotCosInner, dot(-l, spotDir));
                    float sk = clamp(1.0 - (dist * dist) / (spotRange * spotRange), 0.0, 1.0);
                    light += spotColor * (cone * sk * sk * max(dot(n, l), 0.0));
                }
            }

            vec3 color = base.rgb * light + emission;
            // Exponential-squared fog: clear near the viewer, closing in quickly past a distance.
            vec3 v = viewPos - fragPosition;
            float fog = exp(-fogDensity * fogDensity * dot(v, v));
            color = mix(fogColor, color, fog);
            finalColor = vec4(screenEffects(filmic(color * brightness), grainOn), base.a);
        }
        """;

    /// <summary>The lighting pass for a shadow map with (or without) the hardware's depth comparison.</summary>
    public static string LitFragmentFor(bool depthCompare) =>
        WithEffects(depthCompare ? LitFragment.Replace("#define MAX_LAMPS 8", "#define MAX_LAMPS 8\n#define SHADOW_COMPARE 1") : LitFragment);

    private static string WithEffects(string source) => source.Replace("//EFFECTS", ScreenEffects);

    // The vignette and the film grain of one window pixel, shared by every pass that can end in the
    // window: the copy of the 3D view, or, when the view is drawn straight into the window, the
    // lighting, the sky and the sprites. Grain is left out (grain 0) of what is added onto pixels
    // that already have theirs. Strength 0 turns both off.
    private const string ScreenEffects = """
        uniform float effectStrength;
        uniform float grainSeed;
        uniform vec2 screenSize;
        vec3 screenEffects(vec3 c, float grain)
        {
            if (effectStrength <= 0.0) return c;
            vec2 uv = gl_FragCoord.xy / screenSize - 0.5;
            float v = smoothstep(0.80, 0.30, length(uv * vec2(1.1, 1.0)));
            c = clamp(c, 0.0, 1.0) * mix(1.0, v, 0.65 * effectStrength);
            // Interleaved-gradient noise: a few multiply-adds instead of a sine per pixel.
            float g = fract(52.9829189 * fract(dot(floor(gl_FragCoord.xy) + grainSeed, vec2(0.06711056, 0.00583715))));
            return c + (g - 0.5) * 0.07 * effectStrength * grain;
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The window copy: the 3D view scaled to the window, with the vignette and film grain.
    public static readonly string ScreenFragment = WithEffects("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        //EFFECTS
        void main()
        {
            finalColor = vec4(screenEffects(texture(texture0, fragTexCoord).rgb, 1.0), 1.0);
        }
        """);

    // Sprites, lines and trails drawn straight into the window: raylib's own texture-times-colour,
    // then the window's effects.
    public static readonly string SpriteFragment = WithEffects("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float grainOn;
        out vec4 finalColor;
        //EFFECTS
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(screenEffects(t.rgb, grainOn), t.a);
        }
        """);

    // The background where nothing was drawn, given the window's effects: one quad at the far plane,
    // so only the pixels still empty run it.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    public static readonly string SkyFragment = WithEffects("""
        #version 330
        uniform vec3 skyColor;
        out vec4 finalColor;
        //EFFECTS
        void main() { finalColor = vec4(screenEffects(skyColor, 1.0), 1.0); }
        """);
}
