/*
 * Works in two roles chosen by an environment variable. Without it, Run is the parent: it starts
 * this same bench once per crowd size and round through InChild, picks the median run of each size
 * and prints the table. With it, the process is a child: RunOne builds the yard, arms the player,
 * warms up, measures and returns a Result, which Run prints as one marked JSON line for the parent
 * to read. Inside RunOne the local functions share the slots list: Frame refills its gaps through
 * Spawn and FreeSpot, and Tally reads the soldiers' magazines between timed frames.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Bench;

/// <summary>
/// The whole bestiary at once: a walled yard with the player in the middle firing the rifle while
/// it turns, and a mixed crowd awake around it: 100 zombies, 40 wolves, 30 soldiers (who stop and
/// fire when they see the player), 10 spheres and a paladin, and then four times that crowd.
/// Whatever dies is replaced at the edge of the yard, so the crowd stays whole. Each size runs in
/// a fresh process, three rounds taking turns; prints frame cost percentiles, bytes per frame,
/// where the frame goes, what the crowd did, and the 4x/1x ratio.
/// </summary>
public sealed class BestiaryBench : IBenchmark
{
    public string Name => "bestiary";

    private const float YardSize = 70f;
    private const string ScaleVariable = "COLDWAKE_BENCH_CROWD";
    private const string ResultMark = "bestiary-result ";
    /// <summary>
    /// FreeSpot measures its distance from the world origin, so moving the player away from x = 0,
    /// z = 0 would leave the clear ring around the wrong place.
    /// </summary>
    private static readonly Vector3 PlayerAt = new(0, 0.05f, 0);
    private static readonly (Vector3 At, Vector3 Size)[] Walls =
    {
        (new Vector3(-14, 1.5f, 12), new Vector3(10, 3, 0.4f)),
        (new Vector3(14, 1.5f, -12), new Vector3(10, 3, 0.4f)),
        (new Vector3(12, 1.5f, 16), new Vector3(0.4f, 3, 8)),
        (new Vector3(-12, 1.5f, -16), new Vector3(0.4f, 3, 8)),
        (new Vector3(24, 1.5f, 24), new Vector3(5, 3, 5)),
        (new Vector3(-24, 1.5f, -24), new Vector3(5, 3, 5)),
    };

    /// <summary>
    /// Crosses from child to parent as JSON. P50, P95 and Mean come from a stopwatch around the
    /// whole of Frame, while Physics to Other are profiler averages per frame; they need not add up
    /// to Mean, because replacements are spawned outside the runtime's frame.
    /// </summary>
    private sealed record Result(int Scale, int Enemies, double P50, double P95, double Mean, double Bytes,
        double Physics, double Navigation, double Animation, double Logic, double Other,
        int Kills, int EnemyShots, int SoldiersFiring, int Shielded);

    public void Run(bool quick)
    {
        int warmup = quick ? 120 : 600, frames = quick ? 300 : 1800;
        Log.ToConsole = false;
        if (Environment.GetEnvironmentVariable(ScaleVariable) is { } only)
        {
            Console.WriteLine(ResultMark + JsonSerializer.Serialize(RunOne(int.Parse(only, CultureInfo.InvariantCulture), warmup, frames)));
            return;
        }
        int rounds = quick ? 1 : 3;
        // The ratio printed at the end takes index 1 as 4x and index 0 as 1x, so it depends on
        // this order.
        int[] scales = { 1, 4 };
        Console.WriteLine($"yard {YardSize}x{YardSize}; per crowd: 100 zombies, 40 wolves, 30 soldiers, 10 spheres, 1 paladin; 60 Hz frames; {warmup} warm-up, {frames} measured; {rounds} rounds, middle run by median");
        var runs = scales.Select(_ => new List<Result>()).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < scales.Length; i++) runs[i].Add(InChild(scales[i], quick));
        Console.WriteLine("crowd | enemies | median    p95   mean (ms) | B/frame | physics   nav  anim logic other (ms) | kills enemy-shots firing shielded");
        var mid = new Result[scales.Length];
        for (int i = 0; i < scales.Length; i++)
        {
            // Keeps one whole run, so the columns of a row belong together: index 1 of 3 rounds
            // once sorted by median, index 0 of 1.
            mid[i] = runs[i].OrderBy(r => r.P50).ElementAt(runs[i].Count / 2);
            var r = mid[i];
            Console.WriteLine($"{r.Scale,4}x | {r.Enemies,7} | {r.P50,6:F3} {r.P95,6:F3} {r.Mean,6:F3}      | {r.Bytes,7:F0} | {r.Physics,6:F3} {r.Navigation,5:F3} {r.Animation,5:F3} {r.Logic,5:F3} {r.Other,5:F3} | {r.Kills,5} {r.EnemyShots,11} {r.SoldiersFiring,6} {r.Shielded,8}"
                + $"   (medians of the rounds: {string.Join(", ", runs[i].Select(x => x.P50.ToString("F3", CultureInfo.InvariantCulture)))})");
        }
        Console.WriteLine($"4x/1x: median x{mid[1].P50 / mid[0].P50:F2}, mean x{mid[1].Mean / mid[0].Mean:F2}");
    }

    private static Result InChild(int scale, bool quick)
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, so the bench assembly has to be
        // the first argument.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(BestiaryBench).Assembly.Location);
        info.ArgumentList.Add("bestiary");
        if (quick) info.ArgumentList.Add("--quick");
        info.Environment[ScaleVariable] = scale.ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(info)!;
        Result? result = null;
        // Reads to the end of the stream before waiting: a child that filled the redirected pipe
        // would block, and WaitForExit would not return. Lines without the mark are dropped, and
        // if several carry it the last one wins.
        for (string? line; (line = child.StandardOutput.ReadLine()) != null;)
            if (line.StartsWith(ResultMark, StringComparison.Ordinal)) result = JsonSerializer.Deserialize<Result>(line[ResultMark.Length..]);
        child.WaitForExit();
        return child.ExitCode == 0 && result != null ? result : throw new InvalidOperationException($"the run of crowd {scale}x failed (exit code {child.ExitCode})");
    }

    private static Result RunOne(int scale, int warmup, int frames)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        GameContent.Register(rt);
        Log.ToConsole = false;
        // The seed depends only on the crowd size (2001 for 1x, 2004 for 4x), so the rounds of one
        // size start from the same random sequence.
        var rng = new Random(2000 + scale);
        PlayerRig.Spawned? rig = null;
        host.LoadScene("BestiaryBench", _ =>
        {
            Arena.Build(Vector3.Zero, YardSize);
            var wall = Kit.Mat("benchWall", new Color(0.45f, 0.44f, 0.42f));
            for (int i = 0; i < Walls.Length; i++) Arena.Solid("Wall" + i, Walls[i].At, Walls[i].Size, wall);
            rig = PlayerRig.Spawn("BestiaryBench", PlayerAt, 0f, "taskBestiary");
        });
        var player = rig!.Player;
        var wc = rig.Weapons;

        var points = new List<Transform>();
        foreach (var p in new[] { new Vector3(-8, 0, -8), new Vector3(8, 0, -8), new Vector3(-8, 0, 8), new Vector3(8, 0, 8) })
        {
            var go = new GameObject("PaladinPoint");
            go.Transform.Position = p;
            points.Add(go.Transform);
        }

        // Kinds and how many of each per crowd; every slot is refilled when its enemy is gone.
        var kinds = new (string Kind, int Count)[] { ("zombie", 100), ("wolf", 40), ("soldier", 30), ("sphere", 10), ("paladin", 1) };
        // One slot per enemy, 181 at 1x and 724 at 4x. A slot keeps its index and kind for the
        // whole run and only its object changes; Tally's arrays rely on that.
        var slots = new List<(string Kind, GameObject Go)>();
        GameObject Spawn(string kind, float minDistance)
        {
            var at = FreeSpot(rng, minDistance);
            var rot = MathEx.FromEuler(0, (float)rng.NextDouble() * 360f, 0);
            switch (kind)
            {
                case "zombie": { var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, rot).GetComponent<ZombieController>()!; z.target = player.Transform; z.StartMove(); return z.GameObject; }
                case "wolf": { var w = EngineObject.Instantiate(WolfTemplate.Get(), at, rot).GetComponent<WolfController>()!; w.target = player.Transform; w.StartMove(); return w.GameObject; }
                case "soldier": { var s = EngineObject.Instantiate(SoldierTemplate.Get(), at, rot).GetComponent<SoldierController>()!; s.target = player.Transform; s.StartMove(); return s.GameObject; }
                case "sphere": return EngineObject.Instantiate(SphereTemplate.Get(), at + new Vector3(0, 2.2f, 0), rot);
                default:
                {
                    var go = EngineObject.Instantiate(PaladinTemplate.Get(), at, rot);
                    var pc = go.GetComponentInChildren<PaladinController>(true)!;
                    pc.target = player.Transform;
                    pc.addTargets.AddRange(points);
                    return go;
                }
            }
        }
        foreach (var (kind, count) in kinds)
            for (int i = 0; i < count * scale; i++) slots.Add((kind, Spawn(kind, 10f)));

        int kills = 0;
        float yaw = 0f;
        Weapon? rifle = null;
        void Frame()
        {
            // Makes 50 degrees per second, a full turn every 432 frames. Pose, health and, once
            // rifle is set, the clip are written afresh before every frame, so neither drift,
            // damage nor an emptying clip builds up over the run.
            yaw += 50f / 60f;
            if (player.fpsController.Exists() && player.fpsController.Enabled) player.fpsController.Enabled = false;
            player.Transform.Position = PlayerAt;
            player.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
            player.hp = player.maxHp;
            if (rifle != null)
            {
                rifle.clipAmmo = rifle.clipAmmoMax;
                rifle.lifeCount = 100f;
                wc.isWeaponFreeze = false;
            }
            for (int i = 0; i < slots.Count; i++)
            {
                // A slot is refilled once its object no longer exists, so an enemy that is dead
                // but not yet removed still holds it. The spawn comes before rt.Frame, so the
                // stopwatch includes it but no profiler phase does.
                if (slots[i].Go.Exists()) continue;
                slots[i] = (slots[i].Kind, Spawn(slots[i].Kind, 25f));
                kills++;
            }
            rt.Frame(1f / 60f);
        }

        rig.Inventory.AddItem(Items.Rifle);
        rig.Inventory.AddItem(Items.RifleAmmo, 100_000);
        // Gives the rifle 3.5 simulated seconds to come into hand. The variable rifle is still
        // null here, so Frame leaves the weapon alone; the check below stops the run rather than
        // measure an unarmed player.
        for (int i = 0; i < 210; i++) Frame();
        if (!wc.currWeapon.Exists() || wc.currWeapon.weaponID != "rifle") throw new InvalidOperationException("the rifle is not in hand");
        rifle = wc.currWeapon;
        Input.State.SetKey(Key.F, true);
        for (int i = 0; i < warmup; i++) Frame();
        kills = 0;
        int enemyShots = 0;
        // The second collection takes what became free only after its finalizer had run, so that
        // warm-up garbage is not left for the measured frames to collect.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

        var profiler = new FrameProfiler();
        rt.Profiler = profiler;
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        // Soldiers' shots, tallied outside the timed part: each drop of a soldier's magazine is a shot.
        var lastAmmo = new int[slots.Count];
        var lastGo = new GameObject?[slots.Count];
        void Tally()
        {
            for (int k = 0; k < slots.Count; k++)
            {
                var (kind, go) = slots[k];
                if (kind != "soldier" || !go.Exists()) continue;
                int ammo = go.GetComponent<SoldierController>()!.caseAmmo;
                // A refilled slot holds a new soldier, whose magazine cannot be compared with the
                // last one's. A drop from 30 to 28 adds 2 shots; a rise, as after a reload, adds
                // none.
                if (lastGo[k] == go && ammo < lastAmmo[k]) enemyShots += lastAmmo[k] - ammo;
                lastGo[k] = go; lastAmmo[k] = ammo;
            }
        }
        // Adds no shots, as lastGo is still empty; it records the starting magazines so that shots
        // in the first measured frame are counted.
        Tally();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            Tally();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        rt.Profiler = null;
        Input.State.ReleaseAll();
        int firing = slots.Count(s => s.Kind == "soldier" && s.Go.Exists() && s.Go.GetComponent<SoldierController>()!.isAttack);
        int shielded = slots.Count(s => s.Kind == "paladin" && s.Go.Exists() && s.Go.GetComponentInChildren<PaladinController>()!.shieldActivated);
        // Throws before a Result exists, so the child prints no marked line and InChild reports
        // the run as failed.
        if (player.isDead) throw new InvalidOperationException("the player died during the fight");

        double mean = times.Average();
        Array.Sort(times);
        // Needs times sorted. With 1,800 frames P(0.5) reads times[900]; the Min keeps q = 1
        // inside the array.
        double P(double q) => times[Math.Min(frames - 1, (int)(frames * q))];
        double physics = profiler.Milliseconds<PhysicsSystem>() / frames;
        double nav = profiler.Milliseconds<NavigationSystem>() / frames;
        double anim = profiler.Milliseconds<AnimationSystem>() / frames;
        double logic = (profiler.Milliseconds(FramePhase.Starts) + profiler.Milliseconds(FramePhase.FixedUpdate) + profiler.Milliseconds(FramePhase.StepRoutines)
            + profiler.Milliseconds(FramePhase.Update) + profiler.Milliseconds(FramePhase.Routines) + profiler.Milliseconds(FramePhase.LateUpdate)) / frames;
        double systems = 0;
        foreach (var s in profiler.Systems) systems += profiler.Milliseconds(s);
        // Takes in the systems without a column of their own, plus destruction. The variable
        // systems is still a total and is divided here, while physics, nav and anim are already
        // per frame.
        double other = systems / frames - physics - nav - anim + profiler.Milliseconds(FramePhase.Destruction) / frames;
        return new Result(scale, slots.Count, P(0.5), P(0.95), mean, bytes / (double)frames, physics, nav, anim, logic, other, kills, enemyShots, firing, shielded);
    }

    private static Vector3 FreeSpot(Random rng, float minDistance)
    {
        const float margin = 1.2f;
        float half = YardSize / 2f - 2f;
        // Draws points with x and z from -33 to 33 until one fits. Points too near the centre are
        // refused only in the first 1,000 attempts, after which the distance rule gives way; the
        // wall test always holds. Other enemies are not considered, so spawns may overlap.
        for (int attempt = 0; ; attempt++)
        {
            var p = new Vector3(((float)rng.NextDouble() * 2f - 1f) * half, 0f, ((float)rng.NextDouble() * 2f - 1f) * half);
            if (new Vector2(p.X, p.Z).Length() < minDistance && attempt < 1000) continue;
            bool blocked = false;
            // The first wall is 10 by 0.4 around (-14, 12), so with the margin it blocks x from
            // -20.2 to -7.8 and z from 10.6 to 13.4.
            foreach (var (at, size) in Walls)
                if (MathF.Abs(p.X - at.X) < size.X / 2f + margin && MathF.Abs(p.Z - at.Z) < size.Z / 2f + margin) { blocked = true; break; }
            if (!blocked) return p;
        }
    }
}
