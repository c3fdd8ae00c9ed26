/*
 * Times whole runtime frames while a crowd of agents chases a circling target through a walled
 * arena. Run plays one unreported scenario, then one for each crowd size, and compares the medians
 * of the two largest. Scenario works in a fresh host and in a fixed order: colliders first, then
 * the navigation bake that reads them, then agents placed on points the baked mesh accepts. Its
 * settling frames run before the counters are zeroed, so the printed breakdown covers the timed
 * frames only.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Bench;

/// <summary>
/// Agents chasing a moving target across a 100 x 100 map with walls, as zombies do (destination
/// refreshed every 0.5 s, staggered), whole runtime frames with physics: 50, 200 and 800 agents.
/// </summary>
public sealed class NavigationBench : IBenchmark
{
    public string Name => "navigation";

    public sealed class Chaser : Behaviour
    {
        public Transform? target;
        public NavMeshAgent? agent;
        /// <summary>
        /// Shared by all chasers, so a turn of the loop allocates no new wait.
        /// </summary>
        private static readonly WaitSeconds period = new(0.5f);

        /// <summary>
        /// The first delay, drawn from one 0.5 s period, sets the chaser's phase for good. With 800
        /// agents over 30 frames that is about 27 new destinations a frame instead of 800 in one.
        /// The agent must be set before the delay ends; a null target only skips that turn.
        /// </summary>
        public IEnumerator Hunt(float delay)
        {
            yield return new WaitSeconds(delay);
            while (true)
            {
                if (target != null) agent!.SetDestination(target.Position);
                yield return period;
            }
        }
    }

    public sealed class Circler : Behaviour
    {
        private float angle;
        protected override void Update()
        {
            // At radius 30 this is 4.5 units a second against the agents' 3, so the target keeps
            // moving away from those behind it.
            angle += Time.DeltaTime * 0.15f;
            Transform.Position = new Vector3(MathF.Cos(angle) * 30f, 0f, MathF.Sin(angle) * 30f);
        }
    }

    public void Run(bool quick)
    {
        var results = new List<(int n, Measure.Stats s)>();
        // A first, unreported run lets the JIT settle so the first reported figure is not a warm-up.
        Scenario(100, quick: true, report: false);
        // Keep the order: the ratio below reads results[1] as 200 agents and results[2] as 800.
        foreach (int n in new[] { 50, 200, 800 })
        {
            var (stats, bakeMs, fields) = Scenario(n, quick);
            results.Add((n, stats));
            Console.WriteLine($"{n,4} agents chasing, whole frame (physics, triggers, navigation): {stats}  [bake {bakeMs:F0} ms, flow fields alive {fields}]");
        }
        double r200 = results[1].s.MedianMs, r800 = results[2].s.MedianMs;
        // Four times the agents at a cost that grows linearly would give 4.00.
        Console.WriteLine($"800 vs 200 agents: {r800 / Math.Max(r200, 1e-6):F2} x (goal under 4.4)");
    }

    private static (Measure.Stats, double, int) Scenario(int count, bool quick, bool report = true)
    {
        using var host = new HeadlessHost();
        Log.ToConsole = false;
        double bakeMs = 0;
        host.LoadScene("arena", _ =>
        {
            var floor = GameObject.Create("floor", new Vector3(0, -0.5f, 0));
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            for (int i = 0; i < 60; i++)
            {
                var w = GameObject.Create("wall" + i, new Vector3(Rng.Range(-45f, 45f), 1.5f, Rng.Range(-45f, 45f)));
                bool alongX = Rng.Range(0, 2) == 0;
                float len = Rng.Range(4f, 14f);
                w.AddComponent<BoxCollider>().Size = alongX ? new Vector3(len, 3, 0.5f) : new Vector3(0.5f, 3, len);
            }
            for (int i = 0; i < 20; i++)
            {
                var z = GameObject.Create("zone" + i, new Vector3(Rng.Range(-45f, 45f), 1f, Rng.Range(-45f, 45f)));
                var b = z.AddComponent<BoxCollider>();
                b.Size = new Vector3(4, 2, 4); b.IsTrigger = true;
            }
        });
        var nav = host.Runtime.GetSystem<NavigationSystem>();
        bakeMs = Measure.Once(() => nav.Rebake());

        var player = GameObject.Create("player", new Vector3(30, 0, 0));
        player.AddComponent<Circler>();
        var mesh = nav.Mesh;
        for (int i = 0; i < count; i++)
        {
            Vector3 at;
            // Draws again until the mesh has a point within 0.3 of the draw, then keeps the point
            // SamplePosition hands back. It ends only if the bake left walkable ground.
            do at = new Vector3(Rng.Range(-48f, 48f), 0, Rng.Range(-48f, 48f)); while (!mesh.SamplePosition(at, 0.3f, out at));
            var go = GameObject.Create("zombie" + i, at);
            var cap = go.AddComponent<CapsuleCollider>();
            cap.Center = new Vector3(0, 1, 0); cap.Radius = 0.4f; cap.Height = 1.8f;
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 3f; a.StoppingDistance = 1.5f;
            var c = go.AddComponent<Chaser>();
            c.target = player.Transform; c.agent = a;
            c.StartRoutine(c.Hunt(Rng.Range(0f, 0.5f)));
        }
        var rt = host.Runtime;
        var phys = rt.GetSystem<PhysicsSystem>();
        // Four seconds of play, enough for each start delay to pass. Measure gets a warm-up of 0
        // because the counters must be reset between these frames and the timed ones.
        for (int i = 0; i < 240; i++) rt.Frame(1f / 60f);
        phys.Timing.Reset(); nav.FrameTicks = 0; nav.Frames = 0; nav.Searches = 0; nav.FieldsStarted = 0;
        var stats = Measure.Frames(() => rt.Frame(1f / 60f), 0, quick ? 300 : 1500);
        // FrameTicks counts Stopwatch ticks, so dividing by the frequency gives seconds and the
        // factor 1000 milliseconds.
        if (report) Console.WriteLine($"      {count} agents: physics {phys.Timing}; navigation {nav.FrameTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, nav.Frames):F3} ms per frame, {nav.Searches} A* searches and {nav.FieldsStarted} flow fields in {nav.Frames} frames");
        return (stats, bakeMs, nav.FlowFieldCount);
    }
}
