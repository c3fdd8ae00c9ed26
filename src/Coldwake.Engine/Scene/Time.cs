namespace Coldwake.Engine;

/// <summary>The clocks of one runtime. <see cref="Time"/> reads the current runtime's.</summary>
public sealed class TimeState
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float maximumDeltaTime = 1f / 3f;
    private double accumulator;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public int FixedStepCount { get; private set; }
    /// <summary>How many physics steps the current frame runs, known from the frame's start.</summary>
    public int StepsThisFrame { get; private set; }
    public bool InFixedStep { get; private set; }
    /// <summary>True from the start of a frame to its end; false between frames (scene loads, test set-up).</summary>
    public bool InFrame { get; private set; }

    /// <summary>The pause mechanism: 1 in play, small values to slow the world almost to a stop.</summary>
    public float TimeScale
    {
        get => timeScale;
        set { if (float.IsFinite(value)) timeScale = MathF.Max(0f, value); }
    }

    /// <summary>Period of the physics step in scaled seconds.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set { if (float.IsFinite(value) && value > 0.0001f) fixedDeltaTime = value; }
    }

    /// <summary>The most one frame may advance the clocks, so a hitch cannot drain vitals or tunnel bullets in one jump.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set { if (float.IsFinite(value) && value > 0f) maximumDeltaTime = value; }
    }

    /// <summary>How far the clock is between the last physics step and the next one, 0..1, for drawing interpolated placements.</summary>
    public float FixedAlpha => (float)Math.Clamp(accumulator / fixedDeltaTime, 0.0, 1.0);

    /// <summary>Sanitises a raw frame step: NaN and negatives give 0, huge values the clamp.</summary>
    public float Clamp(float realDelta)
    {
        if (!float.IsFinite(realDelta)) return float.IsPositiveInfinity(realDelta) ? maximumDeltaTime : 0f;
        return Math.Clamp(realDelta, 0f, maximumDeltaTime);
    }

    internal void BeginFrame(float realDelta)
    {
        InFrame = true;
        float real = Clamp(realDelta);
        UnscaledDeltaTime = real;
        DeltaTime = real * timeScale;
        UnscaledTime += real;
        GameTime += DeltaTime;
        accumulator += DeltaTime;
        StepsThisFrame = (int)Math.Floor((accumulator + 1e-7) / fixedDeltaTime);
    }

    internal bool TryBeginFixedStep()
    {
        // A little slack so steps that land exactly on the period are not lost to rounding.
        if (accumulator + 1e-7 < fixedDeltaTime) return false;
        accumulator -= fixedDeltaTime;
        if (accumulator < 0) accumulator = 0;
        FixedTime += fixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;

    internal void EndFrame() { FrameCount++; InFrame = false; }
}

/// <summary>Clocks of the running game. Inside a physics step, <see cref="DeltaTime"/> is the step's period.</summary>
public static class Time
{
    private static TimeState S => GameRuntime.Current.Time;

    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Scaled seconds since the runtime started; inside a physics step, the step's time.</summary>
    public static float GameTime => (float)(S.InFixedStep ? S.FixedTime : S.GameTime);
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static float FixedTime => (float)S.FixedTime;
    public static int FrameCount => S.FrameCount;
    public static bool InFixedStep => S.InFixedStep;
    public static float FixedAlpha => S.FixedAlpha;
}
