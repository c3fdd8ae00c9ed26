using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A trail that thins away once its carrier has let it go (a bullet's tracer after impact).</summary>
public class TrailFade : Behaviour
{
    public TrailRenderer? trail;
    public float slow;

    protected override void Awake() => trail ??= GetComponent<TrailRenderer>();

    protected override void Update()
    {
        if (trail == null || Transform.Parent != null || trail.WidthMultiplier <= 0f) return;
        trail.WidthMultiplier -= Time.DeltaTime / slow;
    }
}
