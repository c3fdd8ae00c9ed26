using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>A route that stopped: the step it could not finish, and why.</summary>
public sealed class RouteFailed(string message) : Exception(message);

/// <summary>
/// One step of a level's route. It is given the runner every frame until it says it is done; the
/// runner fails the route when a step takes longer than its limit.
/// </summary>
public abstract class RouteStep
{
    public abstract string Name { get; }
    /// <summary>Seconds (of frames played) the step may take before the route fails.</summary>
    public virtual float Limit => 60f;
    /// <summary>Called when the step begins, and again when it begins anew after a respawn.</summary>
    public virtual void Begin(RouteRunner run) { }
    /// <summary>One frame of the step: presses what it needs; true once it is done.</summary>
    public abstract bool Frame(RouteRunner run);
    /// <summary>What the step still waits for, for the failure message.</summary>
    public virtual string Waiting(RouteRunner run) => "";
    public override string ToString() => Name;
}

/// <summary>
/// The scripted player: plays a level headless through the same keys and mouse a person uses.
/// It walks the walkable grid's path to each goal (W held, the mouse turning the view), presses E
/// at things, types codes on the lock's pad, shoots what wakes with the left button, and waits.
/// When the player dies it presses the death screen's respawn, and the step that was cut short
/// begins again from the checkpoint. A step it cannot finish fails the route with its name.
/// </summary>
public sealed class RouteRunner
{
    public readonly HeadlessHost Host;
    /// <summary>Times the player died and was brought back on the way.</summary>
    public int Respawns { get; private set; }
    /// <summary>
    /// Deaths the route may take before it fails: every respawn begins the step anew with a fresh
    /// clock, so a player who keeps dying in one fight would otherwise loop for ever.
    /// </summary>
    public int MaxRespawns { get; init; } = 20;
    /// <summary>
    /// Whether a walk that is stuck (caught on a door's jamb, as a path cut close round a corner
    /// leaves it) also steps aside for a moment, to the left and the right by turns.
    /// </summary>
    public bool StepAsideWhenStuck { get; init; }
    /// <summary>Names of the steps finished, in order.</summary>
    public readonly List<string> Done = new();
    /// <summary>Called after each finished step with its index (tests hang their checks and mishaps here).</summary>
    public Action<int, RouteStep>? AfterStep;
    /// <summary>A line per finished step, for following a route that goes wrong.</summary>
    public Action<string>? Trace;

    private readonly List<Vector3> corners = new();
    private int corner;
    private Vector3 pathGoal = new(float.NaN);
    private float stuckFor;
    private float aside;
    private bool asideRight;
    private Vector3 anchor;
    private bool fireHeld;

    public RouteRunner(HeadlessHost host) => Host = host;

    public PlayerController Player => PlayerController.instance ?? throw new RouteFailed("there is no player");

    /// <summary>Plays the steps in order; throws <see cref="RouteFailed"/> naming the step that could not be finished.</summary>
    public void Run(IReadOnlyList<RouteStep> route)
    {
        for (int i = 0; i < route.Count; i++)
        {
            var step = route[i];
            Start(step);
            float spent = 0f;
            while (true)
            {
                if (Dead())
                {
                    Release();
                    ComeBack(step, i);
                    Start(step);
                    spent = 0f;
                    continue;
                }
                bool finished;
                try { finished = step.Frame(this); }
                catch (RouteFailed e) { throw new RouteFailed($"step {i + 1} '{step.Name}': {e.Message}"); }
                if (finished) break;
                Host.Step();
                if ((int)(spent / Host.FrameStep) % 600 == 599) Trace?.Invoke($"  {step.Name}: {spent:0} s, at {Player.Transform.Position}, time scale {Host.TimeScale}");
                spent += Host.FrameStep; // real seconds: a screen that slows time must not stall the count
                if (spent > step.Limit)
                {
                    Release();
                    string why = step.Waiting(this);
                    throw new RouteFailed($"step {i + 1} '{step.Name}' was not finished in {step.Limit:0} s{(why.Length > 0 ? ": " + why : "")} (the player at {Player.Transform.Position})");
                }
            }
            Release();
            Done.Add(step.Name);
            Trace?.Invoke($"{step.Name} done in {spent:0.0} s at {Player.Transform.Position}, hp {Player.hp:0}");
            AfterStep?.Invoke(i, step);
        }
    }

    private void Start(RouteStep step)
    {
        pathGoal = new Vector3(float.NaN);
        stuckFor = 0f;
        step.Begin(this);
    }

    private bool Dead() => PlayerController.instance.Exists() && PlayerController.instance.isDead;

    /// <summary>The death screen shows; its respawn control (the first the keys land on) brings the player back.</summary>
    private void ComeBack(RouteStep step, int index)
    {
        var screens = GraphicSettingsUI.instance;
        for (int f = 0; f < 240 && !(screens.Exists() && screens.deathScene.Exists() && screens.deathScene!.ActiveSelf); f++) Host.Step();
        if (!screens.Exists() || !screens!.deathScene!.ActiveSelf)
            throw new RouteFailed($"step {index + 1} '{step.Name}': the player died and no death screen came");
        if (!Player.lastCheckpoint.Exists())
            throw new RouteFailed($"step {index + 1} '{step.Name}': the player died before any checkpoint");
        Tap(Key.Enter);
        for (int f = 0; f < 300 && (Dead() || !Player.fpsController!.Enabled); f++) Host.Step();
        if (Dead() || screens.deathScene.ActiveSelf)
            throw new RouteFailed($"step {index + 1} '{step.Name}': the respawn control did not bring the player back");
        Respawns++;
        if (Respawns > MaxRespawns)
            throw new RouteFailed($"step {index + 1} '{step.Name}': the player died {Respawns} times on the way, more than the {MaxRespawns} the route allows (the steps done last: {string.Join(", ", Done.TakeLast(3))})");
    }

    // ---- the hands on the keys and the mouse ----

    public void Tap(Key key)
    {
        Input.State.SetKey(key, true);
        Host.Step();
        Input.State.SetKey(key, false);
        Host.Step();
    }

    public void Hold(Key key, bool down) => Input.State.SetKey(key, down);

    /// <summary>Lets go of everything held.</summary>
    public void Release()
    {
        Hold(Key.W, false);
        Hold(Key.S, false);
        StepAside(0f);
        Hold(Key.Space, false);
        if (fireHeld) { Input.State.SetMouseButton(MouseButton.Left, false); fireHeld = false; }
    }

    /// <summary>Presses or lets go of the left mouse button (firing is at the press).</summary>
    public void Trigger(bool down)
    {
        if (down == fireHeld) return;
        Input.State.SetMouseButton(MouseButton.Left, down);
        fireHeld = down;
    }

    private Transform Eye => Player.fpsController!.Camera ?? Player.Transform;

    /// <summary>
    /// Moves the mouse this frame to turn the view towards <paramref name="target"/>, at most
    /// <paramref name="maxDegrees"/> a frame as a hand would; returns the angle still left.
    /// </summary>
    public float LookTowards(Vector3 target, float maxDegrees = 12f, bool level = false)
    {
        Input.State.CursorLocked = true;
        var eye = Eye;
        var to = target - eye.Position;
        if (to.LengthSquared() < 1e-6f) return 0f;
        var fwd = eye.Forward;
        float yawNow = MathF.Atan2(fwd.X, fwd.Z) * MathEx.Rad2Deg;
        float yawWant = MathF.Atan2(to.X, to.Z) * MathEx.Rad2Deg;
        float dYaw = Wrap(yawWant - yawNow);
        float pitchNow = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * MathEx.Rad2Deg;
        float pitchWant = level ? -8f : MathF.Asin(Math.Clamp(to.Y / to.Length(), -1f, 1f)) * MathEx.Rad2Deg;
        float dPitch = pitchWant - pitchNow;
        float yawStep = Math.Clamp(dYaw, -maxDegrees, maxDegrees), pitchStep = Math.Clamp(dPitch, -maxDegrees, maxDegrees);
        float perPixel = ControlPrefs.DegreesPerPixel * Player.lookPower;
        float up = ControlPrefs.InvertY ? -pitchStep : pitchStep;
        if (MathF.Abs(yawStep) > 0.05f || MathF.Abs(pitchStep) > 0.05f)
            Input.State.AddMouseDelta(new Vector2(yawStep / perPixel, -up / perPixel));
        return MathF.Max(MathF.Abs(dYaw), level ? 0f : MathF.Abs(dPitch));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// One frame of walking towards <paramref name="goal"/> along the walkable grid's path (straight
    /// on where the grid has none, as through a gate that opened after it was baked); true once the
    /// player stands within <paramref name="within"/> of it.
    /// </summary>
    public bool WalkTo(Vector3 goal, float within)
    {
        var at = Player.Transform.Position;
        if (Flat(at, goal) <= within && MathF.Abs(at.Y - goal.Y) < 2f) { Hold(Key.W, false); StepAside(0f); return true; }
        if (float.IsNaN(pathGoal.X) || Vector3.Distance(goal, pathGoal) > 0.01f || stuckFor > 1.5f)
        {
            pathGoal = goal;
            var mesh = GameRuntime.Current.GetSystem<NavigationSystem>().Mesh;
            if (!PathTo(mesh, at, goal)) { corners.Clear(); corners.Add(goal); }
            corner = 0;
            if (stuckFor > 1.5f)
            {
                // Caught on a jamb's end: the way-finding grid is coarser than the walls, so first
                // a step back off whatever holds the body, then the path again.
                var towards = corners[0] - at;
                towards.Y = 0;
                if (towards.LengthSquared() > 1e-4f && Physics.SphereCast(at + new Vector3(0, 0.9f, 0), 0.3f, Vector3.Normalize(towards), out var held, 1f, Layers.AllMask, hitTriggers: false))
                {
                    var back = held.Normal with { Y = 0 };
                    if (back.LengthSquared() > 1e-4f) corners.Insert(0, at + Vector3.Normalize(back) * 0.5f);
                }
                Hold(Key.Space, true);
                stuckFor = 0f;
                if (StepAsideWhenStuck) { asideRight = !asideRight; StepAside(0.5f); }
            }
        }
        else Hold(Key.Space, false);
        if (aside > 0f && (aside -= Host.FrameStep) <= 0f) StepAside(0f);
        // A corner is passed early only where the next leg is open: cut at a doorway's jamb, the
        // next leg runs along the wall beside the door.
        while (corner < corners.Count - 1 && Flat(at, corners[corner]) < 0.6f && (Flat(at, corners[corner]) < 0.2f || Open(at, corners[corner + 1]))) corner++;
        var next = corner < corners.Count ? corners[corner] : goal;
        float left = LookTowards(next + new Vector3(0, 1.5f, 0), 15f, level: true);
        Hold(Key.W, left < 50f);

        // Stuck: not a body's width from where it stood a while ago. A body held on a jamb's end
        // jitters on the spot, so the way made good counts, not the movement of each frame.
        if (Flat(at, anchor) > 0.3f) { anchor = at; stuckFor = 0f; }
        else if (left < 50f) stuckFor += Host.FrameStep;
        return false;
    }

    /// <summary>Holds the side key of <see cref="asideRight"/> for <paramref name="seconds"/> (0: lets go of both).</summary>
    private void StepAside(float seconds)
    {
        aside = seconds;
        Hold(Key.A, seconds > 0f && !asideRight);
        Hold(Key.D, seconds > 0f && asideRight);
    }

    /// <summary>Whether a body's width passes from <paramref name="from"/> towards <paramref name="to"/> for the next stride or two.</summary>
    private static bool Open(Vector3 from, Vector3 to)
    {
        var lift = new Vector3(0, 0.9f, 0);
        var way = to - from;
        float length = way.Length();
        return length < 0.01f || !Physics.SphereCast(from + lift, 0.3f, way / length, out _, MathF.Min(length, 1.5f), Layers.AllMask, hitTriggers: false);
    }

    /// <summary>
    /// A path to the goal, or, when the goal itself stands on something (a letter on a table), to
    /// the nearest floor round it.
    /// </summary>
    private bool PathTo(NavMesh mesh, Vector3 from, Vector3 goal)
    {
        if (mesh.CalculatePath(from, goal, 0.6f, corners)) return true;
        for (float r = 0.8f; r <= 2.01f; r += 0.6f)
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                if (mesh.CalculatePath(from, goal + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), 1.2f, corners)) return true;
            }
        return false;
    }

    /// <summary>The route's goals: a marker of the level's plan by name.</summary>
    public static Vector3 Marker(string name)
    {
        foreach (var p in EngineObject.FindObjectsOfType<LevelPlan>())
            if (p.plan != null && p.plan.HasMarker(name)) return p.plan.Marker(name);
        throw new RouteFailed($"no marker '{name}' in the level");
    }

    /// <summary>A usable object of the scene by name (active ones only: a used door is gone).</summary>
    public static UsageObj? Usable(string name)
    {
        var go = GameObject.Find(name);
        return go.Exists() ? go.GetComponent<UsageObj>() : null;
    }

    /// <summary>
    /// Whether nothing solid stands between the player's eye and <paramref name="point"/> on
    /// <paramref name="foe"/>; with a <paramref name="width"/>, whether that much passes (a ray
    /// finds the crack where two walls meet, a burst of rounds does not).
    /// </summary>
    public bool InSight(EnemyController foe, Vector3 point, float width = 0f)
    {
        var eye = Eye.Position;
        var to = point - eye;
        var dir = Vector3.Normalize(to);
        int mask = Layers.AllMask & ~(1 << Layers.IgnoreRaycast);
        bool blocked = width > 0f
            ? Physics.SphereCast(eye, width * 0.5f, dir, out var hit, to.Length() + 0.5f, mask, false)
            : Physics.Raycast(eye, dir, out hit, to.Length() + 0.5f, mask, false, Player.GetComponentInParent<CharacterController>());
        if (!blocked) return true;
        return hit.Transform == foe.Transform || hit.Transform.IsChildOf(foe.Transform);
    }

    /// <summary>The enemies awake and alive within <paramref name="radius"/> of the player, nearest first.</summary>
    public List<EnemyController> Awake(float radius)
    {
        var at = Player.Transform.Position;
        var list = new List<EnemyController>();
        foreach (var e in EngineObject.FindObjectsOfType<EnemyController>())
            if (((IEnemy)e).IsMoving && !((IEnemy)e).IsDying && e.hp > 0f && Vector3.Distance(e.Transform.Position, at) <= radius) list.Add(e);
        list.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, at).CompareTo(Vector3.DistanceSquared(b.Transform.Position, at)));
        return list;
    }
}
