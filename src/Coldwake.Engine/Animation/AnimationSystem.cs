namespace Coldwake.Engine;

/// <summary>
/// Advances every enabled animator once per frame, after the behaviours' per-frame calls and the
/// routines, so parameters set in this frame's logic take effect in this frame's pose.
/// </summary>
public sealed class AnimationSystem : RuntimeSystem
{
    private Animator?[] items = new Animator?[64];
    private int count, holes;
    private bool iterating;

    public override int Order => 100;

    /// <summary>Animators currently advanced each frame.</summary>
    public int Count => count - holes;

    internal void Add(Animator a)
    {
        if (a.systemSlot > 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = a;
        a.systemSlot = count;
    }

    internal void Remove(Animator a)
    {
        int i = a.systemSlot - 1;
        if (i < 0 || i >= count || items[i] != a) return;
        items[i] = null;
        a.systemSlot = 0;
        holes++;
    }

    protected internal override void Frame()
    {
        var time = Runtime.Time;
        float dt = time.DeltaTime, real = time.UnscaledDeltaTime;
        iterating = true;
        int n = count; // animators enabled during this pass start next frame
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = items[i];
                if (a == null) continue;
                try { a.Tick(a.UnscaledTime ? real : dt); }
                catch (Exception e) { Log.Exception(e, $"Animator on '{a.Name}'"); }
            }
        }
        finally { iterating = false; }
        Compact();
    }

    private void Compact()
    {
        if (holes == 0 || iterating) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var a = items[r];
            if (a == null) continue;
            if (w != r) { items[w] = a; a.systemSlot = w + 1; }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
