using System.Numerics;

namespace Coldwake.Engine;

/// <summary>What a curve drives on its joint.</summary>
public enum CurveProperty { Position, Rotation, Scale }

/// <summary>
/// Keyframes for one property of one named child transform ("Hips/LeftLeg"; the empty path is the
/// animated object itself). Values are offsets from the joint's rest pose: a position key is added
/// to the rest position, a rotation key is applied after the rest rotation, a scale key multiplies
/// the rest scale. That way one walk fits models of different proportions.
/// </summary>
public sealed class JointCurve
{
    private float[] times = new float[4];
    private Vector4[] values = new Vector4[4];
    private int count;

    public JointCurve(string path, CurveProperty property)
    {
        Path = path ?? "";
        Property = property;
    }

    public string Path { get; }
    public CurveProperty Property { get; }
    public int KeyCount => count;
    public float FirstTime => count == 0 ? 0f : times[0];
    public float LastTime => count == 0 ? 0f : times[count - 1];

    /// <summary>A position or scale key (for rotation curves, Euler degrees).</summary>
    public JointCurve Key(float time, Vector3 value)
        => Property == CurveProperty.Rotation ? Key(time, MathEx.FromEuler(value)) : Insert(time, new Vector4(value, 0f));

    /// <summary>A rotation key.</summary>
    public JointCurve Key(float time, Quaternion rotation)
    {
        if (Property != CurveProperty.Rotation) throw new InvalidOperationException($"'{Path}' animates {Property}, not rotation.");
        var q = Quaternion.Normalize(rotation);
        return Insert(time, new Vector4(q.X, q.Y, q.Z, q.W));
    }

    private JointCurve Insert(float time, Vector4 v)
    {
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time));
        int i = count;
        while (i > 0 && times[i - 1] > time) i--;
        if (i > 0 && times[i - 1] == time) { values[i - 1] = v; FixHemispheres(); return this; }
        if (count == times.Length)
        {
            Array.Resize(ref times, count * 2);
            Array.Resize(ref values, count * 2);
        }
        Array.Copy(times, i, times, i + 1, count - i);
        Array.Copy(values, i, values, i + 1, count - i);
        times[i] = time;
        values[i] = v;
        count++;
        FixHemispheres();
        return this;
    }

    // Neighbouring rotation keys on the same side of the quaternion sphere blend the short way.
    private void FixHemispheres()
    {
        if (Property != CurveProperty.Rotation) return;
        for (int i = 1; i < count; i++)
            if (Vector4.Dot(values[i - 1], values[i]) < 0f) values[i] = -values[i];
    }

    /// <summary>Adds this curve's keys to another curve of the same property.</summary>
    internal void CopyKeysTo(JointCurve dst)
    {
        if (dst.Property != Property) throw new ArgumentException("Curves of different properties.");
        for (int i = 0; i < count; i++) dst.Insert(times[i], values[i]);
    }

    /// <summary>The curve's value at <paramref name="time"/> seconds; before the first key and after the last the end keys hold.</summary>
    internal Vector4 Sample(float time)
    {
        if (count == 0) return Property == CurveProperty.Rotation ? new Vector4(0, 0, 0, 1) : (Property == CurveProperty.Scale ? Vector4.One : Vector4.Zero);
        if (count == 1 || time <= times[0]) return values[0];
        if (time >= times[count - 1]) return values[count - 1];
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float t = (time - times[lo]) / (times[hi] - times[lo]);
        var a = values[lo];
        var b = values[hi];
        if (Property != CurveProperty.Rotation) return Vector4.Lerp(a, b, t);
        return Vector4.Normalize(Vector4.Lerp(a, b, t));
    }

    public Vector3 SampleVector(float time) { var v = Sample(time); return new Vector3(v.X, v.Y, v.Z); }
    public Quaternion SampleRotation(float time) { var v = Sample(time); return new Quaternion(v.X, v.Y, v.Z, v.W); }
}

/// <summary>A keyframed motion of a model's joints, shared between every object that plays it.</summary>
public sealed class AnimationClip : Asset
{
    private readonly List<JointCurve> curves = new();
    private float length;

    public AnimationClip(string name, float length = 0f)
    {
        Name = name;
        this.length = length;
    }

    /// <summary>Seconds; when not given, the time of the last key.</summary>
    public float Length
    {
        get
        {
            if (length > 0f) return length;
            float l = 0f;
            foreach (var c in curves) l = MathF.Max(l, c.LastTime);
            return l;
        }
        set => length = value;
    }

    public IReadOnlyList<JointCurve> Curves => curves;

    /// <summary>The curve for this joint and property, created on first use.</summary>
    public JointCurve Curve(string path, CurveProperty property)
    {
        foreach (var c in curves) if (c.Property == property && c.Path == path) return c;
        var made = new JointCurve(path, property);
        curves.Add(made);
        return made;
    }

    public AnimationClip RotationKey(string path, float time, Vector3 eulerDegrees) { Curve(path, CurveProperty.Rotation).Key(time, eulerDegrees); return this; }
    public AnimationClip RotationKey(string path, float time, Quaternion rotation) { Curve(path, CurveProperty.Rotation).Key(time, rotation); return this; }
    public AnimationClip PositionKey(string path, float time, Vector3 offset) { Curve(path, CurveProperty.Position).Key(time, offset); return this; }
    public AnimationClip ScaleKey(string path, float time, Vector3 factor) { Curve(path, CurveProperty.Scale).Key(time, factor); return this; }
}
