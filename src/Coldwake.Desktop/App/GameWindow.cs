using System.Numerics;
using Coldwake.Content;
using Coldwake.Desktop.Hud;
using Coldwake.Desktop.Rendering;
using Coldwake.Engine;
using Coldwake.Game;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Coldwake.Desktop;

/// <summary>
/// The window and its loop: poll input into the runtime, step the runtime with the real frame time,
/// gather the scene into a draw list, draw it and the HUD, feed the audio device, pace the frame.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string ProvingGroundScene = "ProvingGround";
    public const string MenuScene = "MainMenu";

    private readonly Options options;
    private readonly GameRuntime runtime;
    private readonly SceneRenderer renderer;
    private readonly SceneCollector collector;
    private readonly GpuCache gpu;
    private readonly DrawList drawList = new();
    private readonly HudPainter hud;
    private readonly InputBridge input;
    private readonly AudioOutput audio;
    private readonly FramePacer pacer = new();
    private bool hadFocus;
    private bool pausedByFocus;
    private bool closed;
    private Scene? lastScene;
    private string lastClipboard = "";

    public GameWindow(Options options, InputScript? script)
    {
        this.options = options;
        Raylib.SetTraceLogLevel(options.Quiet ? TraceLogLevel.None : TraceLogLevel.Warning);
        DesktopSettings.Load();
        var flags = ConfigFlags.ResizableWindow;
        if (WantVSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        OpenWindow(options.Width, options.Height);
        if (!Raylib.IsWindowReady()) throw new NoWindowException();
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game's pause menu
        Raylib.SetTargetFPS(0);               // we pace frames ourselves
        Raylib.SetWindowMinSize(320, 200);

        runtime = new GameRuntime();
        if (options.Seed.HasValue) Rng.Seed(options.Seed.Value);
        GameContent.Register(runtime);
        DesktopScenes.Register(runtime.Scenes);

        renderer = new SceneRenderer();
        gpu = new GpuCache();
        collector = new SceneCollector(gpu);
        hud = new HudPainter(gpu);
        input = new InputBridge(script);
        audio = new AudioOutput();

        string scene = DefaultScene(options, runtime.Scenes);
        if (!runtime.Scenes.Contains(scene))
            throw new ArgumentException($"There is no scene named '{scene}'. Scenes: {string.Join(", ", runtime.Scenes.Names)}");
        HudPainter.Resize(runtime, options.Width, options.Height); // the first scene lays its HUD out for this window
        runtime.Scenes.LoadNow(scene);
    }

    // Behind the settings from the start, so the first frame applies the stored window mode and volumes.
    private int appliedSettings = -1;

    /// <summary>Automated runs keep the window and pacing their options ask for; a player's runs follow the settings.</summary>
    private bool Interactive => !options.Frames.HasValue && !options.Bench;

    private bool WantVSync => options.VSyncGiven || !Interactive ? options.VSync : DesktopSettings.vsync;

    /// <summary>The desktop settings take effect the frame they change: window mode, vsync and the volumes.</summary>
    private void ApplyDesktopSettings()
    {
        if (appliedSettings == DesktopSettings.version) return;
        appliedSettings = DesktopSettings.version;
        var mix = runtime.FindSystem<AudioSystem>();
        if (mix != null)
        {
            mix.MasterVolume = DesktopSettings.masterVolume;
            mix.KindVolume[(int)AudioKind.Effects] = DesktopSettings.effectsVolume;
            mix.KindVolume[(int)AudioKind.Ambience] = DesktopSettings.ambienceVolume;
            mix.KindVolume[(int)AudioKind.Voice] = DesktopSettings.voiceVolume;
        }
        if (!Interactive) return;
        if (WantVSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (options.Windowed) return; // a size asked for on the command line is kept
        bool full = Raylib.IsWindowFullscreen(), borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        switch (DesktopSettings.windowMode)
        {
            case WindowMode.Windowed:
                if (full) Raylib.ToggleFullscreen();
                if (borderless) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Borderless:
                if (full) Raylib.ToggleFullscreen();
                if (!borderless) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                if (borderless) Raylib.ToggleBorderlessWindowed();
                if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
                break;
        }
    }

    public GameRuntime Runtime => runtime;

    /// <summary>
    /// Opens the native window. raylib's own screen capture (F12) cannot be switched off in this
    /// build and writes into the folder that was current when the window opened: open it from the
    /// data folder, so a stray key press never litters the player's working folder.
    /// </summary>
    private static void OpenWindow(int width, int height)
    {
        string? restore = null;
        try
        {
            Directory.CreateDirectory(StoragePaths.DataFolder);
            restore = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(StoragePaths.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { restore = null; }
        try { Raylib.InitWindow(width, height, "Coldwake"); }
        finally
        {
            if (restore != null) Directory.SetCurrentDirectory(restore);
        }
    }

    /// <summary>The scene the program opens: the one asked for, else the main menu (the benchmark: the proving ground).</summary>
    internal static string DefaultScene(Options options, SceneRegistry scenes)
        => options.Scene ?? (options.Bench || !scenes.Contains(MenuScene) ? ProvingGroundScene : MenuScene);

    public void Run()
    {
        int frame = 0;
        double last = pacer.Now;
        bool automated = options.Frames.HasValue;
        while (true)
        {
            if (Raylib.WindowShouldClose() || runtime.QuitRequested) break;
            if (automated && frame >= options.Frames!.Value) break;
            bool lastFrame = automated && frame == options.Frames!.Value - 1;

            double now = pacer.Now;
            float dt = (float)(now - last);
            last = now;

            UpdateFocus(automated);

            input.Update(runtime, frame, !pausedByFocus || automated);
            // Read through the runtime's input so a scripted F11 toggles too.
            if (runtime.GetSystem<InputSystem>().State.GetKeyDown(Key.F11)) ToggleFullscreen();
            ApplyDesktopSettings();
            if (!pausedByFocus || automated)
            {
                HudPainter.Resize(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                runtime.Frame(automated ? 1f / 60f : dt);
                audio.Pump(runtime);
                if (frame == 0) PlaceView();
            }

            DrawFrame(lastFrame ? options.Screenshot : null);
            frame++;
            if (frame % 600 == 0 || runtime.ActiveScene != lastScene) { gpu.Sweep(); lastScene = runtime.ActiveScene; }
            SyncClipboard();

            pacer.Rate = EffectiveRate();
            pacer.Wait();
        }
    }

    /// <summary>Draws one frame: the 3D view, then the HUD at full window resolution.</summary>
    private void DrawFrame(string? screenshot, bool drawHud = true)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        collector.Collect(runtime, drawList, renderer.Options, options, w, h);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.Draw(drawList, w, h);
        if (drawHud) hud.Draw(runtime, w, h);
        renderer.Timing?.Mark(PassTimes.Hud);
        if (screenshot != null) WriteScreenshot(screenshot);
        Raylib.EndDrawing();
    }

    private static void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) throw new IOException($"Could not write the screenshot '{path}'.");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private int EffectiveRate()
    {
        int cap = options.FrameCap > 0 || !Interactive ? options.FrameCap : DesktopSettings.frameCap;
        // Automated runs step a fixed 1/60 s per frame whatever the clock says: holding them to the
        // game's rate would only make them slower. An explicit --frame-cap still applies.
        int target = options.Frames.HasValue ? -1 : runtime.TargetFrameRate;
        if (target > 0 && (cap <= 0 || target < cap)) cap = target;
        // Losing focus stops the game; there is no need to spin at full speed behind another window.
        if (pausedByFocus && (cap <= 0 || cap > 30)) cap = 30;
        return cap;
    }

    private void UpdateFocus(bool automated)
    {
        bool focused = Raylib.IsWindowFocused();
        if (automated) { hadFocus = focused; return; }
        if (focused && !hadFocus)
        {
            hadFocus = true;
            if (pausedByFocus)
            {
                pausedByFocus = false;
                input.FocusReturned(runtime);
                audio.SetPaused(false);
                // Another program may have copied something meanwhile.
                lastClipboard = Application.Clipboard = Raylib.GetClipboardText_() ?? "";
            }
        }
        else if (!focused && hadFocus)
        {
            // A window that never had the focus (some window managers, a test display) keeps running;
            // one that loses it stops until it comes back.
            hadFocus = false;
            pausedByFocus = true;
            // In a level the player comes back to the pause menu, not straight into the fight.
            if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.PauseIfPlaying();
            input.FocusLost(runtime);
            audio.SetPaused(true);
        }
    }

    /// <summary>Text the game put on the clipboard goes to the system's.</summary>
    private void SyncClipboard()
    {
        var text = Application.Clipboard;
        if (ReferenceEquals(text, lastClipboard) || text == lastClipboard) return;
        lastClipboard = text;
        Raylib.SetClipboardText(text ?? "");
    }

    /// <summary>F11 flips between a window and the whole screen, and the window mode setting follows it.</summary>
    private void ToggleFullscreen()
    {
        if (!Interactive || options.Windowed) { Raylib.ToggleBorderlessWindowed(); return; }
        DesktopSettings.windowMode = DesktopSettings.windowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
        DesktopSettings.Changed();
    }

    /// <summary>
    /// Puts the player where --view asks, after the scene's first frame (its start save and its
    /// objects' starts have placed the player by then). Only the scene the program opened is placed.
    /// </summary>
    internal void PlaceView(bool useObjects = true)
    {
        if (options.View == null) return;
        if (!options.View.Apply())
            throw new ViewMissingException(options.View.Marker ?? "", runtime.ActiveScene.Name);
        if (useObjects) ViewPlacement.UseObjects(options.Use, runtime.ActiveScene.Name);
    }

    /// <summary>The renderer benchmark: see <see cref="RenderBench"/>.</summary>
    public void RunBenchmark()
    {
        var bench = new RenderBench(this, renderer, collector, hud, options);
        bench.Run();
    }

    /// <summary>One frame of the real loop with a given step, for the benchmark.</summary>
    internal void BenchFrame(float dt, bool drawHud)
    {
        input.Update(runtime, -1, false);
        runtime.Frame(dt);
        audio.Pump(runtime);
        DrawFrame(null, drawHud);
    }

    internal DrawList CurrentDrawList => drawList;

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        // F11 changes the window mode outside the settings page: a player's run keeps it for the next.
        if (Interactive) DesktopSettings.Save();
        Preferences.Save();
        runtime.Dispose();
        audio.Dispose();
        hud.Dispose();
        input.Dispose();
        collector.Dispose();
        gpu.Dispose();
        renderer.Dispose();
        Raylib.EnableCursor();
        Raylib.CloseWindow();
    }
}

/// <summary>The native window did not open (no reachable display, no usable graphics driver).</summary>
internal sealed class NoWindowException() : Exception("no window could be opened (is the display reachable?)");
