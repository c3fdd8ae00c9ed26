namespace Coldwake.Engine;

/// <summary>
/// The runtime the game lives in: the running scene, its clocks, routines, destruction, scene
/// loading and the subsystems, and the state the game reaches through static facades (layer
/// names, virtual axes, shipped resources, random draws, application services). A new runtime is
/// a fresh world: none of that state carries over from an earlier one (the preference store and
/// the data folder do). Everything runs on the one thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private static GameRuntime? current;
    private readonly List<RuntimeSystem> systems = new();
    private RuntimeSystem[] systemsSnapshot = Array.Empty<RuntimeSystem>();
    private readonly Dictionary<Type, RuntimeSystem> systemsByType = new();

    public GameRuntime(SceneRegistry? scenes = null)
    {
        Time = new TimeState();
        Layers = new LayerTable();
        Axes = new VirtualAxisRegistry();
        Resources = new ResourceStore();
        Random = new RandomState();
        Application = new ApplicationState();
        Loop = new GameLoop(this);
        Routines = new RoutineScheduler(this);
        Destruction = new Destruction(this);
        Scenes = scenes ?? new SceneRegistry();
        Scenes.Attach(this);
        current = this;
        ActiveScene = new Scene("Empty") { IsLoaded = true };
    }

    /// <summary>The runtime the game code talks to. There is one at a time; creating another replaces it.</summary>
    public static GameRuntime Current => current ?? throw new InvalidOperationException("No game runtime is running.");
    public static bool HasCurrent => current != null;

    public TimeState Time { get; }
    /// <summary>Layer names; the static <see cref="Engine.Layers"/> reads these.</summary>
    public LayerTable Layers { get; }
    /// <summary>Virtual input axes; the static <see cref="VirtualAxes"/> reads these.</summary>
    public VirtualAxisRegistry Axes { get; }
    /// <summary>Shipped resources; content registers them with each runtime it runs in.</summary>
    public ResourceStore Resources { get; }
    /// <summary>Random draws; the static <see cref="Rng"/> draws from these.</summary>
    public RandomState Random { get; }
    /// <summary>The log switch, links, device language and clipboard behind the static <see cref="Engine.Application"/>.</summary>
    public ApplicationState Application { get; }
    public Scene ActiveScene { get; internal set; }
    public SceneRegistry Scenes { get; }
    public RoutineScheduler Routines { get; }
    internal GameLoop Loop { get; }
    internal Destruction Destruction { get; }

    /// <summary>When set, every frame times its parts into it (see <see cref="FrameProfiler"/>); null runs the plain frame.</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>Frames the front end should aim for; -1 means the display's own rate.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Set when the game asked to quit; the front end closes the window.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>
    /// Makes this the runtime the static facades talk to, for setting one up (registering its
    /// content) while another was created after it. A frame does this by itself.
    /// </summary>
    public void MakeCurrent() => current = this;

    /// <summary>Advances the game by one frame of <paramref name="realDelta"/> seconds (clamped).</summary>
    public void Frame(float realDelta)
    {
        if (current != this) current = this;
        Loop.Frame(realDelta);
    }

    /// <summary>The subsystem of this kind, created and registered on first use.</summary>
    public T GetSystem<T>() where T : RuntimeSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T { Runtime = this };
        systemsByType[typeof(T)] = made;
        systems.Add(made);
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        systemsSnapshot = systems.ToArray();
        return made;
    }

    public T? FindSystem<T>() where T : RuntimeSystem
        => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal RuntimeSystem[] SystemsSnapshot() => systemsSnapshot;

    public void Dispose()
    {
        Scenes.UnloadCurrent();
        // Systems that hold native resources (the physics world) let them go with the runtime.
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        if (current == this) current = null;
    }
}
