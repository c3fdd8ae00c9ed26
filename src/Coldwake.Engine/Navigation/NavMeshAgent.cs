using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Walks its object over the baked walkable grid towards a destination: accelerates to
/// <see cref="Speed"/>, turns at <see cref="AngularSpeed"/>, stops within <see cref="StoppingDistance"/>,
/// and never leaves the walkable surface. Many agents heading for the same place share one flow
/// field instead of searching a path each. An unreachable destination gives no path and the agent
/// stays where it is.
/// </summary>
public sealed class NavMeshAgent : Behaviour, IRegistrySlot
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    /// <summary>Height of the object's origin above the walkable surface.</summary>
    public float BaseOffset;
    /// <summary>Agents keep at least the sum of their radii apart.</summary>
    public float Radius = 0.4f;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    /// <summary>How far from the walkable surface a destination may be and still count.</summary>
    public float DestinationTolerance = 3f;

    [NotCopied] internal int span = -1;
    [NotCopied] internal int writtenVersion = -1;
    [NotCopied] internal Vector3 velocity;
    [NotCopied] internal Vector3 destination;
    [NotCopied] internal bool hasDestination;
    [NotCopied] internal bool pathPending;
    [NotCopied] internal bool hasPath;
    [NotCopied] internal bool isStopped;
    [NotCopied] internal int goalSpan = -1;
    [NotCopied] internal List<Vector3> corners = new();
    [NotCopied] internal int cornerIndex;
    [NotCopied] internal NavMesh.FlowField? flow;
    [NotCopied] internal int lookaheadSpan = -1;
    [NotCopied] internal Vector3 lookahead;
    [NotCopied] internal bool destinationInSight;
    [NotCopied] internal float surfaceY;
    [NotCopied] internal NavigationSystem? system;
    // Its place in the navigation system's list of agents (index plus one; 0 when not in it).
    [NotCopied] internal int slot;
    int IRegistrySlot.RegistrySlot { get => slot; set => slot = value; }

    public Vector3 Velocity => velocity;
    public Vector3 Destination { get => destination; set => SetDestination(value); }
    public bool HasPath => hasPath;
    public bool PathPending => pathPending;
    public bool IsOnNavMesh => span >= 0;

    /// <summary>Paused agents keep their path but do not move.</summary>
    public bool IsStopped { get => isStopped; set => isStopped = value; }

    /// <summary>Distance still to walk along the path; infinity without one.</summary>
    public float RemainingDistance => system?.Remaining(this) ?? float.PositiveInfinity;

    /// <summary>Asks for a path to <paramref name="target"/>; false when the agent is off the mesh or disabled.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        destination = target;
        hasDestination = true;
        if (system == null) return false;
        pathPending = true;
        system.RequestPath(this);
        return span >= 0;
    }

    public void ResetPath()
    {
        hasDestination = false; hasPath = false; pathPending = false;
        corners.Clear(); flow = null; goalSpan = -1;
    }

    /// <summary>Places the agent on the walkable surface nearest <paramref name="position"/>; false if there is none near.</summary>
    public bool Warp(Vector3 position)
    {
        if (system == null) { Transform.Position = position; return false; }
        return system.Warp(this, position);
    }

    // The copier has given the copy an empty list of its own already.
    protected internal override void OnCopied() => corners.Clear();

    protected override void OnEnable() => GameRuntime.Current.GetSystem<NavigationSystem>().Add(this);
    protected override void OnDisable()
    {
        system?.Remove(this);
        velocity = Vector3.Zero;
    }
}
