using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Coldwake.Engine;

/// <summary>
/// A component with a lifecycle: creation, enabled, start (once, at the beginning of the first frame
/// after creation), then per physics step, per frame and late per frame, disabled, destroyed;
/// plus trigger and collision events. Override only what you need: the runtime calls per-frame
/// methods only on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    [NotCopied] internal bool started;
    [NotCopied] internal bool startQueued;
    [NotCopied] internal int fixedSlot, updateSlot, lateSlot; // places in the game loop's lists (see SlotList)
    [NotCopied] internal List<RoutineRecord>? routines;
    [NotCopied] internal bool enableCalled;

    internal readonly CallbackFlags flags;

    protected Behaviour() { flags = CallbackFlagsCache.For(GetType()); }

    /// <summary>A disabled behaviour gets no per-frame calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject is { } go && go.ActiveInHierarchy && go.IsLive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Another collider entered a trigger on this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        started = startQueued = enableCalled = false;
        fixedSlot = updateSlot = lateSlot = 0;
        routines = null;
    }

    internal override void ResetForReuse(Component template)
    {
        base.ResetForReuse(template);
        started = startQueued = enableCalled = false;
        fixedSlot = updateSlot = lateSlot = 0;
        routines?.Clear();
        enabled = ((Behaviour)template).enabled;
    }

    internal override void RunAwake() => Awake();
    internal override void RunEnable() => OnEnable();
    internal override void RunDisable() => OnDisable();
    internal override void RunDestroy() => OnDestroy();
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();

    /// <summary>Starts a timed routine: it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameRuntime.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not { } r || r.Owner != this) return;
        r.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        // Stopping removes from the list; walk a snapshot backwards.
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count) routines[i].Stop();
    }

    /// <summary>Number of this behaviour's routines still running.</summary>
    public int RunningRoutineCount => routines?.Count ?? 0;
}

[Flags]
internal enum CallbackFlags
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class CallbackFlagsCache
{
    private static readonly ConcurrentDictionary<Type, CallbackFlags> cache = new();

    public static CallbackFlags For(Type type) => cache.GetOrAdd(type, static t =>
    {
        var f = CallbackFlags.None;
        if (Overrides(t, "FixedUpdate")) f |= CallbackFlags.FixedUpdate;
        if (Overrides(t, "Update")) f |= CallbackFlags.Update;
        if (Overrides(t, "LateUpdate")) f |= CallbackFlags.LateUpdate;
        return f;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
