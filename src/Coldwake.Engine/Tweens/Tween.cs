using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// A value changing over time towards a goal: a transform moving, turning, scaling or punching, a
/// colour or alpha fading, or any float, vector or colour through a getter and setter.
/// <para>
/// Rules: tweens count scaled time unless <see cref="SetUnscaled"/>; the ease is
/// <see cref="Easing.Default"/> (<see cref="Ease.OutQuad"/>) unless set, punches run linearly
/// through their own spring shape. A tween starts on the first frame after it was made (or after
/// its delay) and takes its start value then. A tween dies silently with its target: once the
/// target's object is destroyed it stops without calling <see cref="OnComplete"/>.
/// </para>
/// <para>
/// A new tween <b>replaces</b> the running tweens of the same target that drive any of the same
/// properties: when it starts, they are killed (without completing). Moves on one axis only claim
/// that axis, so a local Y move and a punch along Z run side by side; a position move and a
/// punch of the position replace each other. A punch that is replaced first puts its target back
/// to where the punch started, so repeated punches never drift. Tweens made with
/// <see cref="To(Func{float}, Action{float}, float, float)"/> have no target and always stack.
/// </para>
/// </summary>
public sealed class Tween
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

    internal Tween? prevOnTarget, nextOnTarget; // the target's chain in the system
    internal int slot;                          // place in the tween system's list; 0 = not listed

    internal struct SystemSlot : ISlotOf<Tween>
    {
        public static int Get(Tween t) => t.slot;
        public static void Set(Tween t, int slot) => t.slot = slot;
    }

    private Tween() { }

    // ---- what the game reads and sets ----

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => active;
    public bool IsComplete => completed;
    public float Duration => duration;
    /// <summary>Seconds run since it started (not counting the delay).</summary>
    public float Elapsed => elapsed;

    public Tween SetEase(Ease value) { ease = value; return this; }
    /// <summary>Waits this many seconds (in the tween's own time) before starting.</summary>
    public Tween SetDelay(float seconds) { if (!started) delayLeft = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f; return this; }
    /// <summary>Runs on real time, through pauses of the time scale.</summary>
    public Tween SetUnscaled(bool value = true) { unscaled = value; return this; }
    /// <summary>Called once when it completes; not called when it is killed or dies with its target.</summary>
    public Tween OnComplete(Action action) { onComplete += action; return this; }
    /// <summary>Ties the tween's life to an object: destroyed object, dead tween.</summary>
    public Tween SetLink(EngineObject obj) { life = obj; lifeId = obj?.InstanceId ?? 0; return this; }

    /// <summary>Stops it. With <paramref name="complete"/>, first jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false)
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

    // ---- making tweens ----

    private static TweenSystem Runner => GameRuntime.Current.GetSystem<TweenSystem>();

    private static Tween Make(Kind kind, Transform? t, float duration, Channel ch)
    {
        var tw = new Tween { kind = kind, tr = t, target = t, life = t?.GameObject, lifeId = t?.GameObject.InstanceId ?? 0, duration = Sanitize(duration), channels = ch };
        Runner.Add(tw);
        return tw;
    }

    private static float Sanitize(float d) => float.IsFinite(d) && d > 0f ? d : 0f;

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration)
    {
        var tw = Make(Kind.Move, Check(transform), duration, Channel.Position);
        tw.v1 = to;
        return tw;
    }

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween LocalMove(Transform transform, Vector3 to, float duration)
    {
        var tw = Make(Kind.LocalMove, Check(transform), duration, Channel.Position);
        tw.v1 = to;
        return tw;
    }

    public static Tween LocalMoveX(Transform transform, float to, float duration) => LocalAxis(transform, 0, to, duration);
    public static Tween LocalMoveY(Transform transform, float to, float duration) => LocalAxis(transform, 1, to, duration);
    public static Tween LocalMoveZ(Transform transform, float to, float duration) => LocalAxis(transform, 2, to, duration);

    private static Tween LocalAxis(Transform transform, int axis, float to, float duration)
    {
        var tw = Make(Kind.LocalAxis, Check(transform), duration, (Channel)(1 << axis));
        tw.axis = axis;
        tw.f1 = to;
        return tw;
    }

    /// <summary>Turns to world Euler angles (degrees), the shortest way.</summary>
    public static Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration) => Rotate(transform, MathEx.FromEuler(eulerDegrees), duration);

    public static Tween Rotate(Transform transform, Quaternion to, float duration)
    {
        var tw = Make(Kind.Rotate, Check(transform), duration, Channel.Rotation);
        tw.q1 = Quaternion.Normalize(to);
        return tw;
    }

    /// <summary>Turns to Euler angles (degrees) relative to the parent, the shortest way.</summary>
    public static Tween LocalRotate(Transform transform, Vector3 eulerDegrees, float duration) => LocalRotate(transform, MathEx.FromEuler(eulerDegrees), duration);

    public static Tween LocalRotate(Transform transform, Quaternion to, float duration)
    {
        var tw = Make(Kind.LocalRotate, Check(transform), duration, Channel.Rotation);
        tw.q1 = Quaternion.Normalize(to);
        return tw;
    }

    /// <summary>Scales the local scale to a uniform value.</summary>
    public static Tween Scale(Transform transform, float uniform, float duration) => Scale(transform, new Vector3(uniform), duration);

    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        var tw = Make(Kind.Scale, Check(transform), duration, Channel.Scale);
        tw.v1 = to;
        return tw;
    }

    /// <summary>
    /// Knocks the local position by <paramref name="punch"/> and springs back to where it was.
    /// <paramref name="vibrato"/> is how many times it swings past the start after the first knock
    /// (0: out and straight back); <paramref name="elasticity"/> (0..1) is how far those swings go
    /// to the other side.
    /// </summary>
    public static Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var ch = Channel.None;
        if (punch.X != 0f) ch |= Channel.PosX;
        if (punch.Y != 0f) ch |= Channel.PosY;
        if (punch.Z != 0f) ch |= Channel.PosZ;
        var tw = Make(Kind.PunchPosition, Check(transform), duration, ch);
        tw.v1 = punch;
        tw.vibrato = Math.Max(0, vibrato);
        tw.elasticity = Math.Clamp(elasticity, 0f, 1f);
        tw.ease = Ease.Linear;
        return tw;
    }

    /// <summary>Knocks the local rotation by Euler angles (degrees) and springs back; see <see cref="PunchPosition"/>.</summary>
    public static Tween PunchRotation(Transform transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tw = Make(Kind.PunchRotation, Check(transform), duration, Channel.Rotation);
        tw.v1 = punchDegrees;
        tw.vibrato = Math.Max(0, vibrato);
        tw.elasticity = Math.Clamp(elasticity, 0f, 1f);
        tw.ease = Ease.Linear;
        return tw;
    }

    /// <summary>Turns to face a world point (as seen when the tween starts), the shortest way.</summary>
    public static Tween LookAt(Transform transform, Vector3 target, float duration)
    {
        var tw = Make(Kind.LookAt, Check(transform), duration, Channel.Rotation);
        tw.v1 = target;
        return tw;
    }

    /// <summary>Fades the colour (alpha included) of an image, label, line or light.</summary>
    public static Tween ColorFade(IHasColor target, Color to, float duration)
    {
        var tw = MakeColor(Kind.ColorFade, target, duration, Channel.Color);
        tw.c1 = to;
        return tw;
    }

    /// <summary>Fades only the alpha, leaving red, green and blue as they are each frame.</summary>
    public static Tween AlphaFade(IHasColor target, float alpha, float duration)
    {
        var tw = MakeColor(Kind.AlphaFade, target, duration, Channel.Alpha);
        tw.f1 = alpha;
        return tw;
    }

    private static Tween MakeColor(Kind kind, IHasColor target, float duration, Channel ch)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tw = new Tween { kind = kind, col = target, target = target, life = target as EngineObject, lifeId = (target as EngineObject)?.InstanceId ?? 0, duration = Sanitize(duration), channels = ch };
        Runner.Add(tw);
        return tw;
    }

    /// <summary>Drives any float from its value at the start to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var tw = new Tween { kind = Kind.Float, getF = getter, setF = setter, f1 = to, duration = Sanitize(duration) };
        Runner.Add(tw);
        return tw;
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var tw = new Tween { kind = Kind.Vector, getV = getter, setV = setter, v1 = to, duration = Sanitize(duration) };
        Runner.Add(tw);
        return tw;
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var tw = new Tween { kind = Kind.ColorValue, getC = getter, setC = setter, c1 = to, duration = Sanitize(duration) };
        Runner.Add(tw);
        return tw;
    }

    /// <summary>Kills every tween of a target (a transform or a coloured thing); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => GameRuntime.HasCurrent ? Runner.KillTarget(target, complete) : 0;

    /// <summary>Whether any tween of the target is waiting or running.</summary>
    public static bool IsTweening(object target) => GameRuntime.HasCurrent && Runner.HasTarget(target);

    /// <summary>Tweens waiting or running.</summary>
    public static int RunningCount => GameRuntime.HasCurrent ? Runner.Count : 0;

    private static Transform Check(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t;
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
