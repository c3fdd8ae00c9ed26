using System.Numerics;

namespace Coldwake.Engine;

/// <summary>A source of random numbers; replace it to script draws.</summary>
public interface IRandomSource
{
    /// <summary>Uniform in [0, 1).</summary>
    double NextDouble();
}

public sealed class SeededRandomSource : IRandomSource
{
    private readonly Random random;
    public SeededRandomSource(int seed) { random = new Random(seed); }
    public SeededRandomSource() { random = new Random(); }
    public double NextDouble() => random.NextDouble();
}

/// <summary>
/// The random draws of one runtime. Integer ranges exclude the upper end; float ranges include
/// both ends. Tests can seed the source, replace it, or queue exact results for the next draws
/// with <see cref="Force"/>. <see cref="Rng"/> draws from the current runtime's.
/// </summary>
public sealed class RandomState
{
    private IRandomSource source = new SeededRandomSource();
    private readonly Queue<double> forced = new();

    public IRandomSource Source { get => source; set => source = value ?? new SeededRandomSource(); }

    public void Seed(int seed) { source = new SeededRandomSource(seed); forced.Clear(); }

    /// <summary>The next draws return these values, in order, whatever their ranges (an integer draw truncates).</summary>
    public void Force(params double[] values) { foreach (var v in values) forced.Enqueue(v); }

    public int ForcedRemaining => forced.Count;
    public void ClearForced() => forced.Clear();

    /// <summary>An integer in [min, max). With max ≤ min, min.</summary>
    public int Range(int min, int max)
    {
        if (forced.Count > 0) return (int)forced.Dequeue();
        if (max <= min) return min;
        long span = (long)max - min;
        long v = min + (long)(source.NextDouble() * span);
        return (int)Math.Min(v, max - 1L);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (forced.Count > 0) return (float)forced.Dequeue();
        if (max <= min) return min;
        // Draw on a grid that reaches both ends exactly.
        const int steps = 1 << 24;
        int k = (int)(source.NextDouble() * (steps + 1));
        if (k > steps) k = steps;
        float v = min + (max - min) * (k / (float)steps);
        return Math.Clamp(v, min, max);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A percent chance tested against an integer drawn from 0 to 99.</summary>
    public bool Chance(int percent) => Range(0, 100) < percent;

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>The game's random draws, from the running game's <see cref="RandomState"/>.</summary>
public static class Rng
{
    private static RandomState S => GameRuntime.Current.Random;

    public static IRandomSource Source { get => S.Source; set => S.Source = value; }

    public static void Seed(int seed) => S.Seed(seed);

    /// <inheritdoc cref="RandomState.Force"/>
    public static void Force(params double[] values) => S.Force(values);

    public static int ForcedRemaining => S.ForcedRemaining;

    /// <summary>Drops the forced draws still queued. Without a runtime there are none.</summary>
    public static void ClearForced()
    {
        if (GameRuntime.HasCurrent) S.ClearForced();
    }

    /// <inheritdoc cref="RandomState.Range(int, int)"/>
    public static int Range(int min, int max) => S.Range(min, max);

    /// <inheritdoc cref="RandomState.Range(float, float)"/>
    public static float Range(float min, float max) => S.Range(min, max);

    /// <inheritdoc cref="RandomState.Value"/>
    public static float Value => S.Value;

    /// <inheritdoc cref="RandomState.Chance"/>
    public static bool Chance(int percent) => S.Chance(percent);

    public static Vector3 InsideUnitSphere => S.InsideUnitSphere;
}
