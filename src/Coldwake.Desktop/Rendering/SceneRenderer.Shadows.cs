using System.Numerics;
using Raylib_cs;

namespace Coldwake.Desktop.Rendering;

// The moon's shadow map: its target, what casts into it, and whether last frame's picture can stay.
internal sealed unsafe partial class SceneRenderer
{
    private void EnsureShadow()
    {
        int size = Math.Clamp(Options.ShadowMapSize, 256, 8192);
        if (hasShadow && size == shadowSize) return;
        if (hasShadow) UnloadShadow();
        shadow = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        shadow.Texture.Width = size; shadow.Texture.Height = size;
        Rlgl.EnableFramebuffer(shadow.Id);
        shadow.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        shadow.Depth.Width = size; shadow.Depth.Height = size;
        shadow.Depth.Format = (PixelFormat)19; // depth component, as raylib names it
        shadow.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(shadow.Id, shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadow.Id)) throw new InvalidOperationException("The shadow map framebuffer is incomplete.");
        Rlgl.DisableFramebuffer();
        DepthCompare.Enable(shadow.Depth.Id);
        shadowSize = size;
        hasShadow = true;
    }

    private void UnloadShadow()
    {
        Rlgl.UnloadFramebuffer(shadow.Id);
        Rlgl.UnloadTexture(shadow.Depth.Id);
        hasShadow = false;
        mapValid = false;
    }

    private void DrawShadowMap(DrawList list)
    {
        EnsureShadow();
        float reach = MathF.Max(Options.ShadowReach, 5f);
        // Centre the covered square ahead of the camera, where most of what is seen lies, and snap it to
        // whole texels so shadows do not shimmer as the camera moves.
        var flatFwd = new Vector3(list.CameraForward.X, 0, list.CameraForward.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-6f ? Vector3.Normalize(flatFwd) : Vector3.Zero;
        var centre = list.CameraPosition + flatFwd * (reach * 0.45f);
        var dir = Vector3.Normalize(list.MoonDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var upL = Vector3.Cross(right, dir);
        float texel = 2f * reach / shadowSize;
        // The square only follows the view once it has drifted a tenth of its half-width: it still
        // covers what is seen, and while it stays put an unchanged set of casters needs no redraw.
        bool sameLight = mapValid && dir == mapDir && reach == mapReach && shadowSize == mapSize;
        if (sameLight && Vector3.DistanceSquared(centre, mapCentre) < reach * reach * 0.01f)
            centre = mapCentre;
        else
        {
            float cx = MathF.Floor(Vector3.Dot(centre, right) / texel) * texel;
            float cy = MathF.Floor(Vector3.Dot(centre, upL) / texel) * texel;
            float cz = Vector3.Dot(centre, dir);
            centre = right * cx + upL * cy + dir * cz;
        }

        var items = list.Opaque;
        casters.Clear();
        // Only casters whose bounds reach into the square the map covers (seen along the light) can shade it.
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.CastShadows) continue;
            var d = it.Centre - centre;
            if (MathF.Abs(Vector3.Dot(d, right)) - it.Radius > reach || MathF.Abs(Vector3.Dot(d, upL)) - it.Radius > reach) continue;
            casters.Add(i);
        }
        bool sameSquare = sameLight && centre == mapCentre && GpuCache.MeshUploads == mapUploads;
        if (sameSquare && SameCasters(items)) return;
        // Only things in the square moved (walkers, swinging doors): their shadows may trail by one
        // frame, so the map is redrawn every other frame at most, which halves its cost in a fight.
        if (sameSquare && !keptLast) { keptLast = true; return; }
        keptLast = false;
        mapValid = true; mapDir = dir; mapReach = reach; mapSize = shadowSize; mapCentre = centre; mapUploads = GpuCache.MeshUploads;
        mapCasters.Clear();
        foreach (int i in casters) mapCasters.Add((items[i].Mesh.VaoId, items[i].Mesh.VertexCount, items[i].Model));

        var cam = new Camera3D
        {
            Position = centre - dir * 120f,
            Target = centre,
            Up = upL,
            FovY = 2f * reach,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(shadow);
        Raylib.ClearBackground(Color.White);
        Rlgl.SetClipPlanes(1f, 260f);
        Raylib.BeginMode3D(cam);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProj = Rlgl.GetMatrixProjection();
        foreach (int i in casters) Raylib.DrawMesh(items[i].Mesh, depthMaterial, items[i].Model);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        lightVP = Raymath.MatrixMultiply(lightView, lightProj);
    }

    /// <summary>Whether this frame's casters are the very meshes, in the very places, the map was drawn from.</summary>
    private bool SameCasters(List<DrawItem> items)
    {
        if (casters.Count != mapCasters.Count) return false;
        for (int k = 0; k < casters.Count; k++)
        {
            var it = items[casters[k]];
            var was = mapCasters[k];
            if (it.Mesh.VaoId != was.Vao || it.Mesh.VertexCount != was.Vertices || it.Model != was.Model) return false;
        }
        return true;
    }
}
