using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineMesh = Coldwake.Engine.Mesh;
using EngineTexture = Coldwake.Engine.Texture;
using EngineFilter = Coldwake.Engine.TextureFilter;
using EngineWrap = Coldwake.Engine.TextureWrap;

namespace Coldwake.Desktop.Rendering;

/// <summary>
/// The GPU copies of the runtime's meshes and textures, uploaded on first use and again when the
/// asset's version changes. Meshes are turned into raylib's counter-clockwise winding on upload.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry { public Mesh Mesh; public int Version; public bool Valid; public WeakReference<EngineMesh> Owner = null!; }
    private sealed class TexEntry { public Texture2D Texture; public int Version; public int Quality = -1; public WeakReference<EngineTexture> Owner = null!; }

    private readonly ConditionalWeakTable<EngineMesh, MeshEntry> meshes = new();
    private readonly List<MeshEntry> allMeshes = new();
    private readonly ConditionalWeakTable<EngineTexture, TexEntry> textures = new();
    private readonly List<TexEntry> allTextures = new();

    /// <summary>0 low (point sampling, no mipmaps), 1 medium (bilinear), 2 and up high (trilinear with mipmaps).</summary>
    public int Quality { get; set; } = 2;

    /// <summary>The raylib mesh of an engine mesh, or false for an empty one.</summary>
    public bool TryGetMesh(EngineMesh mesh, out Mesh gpu)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = int.MinValue, Owner = new WeakReference<EngineMesh>(mesh) };
            meshes.Add(mesh, e);
            allMeshes.Add(e);
        }
        if (e.Version != mesh.Version)
        {
            if (e.Valid) Raylib.UnloadMesh(e.Mesh);
            e.Valid = Upload(mesh, out e.Mesh);
            e.Version = mesh.Version;
            MeshUploads++;
        }
        gpu = e.Mesh;
        return e.Valid;
    }

    /// <summary>Frees the GPU copy of a mesh at once (one the renderer made for itself and lets go of).</summary>
    public void Forget(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var e)) return;
        if (e.Valid) Raylib.UnloadMesh(e.Mesh);
        e.Valid = false;
        meshes.Remove(mesh);
        allMeshes.Remove(e);
    }

    /// <summary>Meshes sent to the GPU so far: GL reuses freed buffer names, so a cached picture of meshes is stale once this moves.</summary>
    public static int MeshUploads { get; private set; }

    private static bool Upload(EngineMesh src, out Mesh m)
    {
        m = default;
        int vc = src.VertexCount, ic = src.Indices.Length;
        if (vc == 0 || ic == 0) return false;
        if (vc > 65535)
        {
            // raylib's indices are 16-bit: such a mesh has to be split by whoever builds it.
            Coldwake.Engine.Log.Warning($"Mesh '{src.Name}' has {vc} vertices, more than the 65535 the renderer can index; it is not drawn.");
            return false;
        }
        m.VertexCount = vc;
        m.TriangleCount = ic / 3;
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(ic * sizeof(ushort)));
        var v = src.Vertices; var n = src.Normals; var uv = src.Uvs;
        for (int i = 0; i < vc; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            var ni = i < n.Length ? n[i] : Vector3.UnitY;
            m.Normals[i * 3] = ni.X; m.Normals[i * 3 + 1] = ni.Y; m.Normals[i * 3 + 2] = ni.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            // The runtime's uvs start at the top of the texture, as raylib's images do.
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
        }
        var colors = src.Colors;
        if (colors != null)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
            for (int i = 0; i < vc; i++)
            {
                var c = colors[i];
                m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G); m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        // The world's meshes are clockwise-front (left-handed); the renderer mirrors Z into raylib's
        // right-handed space, which keeps the picture but makes those faces clockwise on screen, so
        // each triangle is reversed to be counter-clockwise, raylib's front.
        var idx = src.Indices;
        for (int i = 0; i < ic; i += 3)
        {
            m.Indices[i] = (ushort)idx[i];
            m.Indices[i + 1] = (ushort)idx[i + 2];
            m.Indices[i + 2] = (ushort)idx[i + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return true;
    }

    public Texture2D GetTexture(EngineTexture tex)
    {
        if (!textures.TryGetValue(tex, out var e))
        {
            e = new TexEntry { Version = int.MinValue, Owner = new WeakReference<EngineTexture>(tex) };
            textures.Add(tex, e);
            allTextures.Add(e);
        }
        if (e.Version != tex.Version)
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            fixed (byte* p = tex.Pixels)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Raylib.LoadTextureFromImage(img);
            }
            e.Version = tex.Version;
            e.Quality = -1;
            Raylib.SetTextureWrap(e.Texture, tex.Wrap == EngineWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }
        if (e.Quality != Quality)
        {
            ApplyFilter(ref e.Texture, tex);
            e.Quality = Quality;
        }
        return e.Texture;
    }

    private void ApplyFilter(ref Texture2D t, EngineTexture tex)
    {
        // Pixel-art textures (point filtered by design) stay sharp at every quality.
        if (tex.Filter == EngineFilter.Point || Quality <= 0) { Raylib.SetTextureFilter(t, TextureFilter.Point); return; }
        if (Quality >= 2 && tex.Mipmaps)
        {
            if (t.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, tex.Filter == EngineFilter.Trilinear || Quality >= 3 ? TextureFilter.Anisotropic4X : TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Frees the GPU copies of meshes and textures that were destroyed or are no longer referenced
    /// (a scene load leaves the old level's generated ones behind).
    /// </summary>
    public void Sweep()
    {
        for (int i = allMeshes.Count - 1; i >= 0; i--)
        {
            var e = allMeshes[i];
            if (e.Owner.TryGetTarget(out var m) && !m.IsDestroyed) continue;
            if (e.Valid) Raylib.UnloadMesh(e.Mesh);
            if (m != null) meshes.Remove(m);
            allMeshes[i] = allMeshes[^1];
            allMeshes.RemoveAt(allMeshes.Count - 1);
        }
        for (int i = allTextures.Count - 1; i >= 0; i--)
        {
            var e = allTextures[i];
            if (e.Owner.TryGetTarget(out var t) && !t.IsDestroyed) continue;
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            if (t != null) textures.Remove(t);
            allTextures[i] = allTextures[^1];
            allTextures.RemoveAt(allTextures.Count - 1);
        }
    }

    public int MeshCount => allMeshes.Count;
    public int TextureCount => allTextures.Count;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in allMeshes) if (e.Valid) { Raylib.UnloadMesh(e.Mesh); e.Valid = false; }
        foreach (var e in allTextures) if (e.Texture.Id != 0) { Raylib.UnloadTexture(e.Texture); e.Texture = default; }
        allMeshes.Clear();
        allTextures.Clear();
    }
}
