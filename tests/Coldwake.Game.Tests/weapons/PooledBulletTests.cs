using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Weapons;

/// <summary>
/// A bullet template whose copies are pooled, as the shipped bullets are: the copy handed out for
/// a second shot is the first shot's bullet, and nothing of its first flight may show.
/// </summary>
public class PooledBulletTests : GameTestBase
{
    private readonly GameObject template;
    private readonly GameObject impact = GameObject.CreateTemplate("spark");

    public PooledBulletTests()
    {
        host.FrameStep = 0.01f;
        template = GameObject.CreateTemplate("Shot");
        template.PoolCopies = true;
        template.Layer = 12;
        template.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.12f);
        var body = template.AddComponent<Rigidbody>();
        body.UseGravity = false; body.Mass = 0.01f; body.Continuous = true;
        var b = template.AddComponent<BulletScript>();
        b.destroyAfter = 3f;
        b.destroyOnImpact = true;
        b.minDestroyTime = b.maxDestroyTime = 0.2f;
        b.metalImpactPrefabs = new[] { impact };
        b.enemyImpactPrefab = impact;
        b.damagePower = 25f;
        new GameObject("Tracer", template);
        new GameObject("Trail", template).AddComponent<TrailRenderer>();
    }

    private static GameObject Crate(string name, float x)
    {
        var go = new GameObject(name) { Tag = "Damaged" };
        go.Transform.Position = new Vector3(x, 0, 20);
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        go.AddComponent<DestroyedObject>().hp = 100f;
        return go;
    }

    /// <summary>A shot as a weapon fires it: a copy given its speed, and the weapon's damage when it sets one.</summary>
    private BulletScript Fire(float x, float? damage = null)
    {
        var copy = EngineObject.Instantiate(template, new Vector3(x, 0, 0), Quaternion.Identity);
        copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 400f);
        var b = copy.GetComponent<BulletScript>()!;
        if (damage is { } d) b.damagePower = d;
        return b;
    }

    [Fact]
    public void A_reused_bullet_carries_nothing_of_its_last_flight()
    {
        var first = Crate("first", 0f).GetComponent<DestroyedObject>()!;
        var second = Crate("second", 5f).GetComponent<DestroyedObject>()!;
        var lines = new List<string>();
        void Listen(LogLevel level, string line) { if (line.StartsWith("HIT: ", StringComparison.Ordinal)) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            // First flight: the weapon's damage, a ricochet pending, slower time left; it strikes,
            // lets go of its children and is removed, the children two seconds later.
            var a = Fire(0f, damage: 40f);
            a.rikoshet = true;
            host.Step();
            var oldTrail = a.Transform.Find("Trail")!.GameObject;
            host.StepSeconds(0.2f);
            Assert.False(a.Exists());
            Assert.Null(oldTrail.Transform.Parent);
            host.StepSeconds(2.1f);
            Assert.False(oldTrail.Exists());
            Assert.Equal(60f, first.hp);

            // Second flight, with the template's own damage: the same objects, as a fresh copy has them.
            var b = Fire(5f);
            Assert.Same(a, b);
            Assert.True(b.Exists());
            Assert.Equal((3f, 25f, false, false), (b.destroyAfter, b.damagePower, b.isDestroed, b.rikoshet));
            Assert.True(b.GetComponent<BoxCollider>()!.Enabled);
            Assert.Equal(new Vector3(0, 0, 400f), b.GetComponent<Rigidbody>()!.Velocity);
            Assert.Equal(new[] { "Tracer", "Trail" }, b.Transform.Children.Select(c => c.Name));
            Assert.Same(oldTrail, b.Transform.Find("Trail")!.GameObject);
            Assert.Equal(0, oldTrail.GetComponent<TrailRenderer>()!.PointCount);
            Assert.Equal(0, b.RunningRoutineCount);
            host.Step();
            Assert.Equal(1, b.RunningRoutineCount); // its own lifetime, begun afresh
            host.StepSeconds(0.2f);
            Assert.False(b.Exists());
        }
        finally { Log.Written -= Listen; }

        Assert.Equal(new[] { "HIT: first", "HIT: second" }, lines);
        Assert.Equal(60f, first.hp);
        Assert.Equal(75f, second.hp);
    }

    [Fact]
    public void A_bullet_whose_lifetime_ran_out_flies_its_full_time_again()
    {
        var a = Fire(0f);
        host.StepSeconds(3.05f);
        Assert.False(a.Exists());
        var b = Fire(0f);
        Assert.Same(a, b);
        host.StepSeconds(2.9f);
        Assert.True(b.Exists());
        host.StepSeconds(0.2f);
        Assert.False(b.Exists());
    }
}
