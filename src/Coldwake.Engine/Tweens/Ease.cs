/*
 * Turns a tween's linear progress into the curve it plays along. TweenRecord.Apply passes elapsed
 * over duration to Evaluate, then uses the result to blend from start to goal, or as the input of
 * a punch's shape. No state is kept, so progress may be evaluated in any order.
 */
namespace Coldwake.Engine;

/// <summary>Shapes of a tween's progress. <see cref="OutQuad"/> is the default: quick start, soft landing.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo,
    OutBack,
    OutBounce,
}

public static class Easing
{
    /// <summary>The ease of every tween that is not given one.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Maps linear progress 0..1 to eased progress (0 at 0 and 1 at 1; OutBack overshoots in between).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The exponential curves rely on these two guards for exact ends: at 0 the InExpo formula
        // gives 2^-10, about 0.001, and at 1 OutExpo gives about 0.999.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(t * MathF.PI);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.OutBack:
            {
                const float s = 1.70158f;
                // u runs from -1 to 0, and the result peaks near 1.10 at t = 0.58 before settling
                // on 1.
                float u = t - 1f;
                return 1f + u * u * ((s + 1f) * u + s);
            }
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    /// <summary>
    /// Four arcs of one parabola; since n is d squared, neighbouring arcs meet at exactly 1. The
    /// added constants are the low points between hits: t = 0.5 falls in the second arc and gives
    /// about 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
