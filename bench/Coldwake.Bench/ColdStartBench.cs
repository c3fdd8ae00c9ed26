using System.Diagnostics;
using System.Globalization;
using System.Reflection.PortableExecutable;
using System.Runtime;
using System.Text.Json;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Bench;

/// <summary>
/// The first load of each scene in a fresh process, where the runtime meets every method of the
/// load for the first time. A load runs from the request (the scene registry replacing the running
/// scene, as it does at the end of the frame that asked) to the first frame ready to draw: the
/// scene built, its systems told (the navigation bake), one frame stepped (creation and start of
/// every behaviour, the first update), every texture that frame would draw painted and its first
/// buffer of sound mixed. Handing the meshes and pictures to the GPU is the window's work and is
/// not in it. The runtime's own start and the game's registration come before the request and
/// are shown apart.
///
/// The parts: reading the plan; its geometry (solid boxes) and merge (drawn boxes gathered and
/// merged per material and area); the navigation bake; textures painted, meshes made and sounds
/// synthesised; templates built (the enemies', the player's and the screens'); copies of
/// templates; creation (the creation and enable calls of behaviours, of the scene's objects as it
/// finishes and of copies as they are made); the scene script (the scene's own code and what it
/// builds besides, less the parts above) and the first frame (its starts and updates, less the
/// parts above).
///
/// Each scene runs in processes of its own, pinned to one CPU, the scenes interleaved round by
/// round so a change in the machine's load touches them all alike; the table shows each scene's
/// median round and that round's breakdown: the parts the load went through (each charged only its
/// own time) and, beside them, how much of it the runtime spent compiling. Set
/// COLDWAKE_BENCH_BASELINE to another build's bench to run it alternately with this one in the
/// same rounds and see the two side by side. The figure is only as good as the build that runs it:
/// published ahead of time (see the README) the assemblies carry their compiled code, and the bench
/// says whether they do.
/// </summary>
public sealed class ColdStartBench : IBenchmark
{
    public string Name => "coldstart";

    private const string SceneVariable = "COLDWAKE_BENCH_COLD";
    private const string BaselineVariable = "COLDWAKE_BENCH_BASELINE";
    private const string ResultMark = "coldstart-result ";

    private static readonly string[] Scenes =
    {
        Warehouse.SceneName, LevelOne.SceneName, LevelTwo.SceneName, LevelThree.SceneName, LevelFour.SceneName,
        SurvivalMapOne.SceneName, ProvingGround.SceneName, MainMenu.SceneName,
    };

    /// <summary>One fresh process's figures.</summary>
    public sealed class Run1
    {
        public double RuntimeStart { get; set; }
        public double Setup { get; set; }
        public double Load { get; set; }
        public double Compile { get; set; }
        public int Methods { get; set; }
        public double GcPause { get; set; }
        public double AllocatedMb { get; set; }
        public int[] Collections { get; set; } = Array.Empty<int>();
        public Dictionary<string, double[]> Parts { get; set; } = new();
    }

    public void Run(bool quick)
    {
        if (Environment.GetEnvironmentVariable(SceneVariable) is { } scene)
        {
            Console.WriteLine(ResultMark + JsonSerializer.Serialize(Measure(scene)));
            return;
        }
        string? baseline = Environment.GetEnvironmentVariable(BaselineVariable);
        if (baseline != null && !File.Exists(baseline)) throw new FileNotFoundException("no baseline bench there", baseline);
        Console.WriteLine($"compiled ahead of time: {string.Join(", ", new[] { typeof(GameRuntime), typeof(PlayerController), typeof(GameContent) }.Select(t => $"{t.Assembly.GetName().Name} {(AheadOfTime(t.Assembly.Location) ? "yes" : "no")}"))}; {Child.Pinning}");
        if (baseline != null) Console.WriteLine("baseline: the bench given in " + BaselineVariable + ", run alternately with this one");
        int rounds = quick ? 3 : 5;
        var builds = baseline != null ? new[] { (name: "before", exe: baseline), (name: "after", exe: (string?)null) } : new[] { (name: "this build", exe: (string?)null) };
        var results = new Dictionary<(string build, string scene), List<Run1>>();
        for (int round = 0; round < rounds; round++)
            foreach (var name in Scenes)
                foreach (var (build, exe) in builds)
                {
                    var line = Child.Run(Name, quick, ResultMark, exe, (SceneVariable, name));
                    var r = JsonSerializer.Deserialize<Run1>(line) ?? throw new InvalidOperationException("an empty result");
                    if (!results.TryGetValue((build, name), out var list)) results[(build, name)] = list = new List<Run1>();
                    list.Add(r);
                }

        string[] parts = { "plan read", "geometry", "merge", "navigation bake", "textures", "meshes", "sounds", "templates", "copies", "creation", "scene script", "first frame" };
        Console.WriteLine("load = request to first frame ready, ms; compile = ms compiling, methods compiled; gc = ms collecting, collections by generation; MB allocated; runtime start (process start to the bench) and set-up (runtime and content) come before the load");
        Console.WriteLine("each part: its own ms (of them compiling/collecting); median round of " + rounds);
        Console.WriteLine($"{"scene",-15}{"build",-11}{"load",7} {"rounds",-34}{"compile",8}{"methods",8}{"gc",6} {"gen 0/1/2",-10}{"MB",6}  runtime start, set-up");
        foreach (var name in Scenes)
            foreach (var (build, _) in builds)
            {
                var list = results[(build, name)];
                var m = list.OrderBy(r => r.Load).ElementAt(list.Count / 2);
                string all = string.Join(" ", list.Select(r => r.Load.ToString("F1", CultureInfo.InvariantCulture)));
                Console.WriteLine($"{name,-15}{build,-11}{m.Load,7:F1} {all,-34}{m.Compile,8:F1}{m.Methods,8}{m.GcPause,6:F1} {string.Join("/", m.Collections),-10}{m.AllocatedMb,6:F1}  {m.RuntimeStart:F0}, {m.Setup:F1}");
                Console.WriteLine("    " + string.Join(", ", parts.Where(m.Parts.ContainsKey).Select(p => $"{p} {m.Parts[p][0]:F1} ({m.Parts[p][1]:F1}/{m.Parts[p][2]:F1})")));
            }
    }

    /// <summary>Loads one scene in this fresh process and reports its figures.</summary>
    private static Run1 Measure(string scene)
    {
        double runtimeStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var sw = Stopwatch.StartNew();
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        Log.ToConsole = false;
        double setup = sw.Elapsed.TotalMilliseconds;

        var compile0 = JitInfo.GetCompilationTime();
        long methods0 = JitInfo.GetCompiledMethodCount();
        var pause0 = GC.GetTotalPauseDuration();
        long allocated0 = GC.GetTotalAllocatedBytes(precise: true);
        var gcs = Collections.Start();
        LoadProfile.Start();
        sw.Restart();
        using (LoadProfile.Measure("scene script")) host.Runtime.Scenes.LoadNow(scene);
        using (LoadProfile.Measure("first frame"))
        {
            host.Step();
            PaintDrawn(host.Runtime);
        }
        double load = sw.Elapsed.TotalMilliseconds;
        LoadProfile.Stop();
        var result = new Run1
        {
            RuntimeStart = runtimeStart,
            Setup = setup,
            Load = load,
            Compile = (JitInfo.GetCompilationTime() - compile0).TotalMilliseconds,
            Methods = (int)(JitInfo.GetCompiledMethodCount() - methods0),
            GcPause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds,
            AllocatedMb = (GC.GetTotalAllocatedBytes(precise: true) - allocated0) / 1048576.0,
        };
        var (g0, g1, g2) = gcs.Since();
        result.Collections = new[] { g0, g1, g2 };
        foreach (var p in LoadProfile.Parts) result.Parts[p.Name] = new[] { p.Milliseconds, p.CompileMilliseconds, p.CollectMilliseconds };
        return result;
    }

    /// <summary>
    /// What the window does with the first frame besides drawing it: reads every texture it would
    /// hand to the GPU (those of the switched-on renderers and of the HUD's draw list), so the ones
    /// painted on first use are painted here, and mixes one buffer of sound (2,048 frames at
    /// 44.1 kHz, as the window's output does), so the sounds that start at once are synthesised.
    /// </summary>
    private static void PaintDrawn(GameRuntime runtime)
    {
        const int frames = 2048;
        runtime.GetSystem<AudioSystem>().Mix(new float[frames * 2], frames, 44100);
        foreach (var r in runtime.GetSystem<RenderingSystem>().MeshRenderers.AsSpan())
            if (r.SharedMaterial?.MainTexture is { } t) _ = t.Version;
        var items = new List<HudDrawItem>();
        runtime.GetSystem<HudSystem>().CollectDrawList(items);
        foreach (var item in items) if (item.Texture is { } t) _ = t.Version;
    }

    /// <summary>Whether the assembly carries code compiled ahead of time (a ReadyToRun image).</summary>
    private static bool AheadOfTime(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
