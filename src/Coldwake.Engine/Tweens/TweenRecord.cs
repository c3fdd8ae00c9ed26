using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// The state of one tween, run by <see cref="TweenSystem"/>. Records are kept and handed out again
/// once their tween has stopped; the game holds a <see cref="Tween"/> handle, which knows the life
/// of the record it was made for.
/// </summary>
internal sealed class TweenRecord
{
    internal enum Kind : byte
    {
        Float, Vector, ColorValue,
        Move, LocalMove, LocalAxis, Rotate, LocalRotate, Scale,
        PunchPosition, PunchRotation, LookAt,
        ColorFade, AlphaFade,
    }

    [Flags]
    internal enum Channel
    {
        None = 0,
        PosX = 1, PosY = 2, PosZ = 4, Position = PosX | PosY | PosZ,
        Rotation = 8, Scale = 16,
        ColorRgb = 32, Alpha = 64, Color = ColorRgb | Alpha,
    }

    internal Kind kind;
    internal Channel channels;
    internal object? target;         // the key under which replacement works
    internal EngineObject? life;     // the tween dies when this no longer exists
    internal int lifeId;             // ...or is a pooled copy handed out again (a new id)
    internal Transform? tr;
    internal IHasColor? col;

    internal float duration, delayLeft, elapsed;
    internal Ease ease = Easing.Default;
    internal bool unscaled, started, active = true, completed;
    internal Action? onComplete;
    internal int axis;
    internal int vibrato;
    internal float elasticity;

    internal Vector3 v0, v1;
    internal Quaternion q0, q1;
    internal Color c0, c1;
    internal float f0, f1;
    internal Func<float>? getF; internal Action<float>? setF;
    internal Func<Vector3>? getV; internal Action<Vector3>? setV;
    internal Func<Color>? getC; internal Action<Color>? setC;

    internal TweenRecord? prevOnTarget, nextOnTarget; // the target's chain in the system
    internal int slot;                          // place in the tween system's list; 0 = not listed

    internal struct SystemSlot : ISlotOf<TweenRecord>
    {
        public static int Get(TweenRecord t) => t.slot;
        public static void Set(TweenRecord t, int slot) => t.slot = slot;
    }

    internal int generation;          // which life of this record a handle speaks of
    internal bool retired;             // stopped, waiting to be handed out again

    /// <summary>Makes a record that has done its work a fresh tween: as a new one, but for its generation.</summary>
    internal void Reset()
    {
        generation++;
        retired = false;
        kind = default; channels = Channel.None; target = null; life = null; lifeId = 0; tr = null; col = null;
        duration = delayLeft = elapsed = 0f;
        ease = Easing.Default;
        unscaled = started = completed = false;
        active = true;
        onComplete = null;
        axis = vibrato = 0; elasticity = 0f;
        v0 = v1 = default; q0 = q1 = default; c0 = c1 = default; f0 = f1 = 0f;
        getF = null; setF = null; getV = null; setV = null; getC = null; setC = null;
        prevOnTarget = nextOnTarget = null;
    }

    /// <summary>Stops it. With <paramref name="complete"/>, first jumps to the end and calls its completion.</summary>
    internal void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete)
        {
            if (!started && !Begin()) { Stop(); return; }
            Apply(1f);
            Finish();
            return;
        }
        Stop();
    }

    // ---- running ----

    /// <summary>Advances by <paramref name="dt"/> of its own time. Returns false once it is no longer active.</summary>
    internal bool Advance(float dt, TweenSystem system)
    {
        if (!active) return false;
        if (LifeOver) { Stop(); return false; }
        if (!started)
        {
            if (delayLeft > 0f)
            {
                delayLeft -= dt;
                if (delayLeft > 0f) return true;
                dt = -delayLeft; // the part of this step after the delay
                delayLeft = 0f;
            }
            system.ReplaceOthers(this);
            if (!Begin()) { Stop(); return false; }
            if (!active) return false;
        }
        elapsed += dt;
        float t = duration <= 0f ? 1f : MathEx.Clamp01(elapsed / duration);
        Apply(t);
        if (t >= 1f) Finish();
        return active;
    }

    // Captures start values. False when the target is already gone.
    private bool Begin()
    {
        started = true;
        if (LifeOver) return false;
        switch (kind)
        {
            case Kind.Float: f0 = getF!(); break;
            case Kind.Vector: v0 = getV!(); break;
            case Kind.ColorValue: c0 = getC!(); break;
            case Kind.Move: v0 = tr!.Position; break;
            case Kind.LocalMove: v0 = tr!.LocalPosition; break;
            case Kind.LocalAxis: f0 = Get(tr!.LocalPosition, axis); break;
            case Kind.Rotate: q0 = tr!.Rotation; break;
            case Kind.LocalRotate: q0 = tr!.LocalRotation; break;
            case Kind.Scale: v0 = tr!.LocalScale; break;
            case Kind.PunchPosition: v0 = tr!.LocalPosition; break;
            case Kind.PunchRotation: q0 = tr!.LocalRotation; break;
            case Kind.LookAt:
            {
                q0 = tr!.Rotation;
                var dir = v1 - tr.Position;
                q1 = dir.LengthSquared() < 1e-12f ? q0 : MathEx.LookRotation(dir, Vector3.UnitY);
                break;
            }
            case Kind.ColorFade: c0 = col!.Color; break;
            case Kind.AlphaFade: f0 = col!.Color.A; break;
        }
        return true;
    }

    private void Apply(float t)
    {
        float e = Easing.Evaluate(ease, t);
        switch (kind)
        {
            case Kind.Float: setF!(L(f0, f1, e)); break;
            case Kind.Vector: setV!(L(v0, v1, e)); break;
            case Kind.ColorValue: setC!(LerpColor(c0, c1, e)); break;
            case Kind.Move: tr!.Position = L(v0, v1, e); break;
            case Kind.LocalMove: tr!.LocalPosition = L(v0, v1, e); break;
            case Kind.LocalAxis: tr!.LocalPosition = With(tr.LocalPosition, axis, L(f0, f1, e)); break;
            case Kind.Rotate: tr!.Rotation = e >= 1f ? q1 : Quaternion.Slerp(q0, q1, e); break;
            case Kind.LocalRotate: tr!.LocalRotation = e >= 1f ? q1 : Quaternion.Slerp(q0, q1, e); break;
            case Kind.LookAt: tr!.Rotation = e >= 1f ? q1 : Quaternion.Slerp(q0, q1, e); break;
            case Kind.Scale: tr!.LocalScale = L(v0, v1, e); break;
            case Kind.PunchPosition:
            {
                float k = t >= 1f ? 0f : PunchShape(e, vibrato, elasticity);
                var p = tr!.LocalPosition;
                var goal = v0 + v1 * k;
                if ((channels & Channel.PosX) != 0) p.X = goal.X;
                if ((channels & Channel.PosY) != 0) p.Y = goal.Y;
                if ((channels & Channel.PosZ) != 0) p.Z = goal.Z;
                tr.LocalPosition = p;
                break;
            }
            case Kind.PunchRotation:
            {
                float k = t >= 1f ? 0f : PunchShape(e, vibrato, elasticity);
                tr!.LocalRotation = k == 0f ? q0 : q0 * MathEx.FromEuler(v1 * k);
                break;
            }
            case Kind.ColorFade: col!.Color = LerpColor(c0, c1, e); break;
            case Kind.AlphaFade: col!.Color = col.Color.WithAlpha(L(f0, f1, e)); break;
        }
    }

    /// <summary>Puts a punched target back to where the punch started (used when another tween takes over).</summary>
    internal void Restore()
    {
        if (!started || LifeOver) return;
        if (kind == Kind.PunchPosition || kind == Kind.PunchRotation) Apply(1f);
    }

    private bool LifeOver => life is not null && (life.IsDestroyed || life.InstanceId != lifeId);

    internal bool IsPunch => kind is Kind.PunchPosition or Kind.PunchRotation;

    private void Finish()
    {
        completed = true;
        Stop();
        var cb = onComplete;
        onComplete = null;
        if (cb == null) return;
        try { cb(); }
        catch (Exception ex) { Log.Exception(ex, "Tween completion"); }
    }

    private void Stop()
    {
        if (!active) return;
        active = false;
        if (GameRuntime.HasCurrent) GameRuntime.Current.FindSystem<TweenSystem>()?.Unlink(this);
    }

    /// <summary>The punch's offset factor at eased progress <paramref name="t"/>: out to 1, then ever smaller swings, ending at 0.</summary>
    internal static float PunchShape(float t, int vibrato, float elasticity)
    {
        // Key points: 0, 1, then vibrato swings of falling size alternating sides (the far side scaled by elasticity), then 0.
        int segments = vibrato + 2;
        float x = t * segments;
        int i = Math.Min((int)x, segments - 1);
        float u = x - i;
        float a = PunchPoint(i, vibrato, elasticity), b = PunchPoint(i + 1, vibrato, elasticity);
        float s = 0.5f - 0.5f * MathF.Cos(MathF.PI * u);
        return a + (b - a) * s;
    }

    private static float PunchPoint(int i, int vibrato, float elasticity)
    {
        if (i <= 0 || i >= vibrato + 2) return 0f;
        if (i == 1) return 1f;
        float size = 1f - (i - 1) / (float)(vibrato + 1);
        return (i % 2 == 0 ? -elasticity : 1f) * size;
    }

    // Exact at the end, so a finished tween leaves precisely its goal.
    private static float L(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;
    private static Vector3 L(Vector3 a, Vector3 b, float t) => t == 1f ? b : a + (b - a) * t;

    private static Color LerpColor(Color a, Color b, float t) => t == 1f ? b : new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }
}
