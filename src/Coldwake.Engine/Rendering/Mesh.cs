using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Triangles for the front end to draw. Front faces wind clockwise as seen from outside, the usual
/// order of a left-handed world: cross(b − a, c − a) points out of the face. A right-handed
/// renderer that treats counter-clockwise faces as front reverses each triangle (or culls the other
/// side). Vertices, normals, uvs (origin top left of the texture) and optional colours share
/// indices. <see cref="Version"/> changes whenever the data does, so the front end re-uploads.
/// </summary>
public sealed class Mesh : Asset
{
    public Mesh(string name = "Mesh") { Name = name; }

    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; } = Array.Empty<int>();
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public int Version { get; private set; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Replaces the data. Missing normals are computed; missing uvs are zero. Bad indices are refused.</summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentException($"Index {indices[i]} is outside the {vertices.Length} vertices.", nameof(indices));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("One uv per vertex.", nameof(uvs));
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex.", nameof(colors));
        Vertices = vertices;
        Indices = indices;
        Uvs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        if (normals != null) Normals = normals; else RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    /// <summary>Smooth normals from the triangles sharing each vertex, weighted by their area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = Vertices[0]; var max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++) { min = Vector3.Min(min, Vertices[i]); max = Vector3.Max(max, Vertices[i]); }
        BoundsMin = min; BoundsMax = max;
    }
}

/// <summary>Collects triangles (with hard edges where asked) and makes a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    private bool anyColor;

    public int VertexCount => vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color.White);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        vertices.Add(position); normals.Add(normal); uvs.Add(uv); colors.Add(color);
        if (color != Color.White) anyColor = true;
        return vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    /// <summary>A flat quad a-b-c-d, clockwise seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale = default, Color? color = null)
    {
        if (uvScale == default) uvScale = Vector2.One;
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        var col = color ?? Color.White;
        int i0 = AddVertex(a, n, new Vector2(0, uvScale.Y), col);
        int i1 = AddVertex(b, n, new Vector2(0, 0), col);
        int i2 = AddVertex(c, n, new Vector2(uvScale.X, 0), col);
        int i3 = AddVertex(d, n, new Vector2(uvScale.X, uvScale.Y), col);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>A box with hard edges; <paramref name="transform"/> places it (default: centred at the origin).</summary>
    public void AddBox(Vector3 size, Matrix4x4? transform = null, bool worldUvs = false, Color? color = null)
    {
        var h = size * 0.5f;
        var m = transform ?? Matrix4x4.Identity;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        Vector2 S(float u, float v) => worldUvs ? new Vector2(u, v) : Vector2.One;
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), S(size.X, size.Y), color); // -Z
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), S(size.X, size.Y), color);     // +Z
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), S(size.Z, size.Y), color); // -X
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), S(size.Z, size.Y), color);     // +X
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), S(size.X, size.Z), color);     // +Y
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), S(size.X, size.Z), color); // -Y
    }

    /// <summary>Appends another mesh placed by <paramref name="transform"/>.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        int start = vertices.Count;
        Matrix4x4.Invert(transform, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var col = color ?? Color.White;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], nm);
            AddVertex(Vector3.Transform(mesh.Vertices[i], transform), n.LengthSquared() > 0 ? Vector3.Normalize(n) : n, mesh.Uvs[i], mesh.Colors?[i] * col ?? col);
        }
        // A mirroring transform turns faces inside out; keep them facing out.
        bool flip = transform.GetDeterminant() < 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            if (flip) AddTriangle(start + mesh.Indices[i], start + mesh.Indices[i + 2], start + mesh.Indices[i + 1]);
            else AddTriangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
        }
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        m.SetData(vertices.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray(), anyColor ? colors.ToArray() : null);
        return m;
    }
}

/// <summary>
/// The basic shapes, in the sizes level builders expect: a unit cube, a sphere of diameter 1, a
/// capsule and a cylinder 2 tall and 1 wide along Y, a 10 × 10 plane facing +Y, and a unit quad
/// facing −Z (towards a camera that looks along +Z). The shared instances must not be edited;
/// the Create methods make fresh ones.
/// </summary>
public static class Primitives
{
    private static Mesh? cube, sphere, capsule, cylinder, plane, quad;

    public static Mesh Cube => cube ??= CreateCube();
    public static Mesh Sphere => sphere ??= CreateSphere();
    public static Mesh Capsule => capsule ??= CreateCapsule();
    public static Mesh Cylinder => cylinder ??= CreateCylinder();
    public static Mesh Plane => plane ??= CreatePlane();
    public static Mesh Quad => quad ??= CreateQuad();

    public static Mesh CreateCube(float size = 1f)
    {
        using var part = LoadProfile.Measure("meshes");
        var b = new MeshBuilder();
        b.AddBox(new Vector3(size));
        return b.ToMesh("Cube");
    }

    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        using var part = LoadProfile.Measure("meshes");
        var b = new MeshBuilder();
        float x = width / 2, y = height / 2;
        b.AddQuad(new Vector3(-x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0), new Vector3(x, -y, 0));
        return b.ToMesh("Quad");
    }

    public static Mesh CreatePlane(float width = 10f, float depth = 10f, int divisions = 10)
    {
        using var part = LoadProfile.Measure("meshes");
        divisions = Math.Clamp(divisions, 1, 256);
        var b = new MeshBuilder();
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int i = z * row + x;
                // Seen from above (+Y): i, i+row, i+row+1 runs clockwise in a left-handed world.
                b.AddTriangle(i, i + row, i + row + 1);
                b.AddTriangle(i, i + row + 1, i + 1);
            }
        return b.ToMesh("Plane");
    }

    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        using var part = LoadProfile.Measure("meshes");
        segments = Math.Clamp(segments, 3, 256); rings = Math.Clamp(rings, 2, 256);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        AddGridTriangles(b, 0, segments, rings);
        return b.ToMesh("Sphere");
    }

    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        using var part = LoadProfile.Measure("meshes");
        segments = Math.Clamp(segments, 3, 256); capRings = Math.Clamp(capRings, 1, 128);
        float half = MathF.Max(0f, height / 2 - radius);
        var b = new MeshBuilder();
        int rings = capRings * 2 + 1; // top cap, one straight band, bottom cap
        for (int r = 0; r <= rings; r++)
        {
            float phi; float yOff;
            if (r <= capRings) { phi = MathF.PI / 2 * r / capRings; yOff = half; }
            else { phi = MathF.PI / 2 + MathF.PI / 2 * (r - capRings - 1) / capRings; yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, yOff, 0);
                b.AddVertex(p, n, new Vector2(s / (float)segments, (height / 2 - p.Y) / MathF.Max(height, 1e-4f)));
            }
        }
        AddGridTriangles(b, 0, segments, rings);
        return b.ToMesh("Capsule");
    }

    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        using var part = LoadProfile.Measure("meshes");
        segments = Math.Clamp(segments, 3, 256);
        var b = new MeshBuilder();
        float h = height / 2;
        int start = b.VertexCount;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                b.AddVertex(n * radius + new Vector3(0, r == 0 ? h : -h, 0), n, new Vector2(s / (float)segments, r));
            }
        AddGridTriangles(b, start, segments, 1);
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? h : -h;
            var n = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int centre = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                float c = MathF.Cos(theta), si = MathF.Sin(theta);
                b.AddVertex(new Vector3(c * radius, y, si * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f - si * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                if (cap == 0) b.AddTriangle(centre, first + s + 1, first + s);
                else b.AddTriangle(centre, first + s, first + s + 1);
            }
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>Triangles for a (segments+1) × (rings+1) vertex grid laid out ring by ring from the top.</summary>
    private static void AddGridTriangles(MeshBuilder b, int start, int segments, int rings)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, c = a + row;
                // Theta runs from +X towards +Z; seen from outside that is clockwise with the top above.
                b.AddTriangle(a, a + 1, c + 1);
                b.AddTriangle(a, c + 1, c);
            }
    }
}
