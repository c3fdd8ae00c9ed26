using System.Numerics;
using System.Runtime.CompilerServices;
using Coldwake.Engine;
using EngineColor = Coldwake.Engine.Color;
using EngineMesh = Coldwake.Engine.Mesh;

namespace Coldwake.Desktop.Rendering;

/// <summary>
/// Grass over a terrain: tufts of crossed blades scattered in square cells, as many as the
/// terrain's detail density asks for. Cells are meshes of their own, so those beyond the detail
/// distance or out of view cost nothing; they are rebuilt only when the density or size changes.
/// Grass grows only where the ground is open to the sky: not through the floor of a house standing
/// on the terrain, nor under a roof or a shelter.
/// </summary>
internal sealed class GrassField
{
    public const float CellSize = 16f;
    /// <summary>Tufts per square unit at full density.</summary>
    public const float TuftsPerUnit = 1f;

    private sealed class Field
    {
        public float Density = -1f;
        public Vector2 Size;
        public readonly List<(EngineMesh mesh, Vector3 centre)> Cells = new();
    }

    private readonly ConditionalWeakTable<Terrain, Field> fields = new();

    /// <summary>The cells of a terrain (in its local space), rebuilt if its density or size changed.</summary>
    public List<(EngineMesh mesh, Vector3 centre)> CellsOf(Terrain terrain)
    {
        var f = fields.GetOrCreateValue(terrain);
        float density = terrain.DetailDensity;
        if (f.Density != density || f.Size != terrain.Size)
        {
            foreach (var (mesh, _) in f.Cells) EngineObject.DestroyImmediate(mesh);
            f.Cells.Clear();
            f.Density = density;
            f.Size = terrain.Size;
            if (density > 0f) Build(f, terrain.Size, density, new SkyTest(terrain.Transform));
        }
        return f.Cells;
    }

    /// <summary>
    /// Whether a spot of the terrain sees the sky: a ray straight up meets no standing geometry.
    /// Answers are kept per square metre, as neighbouring tufts share their roof.
    /// </summary>
    internal sealed class SkyTest(Transform terrain)
    {
        public const float Reach = 80f;
        private readonly Dictionary<(int, int), bool> cells = new();

        public bool Open(Vector3 local)
        {
            var key = ((int)MathF.Floor(local.X), (int)MathF.Floor(local.Z));
            if (cells.TryGetValue(key, out var open)) return open;
            var from = terrain.TransformPoint(new Vector3(key.Item1 + 0.5f, 0f, key.Item2 + 0.5f)) + Vector3.UnitY * 0.05f;
            return cells[key] = OpenAt(from);
        }

        /// <summary>Only what stands still counts: the player, enemies and loose bodies above a spot are no roof.</summary>
        public static bool OpenAt(Vector3 from)
        {
            for (int tries = 0; tries < 4; tries++)
            {
                if (!Physics.Raycast(from, Vector3.UnitY, out var hit, Reach, Layers.AllMask, hitTriggers: false)) return true;
                var c = hit.Collider;
                bool moves = c is CharacterController || c.GetComponentInParent<Rigidbody>() != null
                    || c.CompareTag("Player") || c.CompareTag("Enemy") || c.CompareTag("EnemyPart");
                if (!moves) return false;
                from = hit.Point + Vector3.UnitY * 0.05f;
            }
            return true;
        }
    }

    private static void Build(Field f, Vector2 size, float density, SkyTest sky)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / CellSize)), nz = Math.Max(1, (int)MathF.Ceiling(size.Y / CellSize));
        float cw = size.X / nx, cd = size.Y / nz;
        int perCell = Math.Clamp((int)(cw * cd * TuftsPerUnit * density), 0, 8000);
        if (perCell == 0) return;
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                var b = new MeshBuilder();
                float x0 = -size.X / 2 + ix * cw, z0 = -size.Y / 2 + iz * cd;
                for (int k = 0; k < perCell; k++)
                {
                    // Repeatable placement: the same density always gives the same field.
                    float u = TextureGen.Hash(ix * 7919 + k, iz, 11), v = TextureGen.Hash(ix, iz * 104729 + k, 12);
                    float h = 0.18f + 0.3f * TextureGen.Hash(k, ix + iz * 31, 13);
                    float turn = TextureGen.Hash(k, ix - iz, 14) * MathF.PI;
                    float shade = 0.6f + 0.4f * TextureGen.Hash(k + 5, ix * 3 + iz, 15);
                    var root = new Vector3(x0 + u * cw, 0, z0 + v * cd);
                    if (!sky.Open(root)) continue;
                    AddTuft(b, root, h, turn, new EngineColor(0.35f * shade, 0.42f * shade, 0.2f * shade));
                }
                if (b.VertexCount == 0) continue;
                var mesh = b.ToMesh("Grass");
                f.Cells.Add((mesh, new Vector3(x0 + cw / 2, 0.3f, z0 + cd / 2)));
            }
    }

    /// <summary>Two crossed blades, narrowing to a tip, darker at the root.</summary>
    private static void AddTuft(MeshBuilder b, Vector3 root, float height, float turn, EngineColor colour)
    {
        for (int blade = 0; blade < 2; blade++)
        {
            float a = turn + blade * MathF.PI / 2;
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.05f;
            var up = new Vector3(side.Z * 1.5f, height, -side.X * 1.5f); // a slight lean
            var root2 = colour * 0.55f;
            root2 = root2 with { A = 1f };
            var n = Vector3.UnitY;
            int i0 = b.AddVertex(root - side, n, new Vector2(0, 1), root2);
            int i1 = b.AddVertex(root + side, n, new Vector2(1, 1), root2);
            int i2 = b.AddVertex(root + up + side * 0.15f, n, new Vector2(0.55f, 0), colour);
            int i3 = b.AddVertex(root + up - side * 0.15f, n, new Vector2(0.45f, 0), colour);
            b.AddTriangle(i0, i3, i2);
            b.AddTriangle(i0, i2, i1);
        }
    }
}
