using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Coldwake.Engine;

/// <summary>
/// What a query may hit: colliders on the layers of the mask, triggers only when asked, never the
/// ignored collider. A body's or a character's own sweep also passes over the shapes of its own
/// body and what it was placed inside of (a bullet fired from within its shooter).
/// </summary>
internal readonly struct QueryFilter
{
    private readonly int mask;
    private readonly bool hitTriggers;
    private readonly Collider? ignore;
    private readonly RigidBody? ownBody;
    private readonly List<Collider>? startedInside;

    public QueryFilter(int mask, bool hitTriggers, Collider? ignore = null)
    {
        this.mask = mask; this.hitTriggers = hitTriggers; this.ignore = ignore;
    }

    private QueryFilter(int mask, Collider? ignore, RigidBody? ownBody, List<Collider>? startedInside)
    {
        this.mask = mask; this.ignore = ignore; this.ownBody = ownBody; this.startedInside = startedInside;
    }

    /// <summary>The solids in the way of something on a layer that collides with <paramref name="mask"/>.</summary>
    public static QueryFilter Solids(int mask, Collider? ignore, RigidBody? ownBody, List<Collider>? startedInside = null)
        => new(mask, ignore, ownBody, startedInside);

    public bool Accepts(IDynamicTreeProxy proxy) => proxy is ColliderShape cs && Accepts(cs);

    public bool Accepts(ColliderShape cs)
    {
        if (ownBody != null && !cs.Native.queryOnly && cs.RigidBody == ownBody) return false;
        var o = cs.Owner;
        if (o == ignore) return false;
        if (!hitTriggers && o.IsTrigger) return false;
        if (startedInside is { Count: > 0 } started && started.Contains(o)) return false;
        return (mask & (1 << o.GameObject.Layer)) != 0;
    }
}
