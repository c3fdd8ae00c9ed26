using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Placement of a scene object. The world is left-handed with +X right, +Y up and +Z forward;
/// Euler angles are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();
    // The same children as links, for the walks that run every frame over whole crowds (marking
    // stale, the pose pass): one object per child to touch instead of a list and its array too.
    private Transform? firstChild, nextSibling, prevSibling;

    // World placement, derived lazily; a local change marks the subtree stale.
    private bool worldStale = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    // Listed with its scene since it changed, for the frame's pose pass.
    private bool listed;
    internal bool Listed => listed;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>
    /// Changes whenever this transform's world placement may have changed since the version was last
    /// read; renderers, physics and navigation compare it with the one they saw. Reading it brings
    /// the world placement up to date, so the next change of this transform or of any parent is
    /// seen again.
    /// </summary>
    public int Version { get { Refresh(); return version; } }
    private int version;

    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkStale(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkStale(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkStale(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(localRotation);
        set => LocalRotation = MathEx.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.FromEuler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkStale();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(SafeDiv(d.X, worldScale.X), SafeDiv(d.Y, worldScale.Y), SafeDiv(d.Z, worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix in System.Numerics row-vector form (translation in M41..M43).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    public void Translate(Vector3 delta, bool relativeToSelf = true)
        => Position += relativeToSelf ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = MathEx.FromEuler(eulerDegrees);
        if (relativeToSelf) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Re-parents. With <paramref name="worldPositionStays"/> the world placement is kept and the local one recomputed;
    /// without it the local placement is kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
        if (newParent != null && newParent.GameObject.IsTemplate && !GameObject.IsTemplate)
            throw new InvalidOperationException($"A live object ('{Name}') cannot move under a template ('{newParent.Name}').");

        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        Unlink();
        parent = newParent;
        if (newParent != null) Link(newParent);

        if (worldPositionStays)
        {
            if (newParent == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                localPosition = newParent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
                var ps = newParent.LossyScale;
                localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkStale();
        GameObject.OnParentChanged();
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        // Walked name by name without splitting the path: animators resolve their joints this way
        // for every zombie a fight spawns.
        var current = this;
        int start = 0;
        while (true)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var c in current.children) if (part.Equals(c.Name, StringComparison.Ordinal)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (end == path.Length) return current;
            start = end + 1;
        }
    }

    /// <summary>Finds a descendant with this name at any depth, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    internal void DetachFromParentSilently()
    {
        Unlink();
        parent = null;
        MarkStale();
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkStale();
    }

    internal void AttachSilently(Transform newParent)
    {
        parent = newParent;
        Link(newParent);
        MarkStale();
    }

    private void Link(Transform newParent)
    {
        newParent.children.Add(this);
        prevSibling = null;
        nextSibling = newParent.firstChild;
        if (nextSibling != null) nextSibling.prevSibling = this;
        newParent.firstChild = this;
    }

    private void Unlink()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        if (prevSibling != null) prevSibling.nextSibling = nextSibling;
        else parent.firstChild = nextSibling;
        if (nextSibling != null) nextSibling.prevSibling = prevSibling;
        prevSibling = nextSibling = null;
    }

    // A stale transform has only stale descendants: a transform is refreshed through its parents,
    // never ahead of them. So a change of an already stale transform needs no walk at all, and the
    // walk below stops at children that are stale already. An agent that moves a zombie and an
    // animator that then poses its joints walk the zombie's hierarchy once a frame, not once a
    // joint. The version moves on only when a fresh placement goes stale: nobody has read the
    // version of a stale one since (reading it refreshes), so nobody can miss the change.
    private void MarkStale()
    {
        ListForPass();
        if (worldStale) return;
        worldStale = true;
        version++;
        MarkChildrenStale();
    }

    /// <summary>
    /// Lists this transform with its scene for the frame's pose pass, once a pass: everything
    /// below it gets worked out there, whatever of it was read or moved meanwhile.
    /// </summary>
    /// <summary>A pooled copy handed out again may have been listed in a scene it left: it lists afresh.</summary>
    internal void ForgetPass() => listed = false;

    internal void ListForPass()
    {
        if (!listed && GameObject.scene is { } scene) { listed = true; scene.changedTransforms.Add(this); }
    }

    /// <summary>
    /// Brings the world placement of this transform and of everything below it up to date, parents
    /// before children, so each is worked out once from its parent's cached placement.
    /// </summary>
    internal void RefreshTree()
    {
        listed = false;
        Refresh();
        RefreshBelow();
    }

    private void RefreshBelow()
    {
        for (var c = firstChild; c != null; c = c.nextSibling)
        {
            c.listed = false;
            if (c.worldStale) c.ComputeFrom(this);
            if (c.firstChild != null) c.RefreshBelow();
        }
    }

    /// <summary>Whether the world placement waits to be worked out (tests of the pose pass).</summary>
    internal bool IsStale => worldStale;

    private void MarkChildrenStale()
    {
        for (var c = firstChild; c != null; c = c.nextSibling)
        {
            if (c.worldStale) continue;
            c.worldStale = true;
            c.version++;
            if (c.firstChild != null) c.MarkChildrenStale();
        }
    }

    private void Refresh()
    {
        if (!worldStale) return;
        if (parent == null)
        {
            worldPosition = localPosition; worldRotation = localRotation; worldScale = localScale;
            worldStale = false;
        }
        else
        {
            parent.Refresh();
            ComputeFrom(parent);
        }
    }

    /// <summary>The world placement from a parent whose own is up to date.</summary>
    private void ComputeFrom(Transform p)
    {
        worldRotation = Quaternion.Normalize(p.worldRotation * localRotation);
        worldScale = p.worldScale * localScale;
        worldPosition = p.worldPosition + Vector3.Transform(localPosition * p.worldScale, p.worldRotation);
        worldStale = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
