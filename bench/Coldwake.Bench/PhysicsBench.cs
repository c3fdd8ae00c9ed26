/*
 * Times one physics step with fast bullets among static boxes, in the runtime and in two
 * BareWorldBaseline worlds, one with continuous collision and one without. Run hands the same
 * boxes, sizes and first shots to all three, and each world has its own step function that fires
 * the bullets again every twelfth step. Afterwards it aims single bullets at boxes a ray cast has
 * found and counts those that register no hit, then times the ray casts. Both later parts reuse
 * the runtime's boxes and bullets.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Bench;

/// <summary>
/// 100 bullets (continuous small boxes at 400 units/s) in flight among 500 static boxes: one
/// physics step of the runtime against the bare Jitter2 step of the same bodies, in the same run;
/// then 1,000 ray casts among the same boxes.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    /// <summary>
    /// Boxes includes the floor, so the loop in Run adds 499 more.
    /// </summary>
    private const int Boxes = 500, Bullets = 100;
    /// <summary>
    /// At 400 units/s a bullet covers 8 units in a 0.02 s step, 40 times its own length, while a
    /// box may be only 0.1 thick. Testing end positions alone would miss most of them.
    /// </summary>
    private static readonly Vector3 BulletSize = new(0.05f, 0.05f, 0.2f);

    public sealed class Shot : Behaviour
    {
        /// <summary>
        /// Only ever grows. Readers that want the hits of one shot compare it before and after.
        /// </summary>
        public int hits;
        protected internal override void OnCollisionEnter(Collision collision) => hits++;
    }

    public void Run(bool quick)
    {
        int steps = quick ? 300 : 2000;
        using var host = new HeadlessHost { FrameStep = 0.02f };
        Log.ToConsole = false;
        var statics = new List<(Vector3, Vector3)>();
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        // Each box goes into both the scene and this list, because the bare worlds are built from
        // the list; a box added to one alone would make the comparison unequal.
        statics.Add((new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100)));
        for (int i = 0; i < Boxes - 1; i++)
        {
            var c = new Vector3(Rng.Range(-48f, 48f), Rng.Range(0.5f, 2f), Rng.Range(-48f, 48f));
            var s = new Vector3(Rng.Range(0.1f, 3f), Rng.Range(1f, 4f), Rng.Range(0.1f, 3f));
            Build.Box("box" + i, c, s);
            statics.Add((c, s));
        }

        var shots = new List<Rigidbody>();
        var sizes = new List<Vector3>();
        var starts = new (Vector3 pos, Vector3 vel)[Bullets];
        for (int i = 0; i < Bullets; i++)
        {
            // Kept so that the bare worlds can start from the very same shots.
            starts[i] = NewShot();
            var go = GameObject.Create("bullet" + i, starts[i].pos);
            // A layer of their own lets the aiming queries below leave bullets out with the mask
            // ~(1 << 12).
            go.Layer = 12;
            go.AddComponent<BoxCollider>().Size = BulletSize;
            var rb = go.AddComponent<Rigidbody>();
            // Without gravity the flight stays on a straight line, which the tunnelling check
            // needs to match its ray.
            rb.UseGravity = false; rb.Continuous = true; rb.Mass = 0.01f;
            rb.Velocity = starts[i].vel;
            go.AddComponent<Shot>();
            shots.Add(rb);
            sizes.Add(BulletSize);
        }
        var bare = new BareWorldBaseline(statics, sizes, continuous: true);
        var bareFast = new BareWorldBaseline(statics, sizes, continuous: false);
        for (int i = 0; i < Bullets; i++) { bare.Place(i, starts[i].pos, starts[i].vel); bareFast.Place(i, starts[i].pos, starts[i].vel); }

        var rt = host.Runtime;
        // Each world counts its own steps, warm-up included. After 100 warm-up steps the next
        // volley comes at step 108, at the same point in all three runs, though the later shots
        // are fresh random draws.
        int age = 0;
        void RuntimeStep()
        {
            // Bullets live a quarter of a second (100 units) and are fired again, so 100 stay in flight.
            if (++age % 12 == 0)
                for (int i = 0; i < Bullets; i++)
                {
                    var (p, v) = NewShot();
                    // The bullets are moved and given a new velocity, not created again, so the
                    // timed steps hold no spawning cost.
                    shots[i].Transform.Position = p;
                    shots[i].Velocity = v;
                }
            rt.Frame(0.02f);
        }
        int bareAge = 0;
        void BareStep()
        {
            if (++bareAge % 12 == 0)
                for (int i = 0; i < Bullets; i++) { var (p, v) = NewShot(); bare.Place(i, p, v); }
            bare.Step(0.02f);
        }

        int fastAge = 0;
        void BareFastStep()
        {
            if (++fastAge % 12 == 0)
                for (int i = 0; i < Bullets; i++) { var (p, v) = NewShot(); bareFast.Place(i, p, v); }
            bareFast.Step(0.02f);
        }

        var phys = rt.GetSystem<PhysicsSystem>();
        // Run by hand rather than as Measure's warm-up, so that Timing can be reset in between;
        // the bare worlds get their 100 steps through Measure.
        for (int i = 0; i < 100; i++) RuntimeStep();
        phys.Timing.Reset();
        var ours = Measure.Frames(RuntimeStep, 0, steps);
        var timing = phys.Timing.ToString();
        var raw = Measure.Frames(BareStep, 100, steps);
        var rawFast = Measure.Frames(BareFastStep, 100, steps);
        // Includes hits from the 100 warm-up steps, since the counters are not cleared.
        int hits = 0; foreach (var s in shots) hits += s.GetComponent<Shot>()!.hits;
        Console.WriteLine($"100 bullets among 500 boxes, runtime frame with one physics step: {ours}");
        Console.WriteLine($"   runtime {timing}");
        Console.WriteLine($"the same bodies, bare Jitter2 step, its own CCD on, same substeps: {raw}");
        Console.WriteLine($"the same bodies, bare Jitter2 step, no CCD (tunnels), same substeps: {rawFast}");
        Console.WriteLine($"ratio runtime / bare with CCD: {ours.MedianMs / Math.Max(raw.MedianMs, 1e-6):F2}; runtime / bare without CCD: {ours.MedianMs / Math.Max(rawFast.MedianMs, 1e-6):F2}; collision events seen: {hits}");

        // Tunnelling check in the same run: every bullet that reaches a box is reported.
        int passed = 0, fired = 0;
        var overlapScratch = new List<Collider>();
        for (int i = 0; i < (quick ? 200 : 1000); i++)
        {
            var (p, v) = NewShot();
            // Shots fly level, so this keeps the whole path one unit above the floor's top at y =
            // 0.
            p.Y = 1f;
            var dir = Vector3.Normalize(v);
            // With no box within 100 units there is nothing to tunnel through, so the draw is
            // dropped and not counted as fired.
            if (!Physics.Raycast(p, dir, out var wall, 100f, ~(1 << 12), false)) continue;
            // Only shots fired from open space: a bullet that starts inside a collider does not hit it.
            if (wall.Distance < 0.2f || Physics.OverlapSphere(p, 0.15f, overlapScratch, ~(1 << 12), false) > 0) { overlapScratch.Clear(); continue; }
            fired++;
            // Takes the bullets in turn; the rest stay in the scene, as RuntimeStep no longer
            // fires them again.
            var b = shots[i % Bullets];
            b.Transform.Position = p; b.Velocity = dir * 400f;
            var shot = b.GetComponent<Shot>()!; int before = shot.hits;
            // 15 frames of 8 units make 120, which is past the 100 units the ray reached, so a box
            // at the far end is still met in time.
            for (int k = 0; k < 15; k++) rt.Frame(0.02f);
            // A collision with anything counts as a hit, not just one with the box the ray found.
            if (shot.hits == before)
            {
                passed++;
                Console.WriteLine($"   no hit: from {p} along {dir}, ray hit '{wall.Collider.Name}' at {wall.Distance:F3}, bullet now {b.Transform.Position}");
            }
        }
        Console.WriteLine($"tunnelling: {passed} of {fired} aimed bullets passed a box without a hit");

        // Drawn once beforehand, so the timed part holds only casts and each round repeats the
        // same rays.
        var rays = new (Vector3 o, Vector3 d)[1000];
        for (int i = 0; i < rays.Length; i++)
            rays[i] = (new Vector3(Rng.Range(-50f, 50f), Rng.Range(0.2f, 3f), Rng.Range(-50f, 50f)),
                       Vector3.Normalize(new Vector3(Rng.Range(-1f, 1f), Rng.Range(-0.2f, 0.2f), Rng.Range(-1f, 1f))));
        int found = 0;
        var cast = Measure.Frames(() =>
        {
            // Reset each round, so the printed number is out of 1,000 and not a sum over the
            // rounds.
            found = 0;
            for (int i = 0; i < rays.Length; i++) if (Physics.Raycast(rays[i].o, rays[i].d, out _, 100f)) found++;
        }, 20, quick ? 50 : 300);
        Console.WriteLine($"1,000 ray casts (100 units, all layers): {cast}; {found} hit");
    }

    /// <summary>
    /// Returns a start point and a level velocity. The cosine and sine form a unit vector, so the
    /// speed is 400 whatever the angle: 0 gives (400, 0, 0). The start may lie inside a box, which
    /// the tunnelling check filters out for itself.
    /// </summary>
    private static (Vector3, Vector3) NewShot()
    {
        var p = new Vector3(Rng.Range(-45f, 45f), Rng.Range(0.3f, 3f), Rng.Range(-45f, 45f));
        float a = Rng.Range(0f, MathF.Tau);
        return (p, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 400f);
    }

    internal static class Build
    {
        /// <summary>
        /// Adds a collider but no Rigidbody, which is what makes the box static.
        /// </summary>
        public static void Box(string name, Vector3 c, Vector3 s)
        {
            var go = GameObject.Create(name, c);
            go.AddComponent<BoxCollider>().Size = s;
        }
    }
}
