namespace Coldwake.Engine;

/// <summary>Destruction requests, carried out at the end of the frame or once their delay has passed.</summary>
internal sealed class Destruction
{
    private readonly GameRuntime runtime;
    private readonly List<EngineObject> pending = new();
    private readonly List<EngineObject> batch = new();
    // With the object's id when asked: a pooled copy destroyed sooner and handed out again is a new
    // copy under a new id, which the old request must leave alone.
    private readonly List<(EngineObject obj, double at, int id)> delayed = new();
    private readonly HashSet<int> requested = new();

    public Destruction(GameRuntime runtime) { this.runtime = runtime; }

    /// <summary>Destroyed copies of pooled templates, waiting to be copies again.</summary>
    internal readonly CopyPool Pool = new();

    public void Request(EngineObject obj, float delay)
    {
        if (obj is Asset) { obj.destroyed = true; return; }
        if (obj is GameObject { IsTemplate: true } || obj is Component { gameObject.IsTemplate: true })
        {
            DestroyNow(obj);
            return;
        }
        if (float.IsFinite(delay) && delay > 0f)
        {
            delayed.Add((obj, runtime.Time.GameTime + delay, obj.instanceId));
            return;
        }
        if (requested.Add(obj.instanceId)) pending.Add(obj);
    }

    public void EndOfFrame()
    {
        if (delayed.Count > 0)
        {
            double now = runtime.Time.GameTime;
            for (int i = delayed.Count - 1; i >= 0; i--)
            {
                if (delayed[i].at <= now + 1e-9)
                {
                    var (obj, _, id) = delayed[i];
                    delayed.RemoveAt(i);
                    if (obj.instanceId == id && requested.Add(obj.instanceId)) pending.Add(obj);
                }
            }
        }
        // Callbacks may ask for more destruction; carry those out in the same frame.
        while (pending.Count > 0)
        {
            batch.AddRange(pending);
            pending.Clear();
            for (int i = 0; i < batch.Count; i++) DestroyNow(batch[i]);
            batch.Clear();
        }
        requested.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Component c: DestroyComponent(c); break;
            default: obj.destroyed = true; break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        // First switch the subtree off (disabled calls, routines end), then destroy calls, parents first.
        if (go.activeInHierarchy && go.IsLive)
        {
            bool wasSelf = go.activeSelf;
            go.activeSelf = false;
            Lifecycle.RefreshActive(go);
            go.activeSelf = wasSelf;
        }
        TearDownTree(go);
        go.Transform.DetachFromParentSilently();
        go.scene?.roots.Remove(go);
    }

    private void TearDownTree(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) Lifecycle.TearDown(comps[i]);
        go.destroyed = true;
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) TearDownTree(ch[i].GameObject);
        if (go.copySet != null) Pool.Gone(go);
    }

    private static void DestroyComponent(Component c)
    {
        var go = c.gameObject;
        Lifecycle.TearDown(c);
        go?.components.Remove(c);
    }

    public void Clear()
    {
        pending.Clear();
        delayed.Clear();
        requested.Clear();
    }
}
