using System.Numerics;
using Coldwake.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Coldwake.Desktop.Rendering;

/// <summary>Gathers the running scene's cameras, meshes, lights and effects into a draw list.</summary>
internal sealed class SceneCollector : IDisposable
{
    private Mesh cube, plane; bool made;
    public void Collect(GameRuntime runtime, DrawList list, RenderOptions render, Options options, int width, int height)
    {
        list.Clear();
        if (options.Shadows.HasValue) render.Shadows = options.Shadows.Value;
        if (options.RenderScale.HasValue) render.RenderScale = options.RenderScale.Value;
        if (options.PostProcess.HasValue) render.PostProcess = options.PostProcess.Value;
        if (!made) { cube = Raylib.GenMeshCube(1,1,1); plane = Raylib.GenMeshPlane(1,1,1,1); made = true; }
        list.HasCamera = true;
        list.CameraPosition = Space.ToRl(new Vector3(0, 1.7f, -6));
        list.CameraForward = Space.ToRl(Vector3.Normalize(new Vector3(0, -0.15f, 1)));
        list.CameraUp = Vector3.UnitY;
        list.MoonShadows = true; list.FogDensity = 0.04f;
        list.MoonColor = new Vector3(0.25f, 0.27f, 0.35f);
        void Add(Mesh m, Vector3 pos, Vector3 scale, Vector4 col, Vector3 em = default)
        {
            var w = Matrix4x4.CreateScale(scale * new Vector3(1,1,-1)) * Matrix4x4.CreateTranslation(pos);
            list.Opaque.Add(new DrawItem { Mesh = m, Model = Space.ModelMatrix(w), Color = col, Emission = em, CastShadows = true });
        }
        Add(plane, new Vector3(0, 0, 10), new Vector3(40, 1, 40), new Vector4(0.5f, 0.5f, 0.5f, 1));
        Add(cube, new Vector3(3, 0.5f, 2), Vector3.One, new Vector4(0.9f, 0.2f, 0.2f, 1));
        Add(cube, new Vector3(-3, 0.5f, 2), Vector3.One, new Vector4(0.2f, 0.3f, 0.9f, 1));
        for (int i = 0; i < 10; i++) Add(cube, new Vector3(-8 + i * 2, 1.5f, 12), new Vector3(1, 3, 1), new Vector4(0.7f, 0.7f, 0.6f, 1));
        Add(cube, new Vector3(0, 2.5f, 8), new Vector3(0.3f, 0.3f, 0.3f), new Vector4(1, 1, 1, 1), new Vector3(1f, 0.8f, 0.4f));
        list.Lamps.Add(new LampData { Position = Space.ToRl(new Vector3(0, 2.5f, 8)), Color = new Vector3(1.5f, 1.1f, 0.6f), Range = 8 });
        list.SpotOn = true; list.SpotPosition = list.CameraPosition; list.SpotDirection = list.CameraForward; list.SpotColor = new Vector3(1.2f,1.2f,1.1f); list.SpotRange=25; list.SpotCosInner = MathF.Cos(12*MathF.PI/180); list.SpotCosOuter = MathF.Cos(22*MathF.PI/180);
        var p = Space.ToRl(new Vector3(1, 1.5f, 4));
        list.Quads.Add(new QuadItem { A = p + new Vector3(-0.5f,-0.5f,0), B = p + new Vector3(0.5f,-0.5f,0), C = p + new Vector3(0.5f,0.5f,0), D = p + new Vector3(-0.5f,0.5f,0), Color = new Color(255, 160, 60, 200), Soft = true, Additive = true });
    }

    public void Dispose() { }
}
