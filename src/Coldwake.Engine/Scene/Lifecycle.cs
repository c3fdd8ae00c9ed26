namespace Coldwake.Engine;

/// <summary>
/// The lifecycle rules in one place: creation on first activation in a loaded scene, enabled and
/// disabled as the object's effective active state or the behaviour's own flag changes, start queued
/// for the next frame, per-frame registration only for started, active and enabled behaviours.
/// </summary>
internal static class Lifecycle
{
    /// <summary>Recomputes the effective active state below <paramref name="go"/> and fires the calls that follow.</summary>
    public static void RefreshActive(GameObject go)
    {
        bool parentActive = go.Transform.Parent?.GameObject.activeInHierarchy ?? true;
        bool now = go.activeSelf && parentActive;
        if (now == go.activeInHierarchy)
        {
            // Not changed here, but a re-parented live subtree may still hold never-awoken components.
            if (now && go.IsLive) Activate(go, forceWalk: true);
            return;
        }
        if (now) Activate(go, forceWalk: false);
        else Deactivate(go);
    }

    private static void Activate(GameObject go, bool forceWalk)
    {
        go.activeInHierarchy = go.activeSelf && (go.Transform.Parent?.GameObject.activeInHierarchy ?? true);
        if (!go.activeInHierarchy) return;
        if (go.IsLive)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count && go.ActiveInHierarchy; i++)
                AwakeAndEnable(comps[i]);
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject;
            if (!c.activeSelf) { MarkInactive(c); continue; }
            if (forceWalk || !c.activeInHierarchy) Activate(c, forceWalk);
        }
    }

    private static void Deactivate(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        go.activeInHierarchy = false;
        if (go.IsLive)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++) DisableForDeactivation(comps[i]);
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i].GameObject);
    }

    /// <summary>Marks a subtree under a switched-off object as inactive; nothing in it is called.</summary>
    internal static void MarkInactive(GameObject go)
    {
        go.activeInHierarchy = false;
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) MarkInactive(children[i].GameObject);
    }

    /// <summary>Walks a freshly loaded scene or a freshly placed copy.</summary>
    public static void ActivateTree(GameObject root)
    {
        using var part = LoadProfile.Measure("creation");
        Activate(root, forceWalk: true);
    }

    public static void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (go.IsLive && go.activeInHierarchy) AwakeAndEnable(c);
    }

    private static void AwakeAndEnable(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, static x => x.RunAwake(), "Awake");
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c is Behaviour b)
        {
            if (b.Enabled && !b.enableCalled) Enable(b);
        }
    }

    private static void Enable(Behaviour b)
    {
        b.enableCalled = true;
        Guard(b, static x => x.RunEnable(), "OnEnable");
        if (b.destroyed || !b.IsActiveAndEnabled) return;
        if (!b.started) QueueStart(b);
        else SyncRegistration(b);
    }

    private static void DisableForDeactivation(Component c)
    {
        if (c is Behaviour b)
        {
            // Switching an object off ends its routines, even on disabled behaviours.
            b.StopAllRoutines();
            Disable(b);
        }
        else if (c.awoken && c.WantsEnableCalls)
        {
            Guard(c, static x => x.RunDisable(), "OnDisable");
        }
    }

    public static void OnEnabledChanged(Behaviour b)
    {
        if (b.destroyed || b.gameObject == null || !b.awoken) return;
        if (!b.GameObject.IsLive || !b.GameObject.activeInHierarchy) return;
        if (b.Enabled)
        {
            if (!b.enableCalled) Enable(b);
        }
        else Disable(b);
    }

    /// <summary>Leaves the per-frame lists, then calls disabled; false when it was not enabled.</summary>
    private static bool Disable(Behaviour b)
    {
        if (!b.enableCalled) return false;
        b.enableCalled = false;
        SyncRegistration(b);
        Guard(b, static x => x.RunDisable(), "OnDisable");
        return true;
    }

    private static void QueueStart(Behaviour b)
    {
        if (b.startQueued) return;
        b.startQueued = true;
        GameRuntime.Current.Loop.pendingStarts.Add(b);
    }

    /// <summary>Puts the behaviour into the per-frame lists it overrides, or takes it out.</summary>
    public static void SyncRegistration(Behaviour b)
    {
        var loop = GameRuntime.Current.Loop;
        bool want = b.started && b.IsActiveAndEnabled && b.enableCalled;
        var f = b.flags;
        if ((f & CallbackFlags.FixedUpdate) != 0) Place(loop.fixedList, b, want);
        if ((f & CallbackFlags.Update) != 0) Place(loop.updateList, b, want);
        if ((f & CallbackFlags.LateUpdate) != 0) Place(loop.lateList, b, want);
    }

    private static void Place<TSlot>(SlotList<Behaviour, TSlot> list, Behaviour b, bool present) where TSlot : ISlotOf<Behaviour>
    {
        if (present) list.Add(b);
        else list.Remove(b);
    }

    /// <summary>Final calls for one component: disabled (if enabled), destroyed (if it was created), routines ended.</summary>
    public static void TearDown(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (!Disable(b)) SyncRegistration(b);
        }
        else if (c.awoken && c.WantsEnableCalls && c.gameObject is { } go && go.activeInHierarchy && go.IsLive)
        {
            Guard(c, static x => x.RunDisable(), "OnDisable");
        }
        if (c.awoken) Guard(c, static x => x.RunDestroy(), "OnDestroy");
        c.destroyed = true;
        if (c is Behaviour bb) SyncRegistration(bb);
    }

    public static void Guard<T>(T target, Action<T> call, string what) where T : Component
    {
        try { call(target); }
        catch (Exception e) { Log.Exception(e, $"{what} of {target.GetType().Name} on '{target.gameObject?.Name}'"); }
    }
}
