using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Desktop.Rendering;

/// <summary>
/// Whether the level's walls hide an object from the camera: rays from the camera to its foot,
/// middle and head all meet a static solid well before it. Asked per object (by its root) and
/// remembered for the frame, so a body of many parts costs three rays. Bodies, walking agents,
/// enemies' hit zones and volumes that ignore rays hide nothing, nor does the viewer's own body.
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
        for (int ray = 0; ray < (point.HasValue ? 1 : 3) && hidden; ray++)
        {
            var target = point ?? at + new Vector3(0, 0.3f + 0.7f * ray, 0);
            var d = target - eye;
            float dist = d.Length();
            if (dist < 1e-3f) { hidden = false; break; }
            hidden = Physics.Raycast(eye, d / dist, out var hit, dist, mask, false, viewer)
                && hit.Distance < dist - 0.6f && hit.Collider.AttachedRigidbody == null && hit.Transform.Root != root
                && hit.Collider.GetComponentInParent<NavMeshAgent>() == null;
        }
        known[root] = (hidden, frame);
        return hidden;
    }
}
