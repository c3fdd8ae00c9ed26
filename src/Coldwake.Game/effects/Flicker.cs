using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Makes its light waver around <see cref="baseIntensity"/> like a flame or a sparking arc.</summary>
public sealed class Flicker : Behaviour
{
    public float baseIntensity = 1f;
    public float amount = 0.3f;

    protected override void Update()
    {
        var l = GetComponent<Light>();
        if (l == null) return;
        float t = Time.GameTime;
        l.Intensity = baseIntensity * (1f - amount * 0.5f + amount * 0.5f * (MathF.Sin(t * 17f) * 0.5f + MathF.Sin(t * 31f + 1.3f) * 0.5f));
    }
}
