using System.Diagnostics;
using Coldwake.Content;
using Coldwake.Engine;

namespace Coldwake.Bench;

/// <summary>
/// Loading the Warehouse, the test level at a story level's size, in its parts: reading the plan,
/// building its geometry (solids and merged meshes), baking the navigation, and the whole scene
/// with its lamps, props, player and zombies. The first round in a fresh process pays for the
/// JIT; the figures are the best of the later rounds. Every scene's first load in processes of
/// its own, to its first frame, is the coldstart bench.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";

    public void Run(bool quick)
    {
        int rounds = quick ? 3 : 8;
        double first = 0, firstParts = 0, parse = double.MaxValue, build = double.MaxValue, bake = double.MaxValue, scene = double.MaxValue;
        int spans = 0, chunks = 0, boxes = 0;
        for (int round = 0; round < rounds; round++)
        {
            using var host = new HeadlessHost();
            GameContent.Register(host.Runtime);
            var sw = Stopwatch.StartNew();
            var plan = FloorPlan.Load(Warehouse.PlanName);
            double tParse = sw.Elapsed.TotalMilliseconds;
            BuiltLevel? level = null;
            double tBuild = 0, tBake = 0;
            host.LoadScene("LevelOnly", _ =>
            {
                var b = Stopwatch.StartNew();
                level = PlanBuilder.Build(plan);
                tBuild = b.Elapsed.TotalMilliseconds;
            });
            var nav = host.Runtime.GetSystem<NavigationSystem>();
            var k = Stopwatch.StartNew();
            nav.Rebake();
            spans = nav.Mesh.SpanCount;
            tBake = k.Elapsed.TotalMilliseconds;
            chunks = level!.Chunks; boxes = level.Boxes;

            var s = Stopwatch.StartNew();
            host.Runtime.Scenes.LoadNow(Warehouse.SceneName);
            double tScene = s.Elapsed.TotalMilliseconds;
            if (round == 0) { first = tScene; firstParts = tParse + tBuild + tBake; continue; }
            parse = Math.Min(parse, tParse); build = Math.Min(build, tBuild); bake = Math.Min(bake, tBake); scene = Math.Min(scene, tScene);
        }
        using (var host = new HeadlessHost())
        {
            GameContent.Register(host.Runtime);
            host.Runtime.Scenes.LoadNow(Warehouse.SceneName);
            var frame = Measure.Frames(() => host.Step(), 120, quick ? 120 : 600);
            Console.WriteLine($"warehouse frame (headless, player at the gate): {frame}");
        }
        Console.WriteLine($"warehouse plan read    {parse,8:F1} ms");
        Console.WriteLine($"geometry and merge     {build,8:F1} ms  ({boxes} solid boxes, {chunks} merged meshes)");
        Console.WriteLine($"navigation bake        {bake,8:F1} ms  ({spans} spans)");
        Console.WriteLine($"plan + geometry + bake {parse + build + bake,8:F1} ms  (first, in a fresh process: {firstParts:F1} ms)");
        Console.WriteLine($"whole scene load       {scene,8:F1} ms  (first, in a fresh process: {first:F1} ms)");
        StoryLoad(LevelOne.SceneName, rounds);
    }

    /// <summary>
    /// A story level from the load to its first frame drawn: the scene built, its objects started
    /// and the walkable grid baked (the first agent or path asks for it in that frame).
    /// </summary>
    private static void StoryLoad(string name, int rounds)
    {
        double best = double.MaxValue, first = 0;
        for (int round = 0; round < rounds; round++)
        {
            using var host = new HeadlessHost();
            GameContent.Register(host.Runtime);
            var sw = Stopwatch.StartNew();
            host.Runtime.Scenes.LoadNow(name);
            host.Step();
            _ = host.Runtime.GetSystem<NavigationSystem>().Mesh;
            double t = sw.Elapsed.TotalMilliseconds;
            if (round == 0) first = t; else best = Math.Min(best, t);
        }
        // The Warehouse's rounds ran before in this process: a fresh process's first load is the coldstart bench's.
        Console.WriteLine($"{name} load to first frame {best,8:F1} ms  (first in this process, after the Warehouse: {first:F1} ms)");
    }
}
