/*
 * Waits a random fuse time, then leaves the effect at its own position and removes itself.
 */
using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A fuse: after a random delay, shrinking meanwhile if asked, it becomes its effect.</summary>
public class DelayExplosion : Behaviour
{
    public enum TweenEffect { Smaller = 0, Bigger = 1 }

    public float minDelay;
    public float maxDelay;
    public GameObject? effect;
    public TweenEffect tweenEffect;
    public float effectPower;

    protected override void Start() => StartRoutine(Work());

    public IEnumerator Work()
    {
        float fuse = Rng.Range(minDelay, maxDelay);
        // The tween lasts exactly as long as the fuse, so the scaling ends as the effect appears.
        // With Bigger the size stays unchanged.
        if (tweenEffect == TweenEffect.Smaller) Tween.Scale(Transform, effectPower, fuse);
        yield return Wait.Seconds(fuse);
        if (effect.Exists()) Instantiate(effect, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
    }
}
