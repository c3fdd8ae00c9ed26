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
    private readonly Dictionary<Coldwake.Engine.Transform, bool> known = new();
    private Vector3 eye;
    private Collider? viewer;
    private int mask;

    public void Begin(Vector3 cameraPosition, Collider? viewerBody)
    {
        known.Clear();
        eye = cameraPosition;
        viewer = viewerBody;
        int enemy = Layers.NameToLayer("Enemy");
        mask = Layers.AllMask & ~(1 << Layers.IgnoreRaycast) & (enemy >= 0 ? ~(1 << enemy) : Layers.AllMask);
    }

    public bool Hidden(Coldwake.Engine.Transform root)
    {
        if (known.TryGetValue(root, out bool hidden)) return hidden;
        hidden = true;
        var at = root.Position;
        for (int k = 0; k < 3 && hidden; k++)
        {
            var target = at + new Vector3(0, 0.3f + 0.7f * k, 0);
            var d = target - eye;
            float dist = d.Length();
            if (dist < 1e-3f) { hidden = false; break; }
            hidden = Physics.Raycast(eye, d / dist, out var hit, dist, mask, false, viewer)
                && hit.Distance < dist - 0.6f && hit.Collider.AttachedRigidbody == null && hit.Transform.Root != root
                && hit.Collider.GetComponentInParent<NavMeshAgent>() == null;
        }
        known[root] = hidden;
        return hidden;
    }
}
