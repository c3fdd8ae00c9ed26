using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Placement for drawing. Things moved in physics steps (dynamic and kinematic bodies, character
/// controllers and their cameras) keep their world pose of the last two steps; drawing blends
/// them by <see cref="Time.FixedAlpha"/>, so a screen faster than the step shows no judder.
/// Objects below a tracked one are drawn relative to its blended pose; everything else is drawn
/// where it is.
/// </summary>
public static class Interpolation
{
    /// <summary>The world pose to draw <paramref name="transform"/> at this moment.</summary>
    public static void GetWorldPose(Transform transform, out Vector3 position, out Quaternion rotation)
    {
        var sys = GameRuntime.HasCurrent ? GameRuntime.Current.FindSystem<PhysicsSystem>() : null;
        if (sys == null || !sys.interpolation.TryGet(transform, GameRuntime.Current.Time.FixedAlpha, out position, out rotation))
        {
            position = transform.Position;
            rotation = transform.Rotation;
        }
    }

    public static Vector3 GetPosition(Transform transform) { GetWorldPose(transform, out var p, out _); return p; }
    public static Quaternion GetRotation(Transform transform) { GetWorldPose(transform, out _, out var r); return r; }

    /// <summary>Scale, then blended rotation, then blended position (System.Numerics row-vector form).</summary>
    public static Matrix4x4 GetWorldMatrix(Transform transform)
    {
        GetWorldPose(transform, out var p, out var r);
        return Matrix4x4.CreateScale(transform.LossyScale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>
    /// Starts keeping step history for a transform moved in physics steps by game code. With
    /// <paramref name="latestRotation"/> its position is still blended but it is drawn turned as it
    /// is now: the player's view, which the mouse turns every frame, must show the turn at once.
    /// </summary>
    public static void Track(Transform transform, bool latestRotation = false) => GameRuntime.Current.GetSystem<PhysicsSystem>().interpolation.Track(transform, latestRotation);
    public static void Untrack(Transform transform) => GameRuntime.Current.FindSystem<PhysicsSystem>()?.interpolation.Untrack(transform);
}

internal sealed class InterpolationTracker
{
    private sealed class Entry
    {
        public Transform transform = null!;
        public int refs;
        public Vector3 prevPos, currPos;
        public Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;
        public int version = -1;
        public bool latestRotation;
    }

    private readonly Dictionary<Transform, Entry> byTransform = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> tracks = new();

    public int Count => tracks.Count;

    public void Track(Transform t, bool latestRotation = false)
    {
        if (byTransform.TryGetValue(t, out var tr)) { tr.refs++; tr.latestRotation |= latestRotation; return; }
        // Entries of transforms no longer tracked serve again: bullets are tracked and let go many times a second.
        tr = spare.Count > 0 ? spare.Pop() : new Entry();
        tr.transform = t; tr.refs = 1; tr.prevPos = tr.currPos = t.Position; tr.prevRot = tr.currRot = t.Rotation;
        tr.version = t.Version; tr.latestRotation = latestRotation;
        byTransform[t] = tr;
        tracks.Add(tr);
    }

    public void Untrack(Transform t)
    {
        if (!byTransform.TryGetValue(t, out var tr)) return;
        if (--tr.refs > 0) return;
        byTransform.Remove(t);
        tracks.Remove(tr);
        tr.transform = null!;
        spare.Push(tr);
    }

    private readonly Stack<Entry> spare = new();

    /// <summary>End of a physics step: the current pose becomes the previous one.</summary>
    public void Record()
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            var t = tr.transform;
            var p = t.Position; var r = t.Rotation;
            if (tr.version == -1) { tr.prevPos = p; tr.prevRot = r; }
            else { tr.prevPos = tr.currPos; tr.prevRot = tr.currRot; }
            tr.currPos = p; tr.currRot = r;
            tr.version = t.Version;
        }
    }

    public bool TryGet(Transform t, float alpha, out Vector3 position, out Quaternion rotation)
    {
        for (var a = t; a != null; a = a.Parent)
        {
            if (!byTransform.TryGetValue(a, out var tr)) continue;
            if (tr.latestRotation)
            {
                // Turned outside the steps is fine; moved outside them (a teleport) draws where it is.
                var at = a.Position;
                var lp = at == tr.currPos ? Vector3.Lerp(tr.prevPos, tr.currPos, alpha) : at;
                position = lp + (t.Position - at);
                rotation = t.Rotation;
                return true;
            }
            if (tr.version != a.Version)
            {
                // Moved outside the physics step (a teleport): draw it where it is.
                position = t.Position; rotation = t.Rotation;
                return true;
            }
            var bp = Vector3.Lerp(tr.prevPos, tr.currPos, alpha);
            var br = Quaternion.Slerp(tr.prevRot, tr.currRot, alpha);
            if (a == t) { position = bp; rotation = br; return true; }
            // A child: keep its offset from the tracked ancestor.
            var inv = Quaternion.Inverse(a.Rotation);
            var relPos = Vector3.Transform(t.Position - a.Position, inv);
            var relRot = inv * t.Rotation;
            position = bp + Vector3.Transform(relPos, br);
            rotation = Quaternion.Normalize(br * relRot);
            return true;
        }
        position = default; rotation = default;
        return false;
    }
}
