using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Desktop.Rendering;

/// <summary>
/// Whether the level's walls hide an object from the camera: rays from the camera to its foot,
/// middle, head and both sides all meet a static solid well before it. Asked per object (by its root) and
/// remembered for the frame, so a body of many parts costs a few rays. Bodies, walking agents,
/// enemies' hit zones, volumes that ignore rays and solids narrower across the line of sight
/// than a body hide nothing, nor does the viewer's own body.
/// </summary>
internal sealed class WallOcclusion
{
    /// <summary>Frames an object found in view is drawn before it is asked about again.</summary>
    private const int RecheckSeen = 4;
    private readonly Dictionary<Coldwake.Engine.Transform, (bool hidden, int frame)> known = new();
    private Vector3 eye;
    private Collider? viewer;
    private int mask, frame;

    public void Begin(Vector3 cameraPosition, Collider? viewerBody, int frameNumber)
    {
        // Destroyed objects' entries go when there are many; a frame number that ran back means a new runtime.
        if (known.Count > 4096 || frameNumber < frame) known.Clear();
        frame = frameNumber;
        eye = cameraPosition;
        viewer = viewerBody;
        int enemy = Layers.NameToLayer("Enemy");
        mask = Layers.AllMask & ~(1 << Layers.IgnoreRaycast) & (enemy >= 0 ? ~(1 << enemy) : Layers.AllMask);
    }

    /// <summary>
    /// Hidden things are asked about every frame, so they show the frame they come into view; a
    /// thing in view is kept drawn for a few frames before it is asked again, which halves the rays
    /// and at worst draws a body a few frames after a wall came between.
    /// </summary>
    public bool Hidden(Coldwake.Engine.Transform root) => Hidden(root, null);

    /// <summary>A lamp (given by its own place): one ray to it.</summary>
    public bool Hidden(Coldwake.Engine.Transform root, Vector3? point)
    {
        if (known.TryGetValue(root, out var k) && (k.frame == frame || (!k.hidden && frame - k.frame < RecheckSeen))) return k.hidden;
        bool hidden = true;
        var at = point ?? root.Position;
        // Foot, middle and head, and the middle's two sides across the line of sight, so a body
        // half out past a corner shows.
        var flat = new Vector3(at.X - eye.X, 0, at.Z - eye.Z);
        var side = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(-flat.Z, 0, flat.X)) * BodyHalfWidth : Vector3.Zero;
        for (int ray = 0; ray < (point.HasValue ? 1 : 5) && hidden; ray++)
        {
            var target = point ?? at + ray switch
            {
                0 => new Vector3(0, 1f, 0),
                1 => new Vector3(0, 0.3f, 0),
                2 => new Vector3(0, 1.7f, 0),
                3 => side + new Vector3(0, 1f, 0),
                _ => -side + new Vector3(0, 1f, 0),
            };
            var d = target - eye;
            float dist = d.Length();
            if (dist < 1e-3f) { hidden = false; break; }
            hidden = Physics.Raycast(eye, d / dist, out var hit, dist, mask, false, viewer)
                && hit.Distance < dist - 0.6f && hit.Collider.AttachedRigidbody == null && hit.Transform.Root != root
                && Wide(hit.Collider, d) && hit.Collider.GetComponentInParent<NavMeshAgent>() == null;
        }
        known[root] = (hidden, frame);
        return hidden;
    }

    /// <summary>Only a solid wider across the line of sight than a body hides one: not a pole, nor a wall seen end on.</summary>
    private static bool Wide(Collider c, Vector3 along)
    {
        var (min, max) = c.Bounds;
        float len = MathF.Sqrt(along.X * along.X + along.Z * along.Z);
        if (len < 1e-4f) return true;
        float across = (max.X - min.X) * MathF.Abs(along.Z / len) + (max.Z - min.Z) * MathF.Abs(along.X / len);
        return across >= MinWidth;
    }

    private const float MinWidth = 1.2f;
    private const float BodyHalfWidth = 0.35f;
}
