using System.Diagnostics;
using System.Globalization;
using System.Reflection.PortableExecutable;
using Coldwake.Content;
using Coldwake.Engine;

namespace Coldwake.Bench;

/// <summary>
/// The first load of a scene in a fresh process, where the runtime compiles every method the load
/// meets for the first time: the proving ground and the Warehouse, each in processes of its own
/// (five rounds, the median shown), pinned to one CPU. The figure is only as good as the build that
/// runs it: published ahead of time (see the README), the engine, game and content assemblies carry
/// their compiled code, and the bench says whether they do.
/// </summary>
public sealed class ColdStartBench : IBenchmark
{
    public string Name => "coldstart";

    private const string SceneVariable = "COLDWAKE_BENCH_COLD";
    private const string ResultMark = "coldstart-result ";

    public void Run(bool quick)
    {
        if (Environment.GetEnvironmentVariable(SceneVariable) is { } scene)
        {
            var sw = Stopwatch.StartNew();
            using var host = new HeadlessHost();
            GameContent.Register(host.Runtime);
            Log.ToConsole = false;
            double setup = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            host.Runtime.Scenes.LoadNow(scene);
            double load = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine(ResultMark + setup.ToString("R", CultureInfo.InvariantCulture) + " " + load.ToString("R", CultureInfo.InvariantCulture));
            return;
        }
        Console.WriteLine($"compiled ahead of time: {string.Join(", ", new[] { typeof(GameRuntime), typeof(Coldwake.Game.PlayerController), typeof(GameContent) }.Select(t => $"{t.Assembly.GetName().Name} {(AheadOfTime(t.Assembly.Location) ? "yes" : "no")}"))}; {Child.Pinning}");
        int rounds = quick ? 3 : 5;
        foreach (var name in new[] { ProvingGround.SceneName, Warehouse.SceneName })
        {
            var loads = new List<double>();
            var setups = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                var parts = Child.Run(Name, quick, ResultMark, (SceneVariable, name)).Split(' ');
                setups.Add(double.Parse(parts[0], CultureInfo.InvariantCulture));
                loads.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            }
            loads.Sort(); setups.Sort();
            Console.WriteLine($"{name,-14} first load in a fresh process: median {loads[rounds / 2],6:F1} ms (rounds {string.Join(", ", loads.Select(l => l.ToString("F1", CultureInfo.InvariantCulture)))}); runtime and content set up before it {setups[rounds / 2]:F1} ms");
        }
    }

    /// <summary>Whether the assembly carries code compiled ahead of time (a ReadyToRun image).</summary>
    private static bool AheadOfTime(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
