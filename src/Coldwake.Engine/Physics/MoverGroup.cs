using Jitter2.LinearMath;

namespace Coldwake.Engine;

/// <summary>
/// The query-only colliders under one root (the hit zones of one zombie), which the mover grid
/// holds as one box. Each step the colliders keep where their transforms are, but their shapes'
/// bounds are worked out only when a query reaches the group's box: most of a crowd is met by no
/// ray, sweep or overlap in a step, and their limbs then cost no more than a box around them.
/// </summary>
internal sealed class MoverGroup
{
    /// <summary>A group holds no more than this, so a query that reaches one works out few shapes.</summary>
    public const int MaxMembers = 16;

    public Transform Root;   // set again when a group that emptied serves another figure
    public readonly List<ColliderNative> Members = new();
    /// <summary>Holds every member's shapes however they are turned: each member's place grown by its reach.</summary>
    public JBoundingBox Box;
    /// <summary>Its place in the physics system's list of groups.</summary>
    public int Slot;

    public MoverGroup(Transform root) => Root = root;

    public void Bound()
    {
        var n = Members[0];
        var r = new JVector(n.reach);
        var min = n.position - r; var max = n.position + r;
        for (int i = 1; i < Members.Count; i++)
        {
            n = Members[i];
            r = new JVector(n.reach);
            min = JVector.Min(min, n.position - r); max = JVector.Max(max, n.position + r);
        }
        Box = new JBoundingBox(min, max);
    }

    /// <summary>Works out the bounds of every member's shapes where the member was last placed.</summary>
    public void EnsureBoxes()
    {
        for (int i = 0; i < Members.Count; i++) Members[i].EnsureBoxes();
    }
}
