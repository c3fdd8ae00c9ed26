using System.Numerics;
using Raylib_cs;

namespace Coldwake.Desktop.Rendering;

/// <summary>
/// The vignette and film grain as uniforms of a shader that ends in the window, and the two small
/// passes the 3D view needs when it is drawn straight into the window instead of through a copy:
/// the sky where nothing was drawn, and sprites with the effects applied.
/// </summary>
internal sealed class WindowEffects : IDisposable
{
    /// <summary>Where one shader keeps the effect uniforms.</summary>
    public readonly record struct Locations(int Strength, int Seed, int Size, int Grain)
    {
        public static Locations Of(Shader s) => new(Raylib.GetShaderLocation(s, "effectStrength"), Raylib.GetShaderLocation(s, "grainSeed"),
            Raylib.GetShaderLocation(s, "screenSize"), Raylib.GetShaderLocation(s, "grainOn"));

        /// <summary>Sets the effects for a window of w × h; grain 0 leaves the grain out.</summary>
        public void Set(Shader s, float strength, float seed, int w, int h, float grain = 1f)
        {
            Raylib.SetShaderValue(s, Strength, strength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, Seed, seed, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, Size, new Vector2(w, h), ShaderUniformDataType.Vec2);
            if (Grain >= 0) Raylib.SetShaderValue(s, Grain, grain, ShaderUniformDataType.Float);
        }
    }

    public readonly Shader Sprite, Sky;
    public readonly Locations SpriteAt, SkyAt;
    private readonly int locSkyColor;

    public WindowEffects()
    {
        Sprite = Raylib.LoadShaderFromMemory(null, Shaders.SpriteFragment);
        Sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        SpriteAt = Locations.Of(Sprite);
        SkyAt = Locations.Of(Sky);
        locSkyColor = Raylib.GetShaderLocation(Sky, "skyColor");
    }

    /// <summary>Fills the pixels nothing was drawn on (depth still at the far plane) with the background and its effects.</summary>
    public void DrawSky(Color background, float strength, float seed, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        SkyAt.Set(Sky, strength, seed, w, h);
        Raylib.SetShaderValue(Sky, locSkyColor, new Vector3(background.R, background.G, background.B) / 255f, ShaderUniformDataType.Vec3);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(Sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Sprite);
        Raylib.UnloadShader(Sky);
    }
}
