/*
 * Measures what the engine's loop costs on top of very cheap work, then the price of copying an
 * object tree. Run fills one host with workers and waiting routines, times its frames, and times a
 * plain loop calling the same workers directly. In the same host it then builds a linked template
 * and copies it.
 */
using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Bench;

/// <summary>
/// The runtime's own loop: 10,000 behaviours with per-frame and per-step work and 2,000 routines
/// waiting on timers, against the same work as direct calls; and copying a 50-object template.
/// </summary>
public sealed class RuntimeBench : IBenchmark
{
    public string Name => "runtime";

    public sealed class Worker : Behaviour
    {
        public float value;
        public int steps;
        protected override void Update() => value = Work(value);
        protected override void FixedUpdate() => steps++;
        /// <summary>
        /// Settles towards 1, its fixed point: from 0 it gives 0.001, then 0.001999.
        /// </summary>
        public static float Work(float v) => v * 0.999f + 0.001f;
        public void DirectUpdate() => value = Work(value);
    }

    public sealed class Waiter : Behaviour
    {
        private static readonly WaitSeconds wait = new(0.5f);
        public int ticks;
        /// <summary>
        /// The tick is counted before the wait, so the first one does not take half a second.
        /// </summary>
        public IEnumerator Loop() { while (true) { ticks++; yield return wait; } }
    }

    public void Run(bool quick)
    {
        int frames = quick ? 300 : 3000;
        using var host = new HeadlessHost();
        Log.ToConsole = false;
        var workers = new List<Worker>();
        for (int i = 0; i < 10_000; i++) workers.Add(new GameObject("w" + i).AddComponent<Worker>());
        for (int i = 0; i < 2_000; i++)
        {
            var w = new GameObject("r" + i).AddComponent<Waiter>();
            w.StartRoutine(w.Loop());
        }
        // Lets the new objects and routines start before anything is timed.
        host.Step(2);
        var rt = host.Runtime;
        var frame = Measure.Frames(() => rt.Frame(1f / 60f), 120, frames);
        var direct = Measure.Frames(() => { for (int i = 0; i < workers.Count; i++) workers[i].DirectUpdate(); }, 120, frames);
        Console.WriteLine($"10,000 behaviours + 2,000 waiting routines, one frame: {frame}");
        Console.WriteLine($"10,000 direct calls doing the same per-frame work:    {direct}");
        Console.WriteLine($"ratio (median frame / median direct): {frame.MedianMs / Math.Max(direct.MedianMs, 1e-6):F1}");

        // Copying: a 50-object template with references between its parts.
        var template = GameObject.CreateTemplate("crowd");
        var parts = new List<GameObject> { template };
        for (int i = 1; i < 50; i++)
        {
            // The parent is a random earlier part, so the tree has branches of uneven depth.
            var p = new GameObject("part" + i, parts[Rng.Range(0, parts.Count)]);
            var link = p.AddComponent<Link>();
            // p is not in the list yet, so peer is the part made just before it; for part 1 that
            // is the template itself.
            link.root = template; link.peer = parts[^1];
            parts.Add(p);
        }
        template.AddComponent<Worker>();
        int copies = quick ? 200 : 1000;
        // Warms up the copying code, and destroys each copy at once so none is left for the timed
        // run.
        for (int i = 0; i < 20; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
        // The copies are not destroyed here, so the figure is for copying alone: 100 ms for 1,000
        // would be 100 µs each.
        double ms = Measure.Once(() => { for (int i = 0; i < copies; i++) EngineObject.Instantiate(template); });
        Console.WriteLine($"copy a 50-object template {copies} times: {ms:F1} ms ({ms * 1000 / copies:F1} µs per copy)");
    }

    public sealed class Link : Behaviour
    {
        public GameObject? root;
        public GameObject? peer;
        public List<GameObject> more = new();
    }
}
