namespace Coldwake.Engine;

/// <summary>
/// Advances every enabled animator once per frame, after the behaviours' per-frame calls and the
/// routines, so parameters set in this frame's logic take effect in this frame's pose.
/// </summary>
public sealed class AnimationSystem : RuntimeSystem
{
    private readonly SlotList<Animator, Animator.SystemSlot> animators = new(keepOrder: true, 64);

    public override int Order => 100;

    /// <summary>Animators currently advanced each frame.</summary>
    public int Count => animators.LiveCount;

    internal void Add(Animator a) => animators.Add(a);

    internal void Remove(Animator a) => animators.Remove(a);

    protected internal override void Frame()
    {
        var time = Runtime.Time;
        float dt = time.DeltaTime, real = time.UnscaledDeltaTime;
        int n = animators.Count; // animators enabled during this pass start next frame
        for (int i = 0; i < n; i++)
        {
            var a = animators.Items[i]; // re-read: the array grows when one is enabled during the pass
            if (a == null) continue;
            try { a.Tick(a.UnscaledTime ? real : dt); }
            catch (Exception e) { Log.Exception(e, $"Animator on '{a.Name}'"); }
        }
        animators.Compact();
    }
}
