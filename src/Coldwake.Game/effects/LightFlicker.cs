/*
 * Start and FixedUpdate both drive Step, which slides the light linearly from _lastIntensity to
 * _targetIntensity, then takes the level reached as the new start and draws another target.
 */
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A lamp on a failing supply: its intensity slides to a new random level, again and again.</summary>
public class LightFlicker : Behaviour
{
    public float MinLightIntensity = 0.6f;
    public float MaxLightIntensity = 1f;
    public float AccelerateTime = 0.15f;
    public float _targetIntensity = 1f;
    public float _lastIntensity = 1f;
    public float _timePassed;
    [NotCopied] public Light? _lt;
    public const float Tolerance = 0.0001f;

    protected override void Start()
    {
        _lt = GetComponent<Light>();
        if (_lt != null) _lastIntensity = _lt.Intensity;
        Step(Time.DeltaTime);
    }

    protected override void FixedUpdate() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        if (_lt == null) return;
        _timePassed += dt;
        // Going from 0.6 to 1 over 0.15 s, 0.075 s gives t = 0.5 and intensity 0.8; a zero or
        // negative AccelerateTime skips the division and jumps to the target.
        float t = AccelerateTime > 0f ? Math.Clamp(_timePassed / AccelerateTime, 0f, 1f) : 1f;
        _lt.Intensity = _lastIntensity + (_targetIntensity - _lastIntensity) * t;
        if (MathF.Abs(_lt.Intensity - _targetIntensity) < Tolerance)
        {
            _lastIntensity = _lt.Intensity;
            _targetIntensity = Rng.Range(MinLightIntensity, MaxLightIntensity);
            _timePassed = 0f;
        }
    }
}
