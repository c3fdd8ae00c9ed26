using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Bench;

/// <summary>
/// A survival-like fight with the real content: a walled yard with interior walls, the player in
/// the middle firing the automatic rifle without pause while turning on the spot, and N zombies
/// spread over the yard, all awake and chasing it. Zombies that die are replaced at the edge of
/// the yard so N stays constant. The player is held at the middle, kept alive, and its magazine and the rifle's
/// condition topped up every frame, so the shooting never stops for a reload or a jam. The
/// first-person controller is switched off: the scripted player turns its body itself.
/// Prints, for N = 50, 200 and 800: frame cost percentiles, bytes allocated per frame, and where
/// the frame goes (physics, navigation, animation, game logic, the rest), then the 800/200 ratio.
/// </summary>
public sealed class CombatBench : IBenchmark
{
    public string Name => "combat";

    private const float YardSize = 70f;
    private const string SceneName = "CombatBench";
    private static readonly Vector3 PlayerAt = new(0, 0.05f, 0);

    // Interior walls: centre and size. The yard's middle is kept clear for the player.
    private static readonly (Vector3 At, Vector3 Size)[] Walls =
    {
        (new Vector3(-14, 1.5f, 10), new Vector3(12, 3, 0.4f)),
        (new Vector3(14, 1.5f, -10), new Vector3(12, 3, 0.4f)),
        (new Vector3(10, 1.5f, 16), new Vector3(0.4f, 3, 10)),
        (new Vector3(-10, 1.5f, -16), new Vector3(0.4f, 3, 10)),
        (new Vector3(22, 1.5f, 22), new Vector3(6, 3, 6)),
        (new Vector3(-22, 1.5f, -22), new Vector3(6, 3, 6)),
        (new Vector3(-24, 1.5f, 20), new Vector3(0.4f, 3, 14)),
        (new Vector3(24, 1.5f, -20), new Vector3(0.4f, 3, 14)),
    };

    private sealed record Result(int N, double P50, double P95, double P99, double Mean, double Bytes, int Gen0,
        double Physics, double Navigation, double Animation, double Logic, double Other, double Total,
        int Kills, int Shots, int Near);

    /// <summary>Set in the child process that measures one crowd size.</summary>
    private const string SizeVariable = "COLDWAKE_BENCH_ZOMBIES";
    private const string ResultMark = "combat-result ";

    public void Run(bool quick)
    {
        int warmup = quick ? 120 : 600;   // 2 s / 10 s of play before measuring
        int frames = quick ? 300 : 1800;  // then 5 s / 30 s measured
        Log.ToConsole = false;
        if (Environment.GetEnvironmentVariable(SizeVariable) is { } only)
        {
            var r = RunOne(int.Parse(only, CultureInfo.InvariantCulture), warmup, frames);
            Console.WriteLine(ResultMark + JsonSerializer.Serialize(r));
            return;
        }

        Console.WriteLine($"yard {YardSize}x{YardSize} with {Walls.Length} interior walls; 60 Hz frames (physics at 50 Hz); {warmup} frames of warm-up, {frames} measured");
        // Each size runs in a fresh process, so none inherits the heap another left behind, and the
        // sizes take turns over several rounds, so a spell of load on the machine hits all of them.
        int rounds = quick ? 1 : 3;
        int[] sizes = { 50, 200, 800 };
        Console.WriteLine($"each crowd size runs in a fresh process of its own, {rounds} rounds with the sizes taking turns; the table shows each size's middle run by median");
        var runs = new List<Result>[sizes.Length];
        for (int i = 0; i < sizes.Length; i++) runs[i] = new List<Result>();
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < sizes.Length; i++) runs[i].Add(InChild(sizes[i], quick));
        var results = new List<Result>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var sorted = runs[i].OrderBy(r => r.P50).ToList();
            results.Add(sorted[sorted.Count / 2]);
            Console.WriteLine($"  N={sizes[i]}: medians of the rounds {string.Join(", ", runs[i].Select(r => r.P50.ToString("F3", CultureInfo.InvariantCulture)))} ms");
        }

        Console.WriteLine();
        Console.WriteLine("    N |  median     p95     p99    mean (ms) |  B/frame  gen0 | physics     nav    anim   logic   other (ms/frame, share) | kills shots near");
        foreach (var r in results)
        {
            string Share(double ms) => $"{ms,5:F3} {100 * ms / r.Total,3:F0}%";
            Console.WriteLine($"{r.N,5} | {r.P50,7:F3} {r.P95,7:F3} {r.P99,7:F3} {r.Mean,7:F3}      | {r.Bytes,8:F0} {r.Gen0,5} | " +
                $"{Share(r.Physics)} {Share(r.Navigation)} {Share(r.Animation)} {Share(r.Logic)} {Share(r.Other)} | {r.Kills,5} {r.Shots,5} {r.Near,4}");
        }
        var r200 = results[1]; var r800 = results[2];
        Console.WriteLine($"800/200: median x{r800.P50 / r200.P50:F2}, mean x{r800.Mean / r200.Mean:F2} (4.00 is linear); physics x{r800.Physics / r200.Physics:F2}, nav x{r800.Navigation / r200.Navigation:F2}, anim x{r800.Animation / r200.Animation:F2}, logic x{r800.Logic / r200.Logic:F2}");
        Console.WriteLine("  shares come from the runtime's frame profiler: physics = the physics system (the step, bullet sweeps, contact and trigger events with the");
        Console.WriteLine("  bullets' impact handling they call), nav = the navigation system, anim = the animation system (with its attack events),");
        Console.WriteLine("  logic = behaviours' starts, per-step, per-frame and late calls and routines; other = the remaining systems, destruction and scene work.");
        Console.WriteLine("  near = zombies within 3 units of the player at the end; kills and shots over the measured frames.");
    }

    /// <summary>Measures one crowd size in a child process running this same benchmark, echoing what it prints.</summary>
    private static Result InChild(int n, bool quick)
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Coldwake.Bench.dll", the child needs the assembly; the app host needs nothing more.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(CombatBench).Assembly.Location);
        info.ArgumentList.Add("combat");
        if (quick) info.ArgumentList.Add("--quick");
        info.Environment[SizeVariable] = n.ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(info)!;
        Result? result = null;
        for (string? line; (line = child.StandardOutput.ReadLine()) != null;)
        {
            if (line.StartsWith(ResultMark, StringComparison.Ordinal)) result = JsonSerializer.Deserialize<Result>(line[ResultMark.Length..]);
            else if (line.Length > 0 && !line.StartsWith("== ", StringComparison.Ordinal)) Console.WriteLine(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || result == null) throw new InvalidOperationException($"the run with {n} zombies failed (exit code {child.ExitCode})");
        return result;
    }

    private static Result RunOne(int n, int warmup, int frames)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        GameContent.Register(rt);
        Log.ToConsole = false;
        var rng = new Random(1000 + n);
        PlayerRig.Spawned? rig = null;
        var zombies = new List<ZombieController>(n);

        host.LoadScene(SceneName, _ =>
        {
            Arena.Build(Vector3.Zero, YardSize);
            var wall = Kit.Mat("benchWall", new Color(0.45f, 0.44f, 0.42f));
            for (int i = 0; i < Walls.Length; i++) Arena.Solid("Wall" + i, Walls[i].At, Walls[i].Size, wall);
            rig = PlayerRig.Spawn(SceneName, PlayerAt, 0f, "taskProvingGround");
        });
        var player = rig!.Player;
        var wc = rig.Weapons;
        var inventory = rig.Inventory;

        // Wake a zombie at a free spot at least `minDistance` from the player, chasing the player.
        ZombieController Spawn(float minDistance)
        {
            var at = FreeSpot(rng, minDistance);
            var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, (float)rng.NextDouble() * 360f, 0)).GetComponent<ZombieController>()!;
            z.target = player.Transform;
            z.StartMove();
            return z;
        }
        long heap0 = GC.GetTotalMemory(true);
        for (int i = 0; i < n; i++) zombies.Add(Spawn(6f));
        Console.WriteLine($"heap {heap0 / 1e6:F1} MB before the zombies, {(GC.GetTotalMemory(true) - heap0) / 1e3 / n:F1} KB per zombie");

        int kills = 0, shots = 0;
        float yaw = 0f;
        Weapon? rifle = null;

        void Frame()
        {
            // The scripted player: sweeps round at 50 degrees a second, always firing; never dies,
            // never runs dry, never jams.
            yaw += 50f / 60f;
            // A turret: the first-person controller is off and the body held at the middle. With the
            // controller on, the zombies' bodies shove the player, and a crowd of 800 pushed it
            // through the yard's wall, after which nothing could reach it.
            if (player.fpsController.Exists() && player.fpsController.Enabled) player.fpsController.Enabled = false;
            player.Transform.Position = PlayerAt;
            player.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
            player.hp = player.maxHp;
            if (rifle != null)
            {
                shots += rifle.clipAmmoMax - rifle.clipAmmo;
                rifle.clipAmmo = rifle.clipAmmoMax;
                rifle.lifeCount = 100f;
                wc.isWeaponFreeze = false;
            }
            for (int i = 0; i < zombies.Count; i++)
            {
                if (zombies[i].Exists()) continue;
                zombies[i] = Spawn(25f);
                kills++;
            }
            rt.Frame(1f / 60f);
        }

        // The rifle (automatic) and a mountain of rounds. The rifle goes to the first slot and is
        // drawn through the switch sequence, which takes three seconds.
        inventory.AddItem(Items.Rifle);
        inventory.AddItem(Items.RifleAmmo, 100_000);
        for (int i = 0; i < 210; i++) Frame();
        if (!wc.currWeapon.Exists() || wc.currWeapon.weaponID != "rifle" || !wc.currWeapon.isActive)
            throw new InvalidOperationException($"the rifle is not in hand: {wc.currWeapon?.weaponID}");
        rifle = wc.currWeapon;
        Input.State.SetKey(Key.F, true); // held for the whole fight

        for (int i = 0; i < warmup; i++) Frame();
        kills = 0; shots = 0;
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

        var profiler = new FrameProfiler();
        rt.Profiler = profiler;
        var times = new double[frames];
        int gen0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        var phys = rt.GetSystem<PhysicsSystem>();
        phys.Timing.Reset();
        var jw = new double[PhysicsSystem.SolverStageCount];
        var jt = new double[PhysicsSystem.TreeStageCount];
        int stepFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (rt.Time.StepsThisFrame > 0)
            {
                // Jitter2 keeps the timings of its last step only: the frame's last substep.
                phys.AddLastSubstepStages(jw, jt);
                stepFrames++;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        gen0 = GC.CollectionCount(0) - gen0;
        Console.WriteLine($"  physics {phys.Timing}; {phys.QueryOnlyCount} query-only colliders of {phys.ColliderCount}");
        var jsb = new System.Text.StringBuilder("  jitter per substep:");
        int sf = Math.Max(1, stepFrames);
        for (int k = 0; k < jw.Length; k++) jsb.Append($" {PhysicsSystem.SolverStageName(k)} {jw[k] / sf:F3}");
        jsb.Append(" | tree:");
        for (int k = 0; k < jt.Length; k++) jsb.Append($" {PhysicsSystem.TreeStageName(k)} {jt[k] / sf:F3}");
        Console.WriteLine(jsb.ToString());
        rt.Profiler = null;
        Input.State.ReleaseAll();

        double mean = times.Average();
        Array.Sort(times);
        double P(double q) => times[Math.Min(frames - 1, (int)(frames * q))];

        double physics = profiler.Milliseconds<PhysicsSystem>() / frames;
        double nav = profiler.Milliseconds<NavigationSystem>() / frames;
        double anim = profiler.Milliseconds<AnimationSystem>() / frames;
        double logic = (profiler.Milliseconds(FramePhase.Starts) + profiler.Milliseconds(FramePhase.FixedUpdate)
            + profiler.Milliseconds(FramePhase.StepRoutines) + profiler.Milliseconds(FramePhase.Update)
            + profiler.Milliseconds(FramePhase.Routines) + profiler.Milliseconds(FramePhase.LateUpdate)) / frames;
        double systemsTotal = 0;
        foreach (var s in profiler.Systems) systemsTotal += profiler.Milliseconds(s);
        double other = (systemsTotal / frames - physics - nav - anim) + profiler.Milliseconds(FramePhase.Destruction) / frames;
        double total = physics + nav + anim + logic + other;

        // How deep the crowd stands in itself: other zombies closer than 0.5 (agents keep 0.8 apart), per zombie.
        int touching = 0;
        for (int i = 0; i < zombies.Count; i++)
            for (int j = i + 1; j < zombies.Count; j++)
            {
                var d = zombies[i].Transform.Position - zombies[j].Transform.Position;
                if (d.X * d.X + d.Z * d.Z < 0.5f * 0.5f) touching += 2;
            }
        Console.WriteLine($"  crowd: {touching / (double)zombies.Count:F1} other zombies within 0.5 of each zombie at the end (agents keep 0.8 apart)");
        int near = 0;
        var pp = player.Transform.Position;
        foreach (var z in zombies) if (z.Exists() && Vector3.Distance(z.Transform.Position, pp) < 3f) near++;
        double sumD = 0;
        foreach (var z in zombies) if (z.Exists()) sumD += Vector3.Distance(z.Transform.Position, pp);
        int alive = 0;
        foreach (var z in zombies) if (z.Exists() && z.isMove) alive++;

        if (player.isDead || rt.Time.TimeScale != 1f) throw new InvalidOperationException("the player died during the fight");
        Console.WriteLine($"N={n}: {alive} chasing; frame median {P(0.5):F3} ms, p95 {P(0.95):F3}, p99 {P(0.99):F3}, mean {mean:F3} ms (profiled parts sum to {total:F3}); {bytes / (double)frames:F0} B/frame, {gen0} gen0 collections; zombies {sumD / zombies.Count:F1} from the player on average at the end");
        var sb = new System.Text.StringBuilder("  per frame:");
        foreach (var s in profiler.Systems) sb.Append($" {s.GetType().Name} {profiler.Milliseconds(s) / frames:F3}");
        foreach (var ph in Enum.GetValues<FramePhase>()) sb.Append($", {ph} {profiler.Milliseconds(ph) / frames:F3}");
        Console.WriteLine(sb.ToString());
        return new Result(n, P(0.5), P(0.95), P(0.99), mean, bytes / (double)frames, gen0, physics, nav, anim, logic, other, total, kills, shots, near);
    }

    /// <summary>A random point of the yard's floor, clear of the walls, at least <paramref name="minDistance"/> from the middle.</summary>
    private static Vector3 FreeSpot(Random rng, float minDistance)
    {
        const float margin = 1.2f;
        float half = YardSize / 2f - 2f;
        for (int attempt = 0; ; attempt++)
        {
            var p = new Vector3(((float)rng.NextDouble() * 2f - 1f) * half, 0f, ((float)rng.NextDouble() * 2f - 1f) * half);
            if (new Vector2(p.X, p.Z).Length() < minDistance && attempt < 1000) continue;
            bool blocked = false;
            foreach (var (at, size) in Walls)
                if (MathF.Abs(p.X - at.X) < size.X / 2f + margin && MathF.Abs(p.Z - at.Z) < size.Z / 2f + margin) { blocked = true; break; }
            if (!blocked) return p;
        }
    }
}
