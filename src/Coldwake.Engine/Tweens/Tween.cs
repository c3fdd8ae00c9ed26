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
/// <para>
/// A tween is a handle to a record the tween system keeps: a record whose tween has stopped is
/// handed to a later tween, so a gun punched on every shot makes no garbage. A handle kept past its
/// tween's end reads as stopped and changes nothing, whoever runs in its record now.
/// </para>
/// </summary>
public readonly struct Tween
{
    private readonly TweenRecord? record;
    private readonly int generation;

    internal Tween(TweenRecord record) { this.record = record; generation = record.generation; }

    // The record still runs the life this handle was made for; once the record is handed out to a
    // later tween, this handle reads as a tween that has stopped, and changes nothing.
    private TweenRecord? Live => record != null && record.generation == generation ? record : null;

    // ---- what the game reads and sets ----

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live?.active ?? false;
    /// <summary>It ran to its end. Known while its record is not yet serving a later tween (false after that).</summary>
    public bool IsComplete => Live?.completed ?? false;
    public float Duration => Live?.duration ?? 0f;
    /// <summary>Seconds run since it started (not counting the delay).</summary>
    public float Elapsed => Live?.elapsed ?? 0f;

    public Tween SetEase(Ease value) { if (Live is { } r) r.ease = value; return this; }
    /// <summary>Waits this many seconds (in the tween's own time) before starting.</summary>
    public Tween SetDelay(float seconds) { if (Live is { started: false } r) r.delayLeft = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f; return this; }
    /// <summary>Runs on real time, through pauses of the time scale.</summary>
    public Tween SetUnscaled(bool value = true) { if (Live is { } r) r.unscaled = value; return this; }
    /// <summary>Called once when it completes; not called when it is killed or dies with its target.</summary>
    public Tween OnComplete(Action action) { if (Live is { active: true } r) r.onComplete += action; return this; }
    /// <summary>Ties the tween's life to an object: destroyed object, dead tween.</summary>
    public Tween SetLink(EngineObject obj) { if (Live is { } r) { r.life = obj; r.lifeId = obj?.InstanceId ?? 0; } return this; }

    /// <summary>Stops it. With <paramref name="complete"/>, first jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    // ---- making tweens ----

    private static TweenSystem Runner => GameRuntime.Current.GetSystem<TweenSystem>();

    private static TweenRecord Make(TweenRecord.Kind kind, Transform? t, float duration, TweenRecord.Channel ch)
    {
        var tw = Runner.Take();
        tw.kind = kind; tw.tr = t; tw.target = t; tw.life = t?.GameObject; tw.lifeId = t?.GameObject.InstanceId ?? 0;
        tw.duration = Sanitize(duration); tw.channels = ch;
        Runner.Add(tw);
        return tw;
    }

    private static float Sanitize(float d) => float.IsFinite(d) && d > 0f ? d : 0f;

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration)
    {
        var tw = Make(TweenRecord.Kind.Move, Check(transform), duration, TweenRecord.Channel.Position);
        tw.v1 = to;
        return new Tween(tw);
    }

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween LocalMove(Transform transform, Vector3 to, float duration)
    {
        var tw = Make(TweenRecord.Kind.LocalMove, Check(transform), duration, TweenRecord.Channel.Position);
        tw.v1 = to;
        return new Tween(tw);
    }

    public static Tween LocalMoveX(Transform transform, float to, float duration) => LocalAxis(transform, 0, to, duration);
    public static Tween LocalMoveY(Transform transform, float to, float duration) => LocalAxis(transform, 1, to, duration);
    public static Tween LocalMoveZ(Transform transform, float to, float duration) => LocalAxis(transform, 2, to, duration);

    private static Tween LocalAxis(Transform transform, int axis, float to, float duration)
    {
        var tw = Make(TweenRecord.Kind.LocalAxis, Check(transform), duration, (TweenRecord.Channel)(1 << axis));
        tw.axis = axis;
        tw.f1 = to;
        return new Tween(tw);
    }

    /// <summary>Turns to world Euler angles (degrees), the shortest way.</summary>
    public static Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration) => Rotate(transform, MathEx.FromEuler(eulerDegrees), duration);

    public static Tween Rotate(Transform transform, Quaternion to, float duration)
    {
        var tw = Make(TweenRecord.Kind.Rotate, Check(transform), duration, TweenRecord.Channel.Rotation);
        tw.q1 = Quaternion.Normalize(to);
        return new Tween(tw);
    }

    /// <summary>Turns to Euler angles (degrees) relative to the parent, the shortest way.</summary>
    public static Tween LocalRotate(Transform transform, Vector3 eulerDegrees, float duration) => LocalRotate(transform, MathEx.FromEuler(eulerDegrees), duration);

    public static Tween LocalRotate(Transform transform, Quaternion to, float duration)
    {
        var tw = Make(TweenRecord.Kind.LocalRotate, Check(transform), duration, TweenRecord.Channel.Rotation);
        tw.q1 = Quaternion.Normalize(to);
        return new Tween(tw);
    }

    /// <summary>Scales the local scale to a uniform value.</summary>
    public static Tween Scale(Transform transform, float uniform, float duration) => Scale(transform, new Vector3(uniform), duration);

    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        var tw = Make(TweenRecord.Kind.Scale, Check(transform), duration, TweenRecord.Channel.Scale);
        tw.v1 = to;
        return new Tween(tw);
    }

    /// <summary>
    /// Knocks the local position by <paramref name="punch"/> and springs back to where it was.
    /// <paramref name="vibrato"/> is how many times it swings past the start after the first knock
    /// (0: out and straight back); <paramref name="elasticity"/> (0..1) is how far those swings go
    /// to the other side.
    /// </summary>
    public static Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var ch = TweenRecord.Channel.None;
        if (punch.X != 0f) ch |= TweenRecord.Channel.PosX;
        if (punch.Y != 0f) ch |= TweenRecord.Channel.PosY;
        if (punch.Z != 0f) ch |= TweenRecord.Channel.PosZ;
        var tw = Make(TweenRecord.Kind.PunchPosition, Check(transform), duration, ch);
        tw.v1 = punch;
        tw.vibrato = Math.Max(0, vibrato);
        tw.elasticity = Math.Clamp(elasticity, 0f, 1f);
        tw.ease = Ease.Linear;
        return new Tween(tw);
    }

    /// <summary>Knocks the local rotation by Euler angles (degrees) and springs back; see <see cref="PunchPosition"/>.</summary>
    public static Tween PunchRotation(Transform transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tw = Make(TweenRecord.Kind.PunchRotation, Check(transform), duration, TweenRecord.Channel.Rotation);
        tw.v1 = punchDegrees;
        tw.vibrato = Math.Max(0, vibrato);
        tw.elasticity = Math.Clamp(elasticity, 0f, 1f);
        tw.ease = Ease.Linear;
        return new Tween(tw);
    }

    /// <summary>Turns to face a world point (as seen when the tween starts), the shortest way.</summary>
    public static Tween LookAt(Transform transform, Vector3 target, float duration)
    {
        var tw = Make(TweenRecord.Kind.LookAt, Check(transform), duration, TweenRecord.Channel.Rotation);
        tw.v1 = target;
        return new Tween(tw);
    }

    /// <summary>Fades the colour (alpha included) of an image, label, line or light.</summary>
    public static Tween ColorFade(IHasColor target, Color to, float duration)
    {
        var tw = MakeColor(TweenRecord.Kind.ColorFade, target, duration, TweenRecord.Channel.Color);
        tw.c1 = to;
        return new Tween(tw);
    }

    /// <summary>Fades only the alpha, leaving red, green and blue as they are each frame.</summary>
    public static Tween AlphaFade(IHasColor target, float alpha, float duration)
    {
        var tw = MakeColor(TweenRecord.Kind.AlphaFade, target, duration, TweenRecord.Channel.Alpha);
        tw.f1 = alpha;
        return new Tween(tw);
    }

    private static TweenRecord MakeColor(TweenRecord.Kind kind, IHasColor target, float duration, TweenRecord.Channel ch)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tw = Runner.Take();
        tw.kind = kind; tw.col = target; tw.target = target; tw.life = target as EngineObject; tw.lifeId = (target as EngineObject)?.InstanceId ?? 0;
        tw.duration = Sanitize(duration); tw.channels = ch;
        Runner.Add(tw);
        return tw;
    }

    /// <summary>Drives any float from its value at the start to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var tw = Runner.Take();
        tw.kind = TweenRecord.Kind.Float; tw.getF = getter; tw.setF = setter; tw.f1 = to; tw.duration = Sanitize(duration);
        Runner.Add(tw);
        return new Tween(tw);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var tw = Runner.Take();
        tw.kind = TweenRecord.Kind.Vector; tw.getV = getter; tw.setV = setter; tw.v1 = to; tw.duration = Sanitize(duration);
        Runner.Add(tw);
        return new Tween(tw);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var tw = Runner.Take();
        tw.kind = TweenRecord.Kind.ColorValue; tw.getC = getter; tw.setC = setter; tw.c1 = to; tw.duration = Sanitize(duration);
        Runner.Add(tw);
        return new Tween(tw);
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
}
