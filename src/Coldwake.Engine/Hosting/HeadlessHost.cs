namespace Coldwake.Engine;

/// <summary>
/// A runtime without a window, for tests and benchmarks: build a scene in code, step frames at a
/// fixed frame step, set the time scale. Preferences and saves go to a private temporary folder
/// unless told otherwise, and are removed on dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? tempRoot;

    public HeadlessHost(SceneRegistry? scenes = null, bool privateStorage = true, int? seed = 12345)
    {
        if (privateStorage)
        {
            tempRoot = Path.Combine(Path.GetTempPath(), "coldwake-host-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tempRoot);
            StoragePaths.DataFolder = Path.Combine(tempRoot, "data");
            StoragePaths.ConfigFolder = Path.Combine(tempRoot, "config");
        }
        // A new runtime is a fresh world: its layers, axes, resources, random draws and log switch start clean.
        Runtime = new GameRuntime(scenes);
        if (seed.HasValue) Runtime.Random.Seed(seed.Value);
    }

    public GameRuntime Runtime { get; }
    public Scene Scene => Runtime.ActiveScene;
    public string? StorageRoot => tempRoot;

    /// <summary>Frame step used by <see cref="Step"/>, in real seconds.</summary>
    public float FrameStep { get; set; } = 1f / 60f;

    public float TimeScale { get => Runtime.Time.TimeScale; set => Runtime.Time.TimeScale = value; }

    /// <summary>Called before each frame, for feeding input or scripted actions.</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(this);
            Runtime.Frame(FrameStep);
        }
    }

    /// <summary>Steps frames until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void StepSeconds(float realSeconds)
    {
        int frames = (int)Math.Ceiling(realSeconds / FrameStep - 1e-6);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public Scene LoadScene(string name) => Runtime.Scenes.LoadNow(name);
    public Scene LoadScene(string name, Action<Scene> build) => Runtime.Scenes.LoadNow(name, build);

    public void Dispose()
    {
        Runtime.Dispose();
        if (tempRoot != null)
        {
            try { Directory.Delete(tempRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Preferences.Reload();
        }
    }
}
