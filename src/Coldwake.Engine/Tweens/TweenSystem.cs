namespace Coldwake.Engine;

/// <summary>
/// Runs the tweens once per frame, after the animation system, so a tween on a joint wins over the
/// joint's animated pose. Tweens made during the pass (in a completion, say) start next frame.
/// Keeps, per target, the chain of its tweens so replacement and killing by target are cheap.
/// </summary>
public sealed class TweenSystem : RuntimeSystem
{
    private readonly SlotList<TweenRecord, TweenRecord.SystemSlot> tweens = new(keepOrder: true, 128);
    private bool iterating;
    private readonly Dictionary<object, TweenRecord> byTarget = new(ReferenceEqualityComparer.Instance);

    public override int Order => 200;

    /// <summary>Tweens waiting or running.</summary>
    public int Count => tweens.LiveCount;

    internal void Add(TweenRecord t)
    {
        tweens.Add(t);
        if (t.target != null)
        {
            if (byTarget.TryGetValue(t.target, out var head))
            {
                t.nextOnTarget = head;
                head.prevOnTarget = t;
            }
            byTarget[t.target] = t;
        }
    }

    /// <summary>Takes a stopped tween out of the target chain and the list.</summary>
    internal void Unlink(TweenRecord t)
    {
        if (t.target != null && (t.prevOnTarget != null || t.nextOnTarget != null || (byTarget.TryGetValue(t.target, out var h) && h == t)))
        {
            if (t.prevOnTarget != null) t.prevOnTarget.nextOnTarget = t.nextOnTarget;
            else if (t.nextOnTarget != null) byTarget[t.target] = t.nextOnTarget;
            else byTarget.Remove(t.target);
            if (t.nextOnTarget != null) t.nextOnTarget.prevOnTarget = t.prevOnTarget;
            t.prevOnTarget = t.nextOnTarget = null;
        }
        tweens.Remove(t);
        if (!t.retired) { t.retired = true; retired.Add(t); }
    }

    // Stopped records wait here until the end of the pass that stopped them, then serve new tweens:
    // a record is never handed out while the pass that stopped it may still read it.
    private readonly List<TweenRecord> retired = new();
    private readonly Stack<TweenRecord> free = new();

    /// <summary>A record for a new tween: one that has done its work, else a new one.</summary>
    internal TweenRecord Take()
    {
        var r = free.Count > 0 ? free.Pop() : new TweenRecord();
        r.Reset();
        return r;
    }

    private void Release()
    {
        for (int i = 0; i < retired.Count; i++) free.Push(retired[i]);
        retired.Clear();
    }

    /// <summary>A tween is starting: the running tweens of its target that share a property give way.</summary>
    internal void ReplaceOthers(TweenRecord t)
    {
        if (t.target == null || t.channels == TweenRecord.Channel.None) return;
        if (!byTarget.TryGetValue(t.target, out var other)) return;
        while (other != null)
        {
            var next = other.nextOnTarget;
            if (other != t && other.started && other.active && (other.channels & t.channels) != 0)
            {
                if (other.IsPunch) other.Restore();
                other.Kill();
            }
            other = next;
        }
    }

    private readonly List<TweenRecord> killScratch = new();

    internal int KillTarget(object target, bool complete)
    {
        // Kill what is there now; a completion that starts a new tween on the target keeps that one.
        var list = killScratch.Count == 0 ? killScratch : new List<TweenRecord>();
        for (var t = byTarget.GetValueOrDefault(target); t != null; t = t.nextOnTarget) list.Add(t);
        int n = 0;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].active) continue;
                list[i].Kill(complete);
                n++;
            }
        }
        finally { list.Clear(); }
        return n;
    }

    internal bool HasTarget(object target) => byTarget.ContainsKey(target);

    protected internal override void Frame()
    {
        var time = Runtime.Time;
        float dt = time.DeltaTime, real = time.UnscaledDeltaTime;
        iterating = true;
        int n = tweens.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = tweens.Items[i]; // re-read: the array grows when a tween starts during the pass
                if (t == null) continue;
                try { t.Advance(t.unscaled ? real : dt, this); }
                catch (Exception e)
                {
                    // A setter that throws (its object torn down under it) ends that tween only.
                    Log.Exception(e, "Tween");
                    t.Kill();
                }
            }
        }
        finally { iterating = false; }
        Compact();
    }

    /// <summary>Everything of the old scene is going: so are its tweens, target or not.</summary>
    protected internal override void SceneUnloading(Scene scene) => KillAll();

    public void KillAll()
    {
        for (int i = 0; i < tweens.Count; i++) tweens.Items[i]?.Kill();
        Compact();
    }

    private void Compact()
    {
        if (iterating) return;
        tweens.Compact();
        Release();
    }
}
