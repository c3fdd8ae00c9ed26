using System.Numerics;
using Raylib_cs;

namespace Coldwake.Desktop.Rendering;

/// <summary>What the settings ask of the picture. Changed freely between frames; targets are rebuilt when sizes change.</summary>
internal sealed class RenderOptions
{
    public float RenderScale = 1f;
    public bool Shadows = true;
    /// <summary>Side of the shadow map in texels (the quality level picks it).</summary>
    public int ShadowMapSize = 2048;
    /// <summary>How far from the camera the moon's shadows reach (the cascade count picks it).</summary>
    public float ShadowReach = 30f;
    public bool PostProcess = true;
    public float Brightness = 1f;
    /// <summary>The renderer's own exposure, under the brightness setting: a touch below one, so lamps and the flashlight reach the curve's shoulder late.</summary>
    public float Exposure = 0.9f;
    public TextureFilter ViewFilter = TextureFilter.Bilinear;
    /// <summary>Point lamps the shader lights with at most (the quality level picks it).</summary>
    public int MaxLamps = Shaders.MaxLamps;
    /// <summary>The quality level, for texture filtering.</summary>
    public int TextureQuality = 2;
    /// <summary>Command-line overrides of the main light's shadow switch.</summary>
    public bool ForceShadowsOn, ForceShadowsOff;
}

/// <summary>
/// Draws a <see cref="DrawList"/>: the moon's shadow map, the lit 3D view into a texture at the
/// render scale, then that texture scaled to the window through the screen-effect pass.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private Shader lit, depth, screen;
    private Material litMaterial, depthMaterial;
    private RenderTexture2D view;
    private RenderTexture2D shadow;
    private int shadowSize;
    private bool hasView, hasShadow;
    private Texture2D white, soft;
    private Matrix4x4 lightVP = Matrix4x4.Identity;
    // What the shadow map holds now, so a frame that would draw the same picture into it can keep it.
    private bool mapValid;
    private Vector3 mapDir, mapCentre;
    private float mapReach;
    private int mapSize, mapUploads;
    private bool keptLast;
    private readonly List<int> casters = new(256);
    private readonly List<(uint Vao, int Vertices, Matrix4x4 Model)> mapCasters = new(256);
    private readonly List<DrawItem> sorted = new(64);
    private float grainSeed;

    private int locViewPos, locAmbient, locMoonDir, locMoonColor;
    private int locSpotOn, locSpotPos, locSpotDir, locSpotColor, locSpotRange, locSpotInner, locSpotOuter;
    private int locEmission, locFogColor, locFogDensity, locBrightness, locShadowOn, locShadowMap, locShadowTexel, locLightVP;
    private readonly WindowEffects effects;
    private readonly WindowEffects.Locations screenEffects;
    private WindowEffects.Locations litEffects;
    private bool direct;
    private float strength;
    private int locUnlit, locUvTransform, locShadowStrength, locSpotReaches;
    private int lampCount, lastMask = -1, lastSpot = -1;
    private bool spotOn;
    private Vector3 spotPos, spotDir;
    private float spotRange, spotCosOuter;
    private bool lastUnlit;
    private Vector4 lastUv = new(float.NaN);

    private readonly Vector3[] lampPos = new Vector3[Shaders.MaxLamps];
    private readonly Vector3[] lampColor = new Vector3[Shaders.MaxLamps];
    private readonly float[] lampRange = new float[Shaders.MaxLamps];
    private readonly float[] lampInvRange2 = new float[Shaders.MaxLamps];
    private readonly LampData[] picked = new LampData[Shaders.MaxLamps];
    private LampSet.Locations lampLocs;
    private readonly int[] lampIndex = new int[Shaders.MaxLamps];
    private readonly LampSet lampSet = new();
    private readonly List<LampData> lampPick = new(16);

    private const int ShadowSlot = 10;
    private RoomMap? roomMap;

    public RenderOptions Options { get; } = new();

    /// <summary>Size of the 3D view texture used last frame.</summary>
    public int ViewWidth { get; private set; }
    public int ViewHeight { get; private set; }

    public Texture2D WhiteTexture => white;

    public SceneRenderer()
    {
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        screen = Raylib.LoadShaderFromMemory(null, Shaders.ScreenFragment);
        screenEffects = WindowEffects.Locations.Of(screen);
        effects = new WindowEffects();

        litMaterial = Raylib.LoadMaterialDefault();
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(DepthCompare.Available));
        if (!Raylib.IsShaderValid(lit) || lit.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The lighting shader did not compile.");
        litMaterial.Shader = lit;
        FindLightingUniforms();
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;

        var img = Raylib.GenImageColor(4, 4, Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        soft = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(soft, TextureFilter.Bilinear);
    }

    private void FindLightingUniforms()
    {
        lit.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(lit, "viewPos");
        locViewPos = lit.Locs[(int)ShaderLocationIndex.VectorView];
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locMoonDir = Raylib.GetShaderLocation(lit, "moonDir");
        locMoonColor = Raylib.GetShaderLocation(lit, "moonColor");
        lampLocs = LampSet.Locations.Of(lit);
        locSpotOn = Raylib.GetShaderLocation(lit, "spotOn");
        locSpotPos = Raylib.GetShaderLocation(lit, "spotPos");
        locSpotDir = Raylib.GetShaderLocation(lit, "spotDir");
        locSpotColor = Raylib.GetShaderLocation(lit, "spotColor");
        locSpotRange = Raylib.GetShaderLocation(lit, "spotRange");
        locSpotInner = Raylib.GetShaderLocation(lit, "spotCosInner");
        locSpotOuter = Raylib.GetShaderLocation(lit, "spotCosOuter");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(lit, "fogDensity");
        locBrightness = Raylib.GetShaderLocation(lit, "brightness");
        locShadowOn = Raylib.GetShaderLocation(lit, "shadowOn");
        locShadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
        locShadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");
        locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        locShadowStrength = Raylib.GetShaderLocation(lit, "shadowStrength");
        locSpotReaches = Raylib.GetShaderLocation(lit, "spotReaches");
        locUvTransform = Raylib.GetShaderLocation(lit, "uvTransform");
        litEffects = WindowEffects.Locations.Of(lit);
    }

    /// <summary>
    /// When set, every pass waits for the GPU at its end and adds its time here (shadow map, opaque,
    /// blended and sprites, the copy to the window): for the benchmark's breakdown only, as the waits
    /// themselves slow the frame.
    /// </summary>
    public PassTimes? Timing;

    /// <summary>
    /// Whether sprites drawn straight into the window get the vignette and grain too. Off: rain and
    /// sparks cover many pixels many times over, and the effects on each cost more than they show
    /// (a faint streak is hardly darker at the corners), so they keep raylib's own plain shader.
    /// </summary>
    public bool SpriteEffects;

    /// <summary>
    /// Draws the frame's 3D view onto the window (between BeginDrawing and EndDrawing). At full
    /// render scale it is drawn straight into the window, each pass applying the vignette and grain
    /// itself: a copy of the whole view costs a software rasteriser as much as a tenth of the frame.
    /// </summary>
    public void Draw(DrawList list, int windowWidth, int windowHeight)
    {
        bool shadows = Options.Shadows && list.MoonShadows && list.HasCamera;
        Timing?.Start();
        if (shadows) DrawShadowMap(list);
        Timing?.Mark(PassTimes.Shadow);

        grainSeed = (grainSeed + 17.31f) % 1000f;
        strength = Options.PostProcess ? 1f : 0f;
        var (vw, vh) = ViewSize(windowWidth, windowHeight);
        direct = vw == windowWidth && vh == windowHeight;
        if (direct)
        {
            ViewWidth = vw; ViewHeight = vh;
            litEffects.Set(lit, strength, grainSeed, windowWidth, windowHeight);
            Raylib.ClearBackground(list.Background);
            if (list.HasCamera) DrawWorld(list, shadows);
            else if (strength > 0f) effects.DrawSky(list.Background, strength, grainSeed, windowWidth, windowHeight);
            Timing?.Mark(PassTimes.Blended);
            Timing?.Mark(PassTimes.Copy);
            return;
        }

        EnsureView(vw, vh);
        litEffects.Set(lit, 0f, grainSeed, vw, vh);
        Raylib.BeginTextureMode(view);
        Raylib.ClearBackground(list.Background);
        if (list.HasCamera) DrawWorld(list, shadows);
        Raylib.EndTextureMode();
        Timing?.Mark(PassTimes.Blended);

        Blit(windowWidth, windowHeight);
        Timing?.Mark(PassTimes.Copy);
    }

    private (int W, int H) ViewSize(int w, int h)
    {
        float scale = Math.Clamp(Options.RenderScale, 0.1f, 2f);
        return (Math.Max(16, (int)MathF.Round(w * scale)), Math.Max(16, (int)MathF.Round(h * scale)));
    }

    private void EnsureView(int vw, int vh)
    {
        if (hasView && vw == ViewWidth && vh == ViewHeight) return;
        if (hasView) Raylib.UnloadRenderTexture(view);
        view = Raylib.LoadRenderTexture(vw, vh);
        Raylib.SetTextureFilter(view.Texture, Options.ViewFilter);
        hasView = true;
        ViewWidth = vw; ViewHeight = vh;
    }

    private void DrawWorld(DrawList list, bool shadows)
    {
        var cam = new Camera3D
        {
            Position = list.CameraPosition,
            Target = list.CameraPosition + list.CameraForward,
            Up = list.CameraUp,
            FovY = list.FieldOfView,
            Projection = list.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(MathF.Max(0.01f, list.Near), MathF.Max(list.Near + 0.1f, list.Far));
        Raylib.BeginMode3D(cam);
        SetFrameUniforms(list, shadows);

        var items = list.Opaque;
        for (int i = 0; i < items.Count; i++) if (!items[i].ShadowOnly) DrawItem(items[i]);
        if (direct && strength > 0f) effects.DrawSky(list.Background, strength, grainSeed, ViewWidth, ViewHeight);
        if (Timing != null) { Rlgl.DrawRenderBatchActive(); Timing.Mark(PassTimes.Opaque); }

        if (list.Transparent.Count > 0)
        {
            sorted.Clear();
            sorted.AddRange(list.Transparent);
            sorted.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            bool additive = false;
            Raylib.BeginBlendMode(BlendMode.Alpha);
            for (int i = 0; i < sorted.Count; i++)
            {
                if (sorted[i].Additive != additive)
                {
                    additive = sorted[i].Additive;
                    Raylib.EndBlendMode();
                    Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    // Light added onto a pixel must not add its grain a second time.
                    if (direct) Raylib.SetShaderValue(lit, litEffects.Grain, additive ? 0f : 1f, ShaderUniformDataType.Float);
                }
                DrawItem(sorted[i]);
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            if (direct) Raylib.SetShaderValue(lit, litEffects.Grain, 1f, ShaderUniformDataType.Float);
        }

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        DrawQuads(list.Quads);
        Raylib.EndMode3D();
    }

    private void SetFrameUniforms(DrawList list, bool shadows)
    {
        var pos = list.CameraPosition;
        lastUnlit = false;
        Raylib.SetShaderValue(lit, locUnlit, 0, ShaderUniformDataType.Int);
        lastUv = Vector4.Zero with { X = 1, Y = 1 };
        Raylib.SetShaderValue(lit, locUvTransform, lastUv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locViewPos, pos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, list.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locMoonDir, Vector3.Normalize(list.MoonDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locMoonColor, list.MoonColor, ShaderUniformDataType.Vec3);

        // The shader takes a fixed number of lamps: keep those that light the most around the camera.
        int count = PickLamps(list);
        lampCount = count;
        lastMask = lastSpot = -1;
        spotOn = list.SpotOn;
        spotPos = list.SpotPosition; spotDir = Vector3.Normalize(list.SpotDirection);
        spotRange = list.SpotRange; spotCosOuter = list.SpotCosOuter;
        roomMap = list.Rooms;
        FillLightMasks(list.Opaque);
        FillLightMasks(list.Transparent);
        for (int i = 0; i < count; i++) lampInvRange2[i] = 1f / MathF.Max(lampRange[i] * lampRange[i], 1e-6f);

        Raylib.SetShaderValue(lit, locSpotOn, list.SpotOn ? 1 : 0, ShaderUniformDataType.Int);
        if (list.SpotOn)
        {
            Raylib.SetShaderValue(lit, locSpotPos, list.SpotPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locSpotDir, Vector3.Normalize(list.SpotDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locSpotColor, list.SpotColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locSpotRange, list.SpotRange, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locSpotInner, list.SpotCosInner, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locSpotOuter, list.SpotCosOuter, ShaderUniformDataType.Float);
        }
        Raylib.SetShaderValue(lit, locFogColor, list.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogDensity, list.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locBrightness, Math.Clamp(Options.Brightness, 0.1f, 4f) * Math.Clamp(Options.Exposure, 0.1f, 4f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        if (shadows)
        {
            Raylib.SetShaderValueMatrix(lit, locLightVP, lightVP);
            Raylib.SetShaderValue(lit, locShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locShadowStrength, Math.Clamp(list.ShadowStrength, 0f, 1f), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadow.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }
    }


    private int PickLamps(DrawList list)
    {
        var lamps = list.Lamps;
        int max = Math.Clamp(Options.MaxLamps, 0, Shaders.MaxLamps);
        if (lamps.Count <= max)
        {
            for (int i = 0; i < lamps.Count; i++) { lampPos[i] = lamps[i].Position; lampColor[i] = lamps[i].Color; lampRange[i] = lamps[i].Range; picked[i] = lamps[i]; }
            return lamps.Count;
        }
        lampPick.Clear();
        for (int i = 0; i < lamps.Count; i++)
        {
            var l = lamps[i];
            float d = Vector3.Distance(l.Position, list.CameraPosition);
            l.Priority = (l.Color.X + l.Color.Y + l.Color.Z) * l.Range / (1f + MathF.Max(0f, d - l.Range));
            // A lamp of the room the camera stands in wins over one shining through the wall from the next.
            if (l.Hidden) l.Priority *= 0.25f;
            lampPick.Add(l);
        }
        lampPick.Sort(static (a, b) => b.Priority.CompareTo(a.Priority));
        for (int i = 0; i < max; i++) { lampPos[i] = lampPick[i].Position; lampColor[i] = lampPick[i].Color; lampRange[i] = lampPick[i].Range; picked[i] = lampPick[i]; }
        return max;
    }

    /// <summary>
    /// Marks on each item the lamps that light it: those whose reach touches its bounds, and of a
    /// level with rooms, only those of its own room, of no room, or shining onto it through an
    /// opening. The shader lights each item with its own lamps only and has no rooms to decide on.
    /// </summary>
    private void FillLightMasks(List<DrawItem> items)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        int all = (1 << lampCount) - 1;
        for (int k = 0; k < span.Length; k++)
        {
            ref var it = ref span[k];
            if (it.Radius <= 0f) { it.LampMask = all; it.SpotReaches = spotOn; continue; }
            int mask = 0;
            for (int i = 0; i < lampCount; i++)
            {
                float reach = lampRange[i] + it.Radius;
                if (Vector3.DistanceSquared(lampPos[i], it.Centre) >= reach * reach) continue;
                // A long wall or a wide floor: its box, not its sphere, says whether the lamp reaches it.
                if (it.HalfSize != Vector3.Zero)
                {
                    var off = Vector3.Max(Vector3.Abs(lampPos[i] - it.Centre) - it.HalfSize, Vector3.Zero);
                    if (off.LengthSquared() >= lampRange[i] * lampRange[i]) continue;
                }
                if (roomMap == null || Lights(picked[i], it)) mask |= 1 << i;
            }
            it.LampMask = mask;
            it.SpotReaches = spotOn && SpotReaches(it.Centre, it.Radius);
        }
    }

    /// <summary>Whether a lamp of the level lights a thing (see <see cref="FillLightMasks"/>).</summary>
    private bool Lights(in LampData l, in DrawItem it)
    {
        // Partly off the plan, a thing is lit as if there were no rooms; a lamp of no room lights all.
        if (it.Rooms == 0 || (it.Rooms & RoomMap.Bit(0)) != 0 || l.Room == 0) return true;
        if (it.OnlyRoom == 0)
        {
            // Across rooms (a sliver under a wall): every lamp of the rooms it touches or shines into.
            ulong rooms = RoomMap.Bit(l.Room) | (l.Beyond > 0 ? RoomMap.Bit(l.Beyond) : 0);
            return (it.Rooms & rooms) != 0;
        }
        if (l.Room == it.OnlyRoom) return true;
        if (l.Beyond != it.OnlyRoom) return false;
        // Light through the opening: a piece of the level knows which lamps fall on it; any other
        // thing is lit when the line from the lamp to its middle passes through the opening.
        if (it.Through != null)
        {
            foreach (var t in it.Through) if (Vector3.DistanceSquared(t, l.Position) < 1e-4f) return true;
            return false;
        }
        return roomMap!.Portals[l.Opening].Passes(Space.ToRl(l.Position), Space.ToRl(it.Centre));
    }

    private void DrawItem(in DrawItem it)
    {
        int mask = it.LampMask, spot = it.SpotReaches ? 1 : 0;
        if (mask != lastMask) { lastMask = mask; SetLampList(mask); }
        if (spot != lastSpot) { lastSpot = spot; Raylib.SetShaderValue(lit, locSpotReaches, spot, ShaderUniformDataType.Int); }
        if (it.Unlit != lastUnlit) { lastUnlit = it.Unlit; Raylib.SetShaderValue(lit, locUnlit, it.Unlit ? 1 : 0, ShaderUniformDataType.Int); }
        if (it.UvTransform != lastUv) { lastUv = it.UvTransform; Raylib.SetShaderValue(lit, locUvTransform, it.UvTransform, ShaderUniformDataType.Vec4); }
        if (it.DoubleSided) Rlgl.DisableBackfaceCulling();
        var c = it.Color;
        litMaterial.Maps[0].Color = new Color(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
        litMaterial.Maps[0].Texture.Id = it.TextureId != 0 ? it.TextureId : white.Id;
        Raylib.SetShaderValue(lit, locEmission, it.Emission, ShaderUniformDataType.Vec3);
        Raylib.DrawMesh(it.Mesh, litMaterial, it.Model);
        if (it.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Hands the shader the lamps in the mask, packed to the front, so it lights with those only.</summary>
    private void SetLampList(int mask)
    {
        int n = LampIndices(mask, lampCount, lampIndex);
        lampSet.Pack(lampIndex, n, lampPos, lampColor, lampInvRange2);
        lampSet.Upload(lit, lampLocs);
    }

    /// <summary>Writes the indices of the mask's set bits below count into the array; returns how many.</summary>
    internal static int LampIndices(int mask, int count, int[] into)
    {
        int n = 0;
        for (int i = 0; i < count; i++) if ((mask & (1 << i)) != 0) into[n++] = i;
        return n;
    }

    /// <summary>Whether a sphere touches the flashlight's cone (range and opening, widened by the radius).</summary>
    private bool SpotReaches(Vector3 centre, float radius)
    {
        var d = centre - spotPos;
        float dist = d.Length();
        if (dist - radius > spotRange) return false;
        if (dist <= radius) return true;
        float along = Vector3.Dot(d, spotDir);
        // The sphere's angular radius as seen from the lamp, added to the cone's half angle.
        float sinR = radius / dist;
        float cosCone = spotCosOuter, sinCone = MathF.Sqrt(MathF.Max(0f, 1 - cosCone * cosCone));
        float cosR = MathF.Sqrt(MathF.Max(0f, 1 - sinR * sinR));
        float cosWide = cosCone * cosR - sinCone * sinR; // cos(cone + angular radius)
        return along / dist >= cosWide || cosCone * cosR - sinCone * sinR < -0.999f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void DrawQuads(List<QuadItem> quads)
    {
        if (quads.Count == 0) return;
        // Blended sprites cover one another correctly only far to near (added light does not care).
        quads.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            if (direct && SpriteEffects)
            {
                effects.SpriteAt.Set(effects.Sprite, strength, grainSeed, ViewWidth, ViewHeight, additive ? 0f : 1f);
                Raylib.BeginShaderMode(effects.Sprite);
            }
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            for (int i = 0; i < quads.Count; i++)
            {
                var q = quads[i];
                if (q.Additive != additive) continue;
                Rlgl.SetTexture(q.TextureId != 0 ? q.TextureId : q.Soft ? soft.Id : white.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
                Rlgl.Color4ub(q.Color2.R, q.Color2.G, q.Color2.B, q.Color2.A);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            if (direct && SpriteEffects) Raylib.EndShaderMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Blit(int w, int h)
    {
        screenEffects.Set(screen, strength, grainSeed, w, h);
        Raylib.BeginShaderMode(screen);
        var src = new Rectangle(0, 0, view.Texture.Width, -view.Texture.Height);
        Raylib.DrawTexturePro(view.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (hasView) Raylib.UnloadRenderTexture(view);
        if (hasShadow) UnloadShadow();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(soft);
        // The materials only borrow the shaders; unload the shaders once.
        litMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        depthMaterial.Shader = litMaterial.Shader;
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(screen);
        effects.Dispose();
    }
}
