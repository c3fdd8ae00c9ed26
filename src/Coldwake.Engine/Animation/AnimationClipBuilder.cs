using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Makes the simple keyframed motions that models built from primitives need: limbs swinging for a
/// walk, a bob of the hips, an arm striking out and back, a flinch, a held pose. All values are
/// offsets from the rest pose (see <see cref="JointCurve"/>).
/// <code>
/// var walk = new AnimationClipBuilder("Walk", 1f)
///     .AddSwing("Hips/LeftLeg", Vector3.UnitX, 30f)
///     .AddSwing("Hips/RightLeg", Vector3.UnitX, 30f, phase: 0.5f)
///     .AddBob("Hips", new Vector3(0, 0.04f, 0), cycles: 2)
///     .Build();
/// </code>
/// </summary>
public sealed class AnimationClipBuilder
{
    private readonly AnimationClip clip;
    private readonly float length;

    /// <summary>Keys per cycle of the periodic shapes; enough that linear blending between them reads as smooth.</summary>
    public int SamplesPerCycle { get; set; } = 16;

    public AnimationClipBuilder(string name, float length)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length.");
        this.length = length;
        clip = new AnimationClip(name, length);
    }

    public float Length => length;

    /// <summary>Rotates the joint back and forth about <paramref name="axis"/> by ±<paramref name="degrees"/>, <paramref name="cycles"/> times over the clip; <paramref name="phase"/> in cycles (0.5 = opposite limb).</summary>
    public AnimationClipBuilder AddSwing(string path, Vector3 axis, float degrees, float phase = 0f, int cycles = 1)
    {
        var ax = SafeAxis(axis);
        var curve = clip.Curve(path, CurveProperty.Rotation);
        int n = Math.Max(4, SamplesPerCycle * Math.Max(1, cycles));
        for (int i = 0; i <= n; i++)
        {
            float t = length * i / n;
            float a = degrees * MathF.Sin(2f * MathF.PI * (cycles * (float)i / n + phase));
            curve.Key(t, Quaternion.CreateFromAxisAngle(ax, a * MathEx.Deg2Rad));
        }
        return this;
    }

    /// <summary>Moves the joint by ±<paramref name="offset"/> in a sine, <paramref name="cycles"/> times over the clip (a head or hip bob).</summary>
    public AnimationClipBuilder AddBob(string path, Vector3 offset, float phase = 0f, int cycles = 1)
    {
        var curve = clip.Curve(path, CurveProperty.Position);
        int n = Math.Max(4, SamplesPerCycle * Math.Max(1, cycles));
        for (int i = 0; i <= n; i++)
        {
            float t = length * i / n;
            curve.Key(t, offset * MathF.Sin(2f * MathF.PI * (cycles * (float)i / n + phase)));
        }
        return this;
    }

    /// <summary>Rotates out to <paramref name="degrees"/> about the axis, peaking at <paramref name="peakAt"/> of the clip, and back (a strike, a flinch, a recoil).</summary>
    public AnimationClipBuilder AddKick(string path, Vector3 axis, float degrees, float peakAt = 0.3f, float start = 0f, float end = 1f)
    {
        var ax = SafeAxis(axis);
        var curve = clip.Curve(path, CurveProperty.Rotation);
        peakAt = Math.Clamp(peakAt, 0.01f, 0.99f);
        start = Math.Clamp(start, 0f, 1f);
        end = Math.Clamp(end, start + 0.01f, 1f);
        int n = SamplesPerCycle;
        for (int i = 0; i <= n; i++)
        {
            float u = (float)i / n;
            float a = degrees * KickShape(u, peakAt);
            curve.Key(length * (start + (end - start) * u), Quaternion.CreateFromAxisAngle(ax, a * MathEx.Deg2Rad));
        }
        // A key right on the peak, so the strike reaches its full angle.
        curve.Key(length * (start + (end - start) * peakAt), Quaternion.CreateFromAxisAngle(ax, degrees * MathEx.Deg2Rad));
        if (start > 0f) curve.Key(0f, Quaternion.Identity);
        if (end < 1f) curve.Key(length, Quaternion.Identity);
        return this;
    }

    /// <summary>Moves the joint out by <paramref name="offset"/> and back, peaking at <paramref name="peakAt"/> of the clip.</summary>
    public AnimationClipBuilder AddShove(string path, Vector3 offset, float peakAt = 0.3f)
    {
        var curve = clip.Curve(path, CurveProperty.Position);
        peakAt = Math.Clamp(peakAt, 0.01f, 0.99f);
        int n = SamplesPerCycle;
        for (int i = 0; i <= n; i++)
        {
            float u = (float)i / n;
            curve.Key(length * u, offset * KickShape(u, peakAt));
        }
        curve.Key(length * peakAt, offset);
        return this;
    }

    /// <summary>Keeps the joint at one rotation (Euler degrees) for the whole clip (a pose such as a lowered gun).</summary>
    public AnimationClipBuilder AddHold(string path, Vector3 eulerDegrees)
    {
        clip.Curve(path, CurveProperty.Rotation).Key(0f, eulerDegrees).Key(length, eulerDegrees);
        return this;
    }

    /// <summary>Rotation keys given as (time in seconds, Euler degrees).</summary>
    public AnimationClipBuilder AddRotationKeys(string path, params (float time, Vector3 euler)[] keys)
    {
        var curve = clip.Curve(path, CurveProperty.Rotation);
        foreach (var (t, e) in keys) curve.Key(t, e);
        return this;
    }

    /// <summary>Position keys given as (time in seconds, offset from rest).</summary>
    public AnimationClipBuilder AddPositionKeys(string path, params (float time, Vector3 offset)[] keys)
    {
        var curve = clip.Curve(path, CurveProperty.Position);
        foreach (var (t, p) in keys) curve.Key(t, p);
        return this;
    }

    public AnimationClip Build() => clip;

    // 0 at the ends, 1 at the peak; eased so the motion starts and stops softly.
    private static float KickShape(float u, float peak)
    {
        float x = u <= peak ? u / peak : 1f - (u - peak) / (1f - peak);
        return 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(x, 0f, 1f));
    }

    private static Vector3 SafeAxis(Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) throw new ArgumentException("The axis must not be zero.", nameof(axis));
        return Vector3.Normalize(axis);
    }

    /// <summary>A looping one-joint swing over <paramref name="period"/> seconds.</summary>
    public static AnimationClip Swing(string path, Vector3 axis, float degrees, float period, float phase = 0f)
        => new AnimationClipBuilder($"Swing {path}", period).AddSwing(path, axis, degrees, phase).Build();

    /// <summary>A one-joint strike out and back over <paramref name="length"/> seconds.</summary>
    public static AnimationClip Kick(string path, Vector3 axis, float degrees, float length, float peakAt = 0.3f)
        => new AnimationClipBuilder($"Kick {path}", length).AddKick(path, axis, degrees, peakAt).Build();

    /// <summary>A held one-joint pose.</summary>
    public static AnimationClip Hold(string path, Vector3 eulerDegrees, float length = 1f)
        => new AnimationClipBuilder($"Hold {path}", length).AddHold(path, eulerDegrees).Build();

    /// <summary>One clip with the curves of all the given clips (keys are copied; the longest length wins).</summary>
    public static AnimationClip Combine(string name, params AnimationClip[] clips)
    {
        float len = 0f;
        foreach (var c in clips) len = MathF.Max(len, c.Length);
        var result = new AnimationClip(name, len);
        foreach (var c in clips)
            foreach (var curve in c.Curves)
            {
                var dst = result.Curve(curve.Path, curve.Property);
                CopyKeys(curve, dst);
            }
        return result;
    }

    private static void CopyKeys(JointCurve src, JointCurve dst) => src.CopyKeysTo(dst);
}
