/*
 * Checks what a BulletScript does to itself, to the object it hits and to the scene's effects.
 * Most tests build a bullet with Bullet(), which also runs one step so that the script has
 * started, then call Impact directly and read the outcome; the last two tests give the bullet a
 * velocity and let physics find the hit. Random rolls are fixed by queueing values with Rng.Force
 * just before the call that uses them, so the order of steps, forced values and impacts matters.
 * Effects are recognised by the names of the templates below, through CountLive and FindByName.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Weapons;

public class BulletTests : GameTestBase
{
    /// <summary>
    /// The names are what the tests search the scene for. The templates themselves are not counted
    /// as live objects, so one instance of an effect gives a count of exactly one.
    /// </summary>
    private readonly GameObject blood = GameObject.CreateTemplate("blood");
    private readonly GameObject metalA = GameObject.CreateTemplate("metalA");
    private readonly GameObject metalB = GameObject.CreateTemplate("metalB");

    public BulletTests() => host.FrameStep = 0.01f;

    // Steps stop Margin short of a due moment, then cross it with 2 × Margin (frames here are 0.01 s).
    private const float Margin = 0.05f;
    // An impact lets go of the bullet's children (trails, sparks) and removes them this much later.
    private const float ChildrenLinger = 2f;

    /// <summary>A live bullet at rest that has already started (lifetime running, ricochet drawn).</summary>
    private BulletScript Bullet(bool destroyOnImpact = true, float timer = 5f, bool enemy = false, float power = 25f, float life = 10f, Vector3? at = null)
    {
        var go = new GameObject("bullet") { Layer = 12 };
        go.Transform.Position = at ?? Vector3.Zero;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.12f);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 0.01f;
        // At the 400 units a second used below, the bullet covers 4 units in a 0.01 s frame,
        // twenty times the depth of a crate's 0.2 box. Without swept collision it could jump over
        // its target between two positions.
        body.Continuous = true;
        var b = go.AddComponent<BulletScript>();
        b.destroyAfter = life;
        b.destroyOnImpact = destroyOnImpact;
        // Equal bounds leave the random delay no room, so the timer is known exactly without
        // forcing a roll.
        b.minDestroyTime = b.maxDestroyTime = timer;
        b.metalImpactPrefabs = new[] { metalA, metalB };
        b.enemyImpactPrefab = blood;
        b.isEnemyBullet = enemy;
        b.damagePower = power;
        // All fields must be set before this step, in which the script starts and takes its
        // ricochet roll. A value forced before Bullet() would be used up here, so tests force
        // theirs after it returns.
        host.Step();
        return b;
    }

    private static GameObject Plain(string name, string tag = "Untagged") => new(name) { Tag = tag };

    /// <summary>
    /// Several removal requests compete and the earliest wins. Destroying on impact acts at once
    /// unless a ricochet is pending, in which case the bullet still goes after 0.1 s. A timer
    /// matters only when it is shorter than that, as in the last row, where 0.05 s beats 0.1 s.
    /// </summary>
    public static TheoryData<bool, bool, float, float> Lifetimes => new()
    {
        // destroyOnImpact, ricochet pending, destroy timer → seconds the bullet lives after its impact
        { true, false, 5f, 0f },
        { true, true, 5f, 0.1f },
        { false, false, 5f, 0.1f },
        { false, true, 5f, 0.1f },
        { false, false, 0.05f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void After_an_impact_the_bullet_goes_at_the_first_due_request(bool onImpact, bool ricochet, float timer, float lives)
    {
        var b = Bullet(onImpact, timer);
        // Set after the start, because the roll taken there would overwrite an earlier value.
        b.rikoshet = ricochet;
        var box = b.GetComponent<BoxCollider>()!;

        b.Impact(Plain("wall"), -Vector3.UnitZ);

        // Both must hold before any further step: a bullet that lives on for 0.1 s is still
        // moving, and only the disabled collider keeps it from striking something else.
        Assert.False(box.Enabled);
        Assert.True(b.isDestroed);
        if (lives > 0f)
        {
            const float nearly = 0.02f; // the shortest life in the table is 0.05 s
            // For a life of 0.1 s this checks at 0.08 s and again at 0.12 s; for 0.05 s, at 0.03 s
            // and 0.07 s. The shared Margin of 0.05 s would leave no time before the shortest life
            // ends.
            host.StepSeconds(lives - nearly);
            Assert.True(b.Exists());
            host.StepSeconds(2 * nearly);
        }
        else host.Step();
        Assert.False(b.Exists());
    }

    /// <summary>
    /// The player is hurt only by an enemy bullet and only under the exact tag "Player", while a
    /// hit zone is hurt by either kind. An object tagged "EnemyPart" without a ZombiePart still
    /// bleeds but loses nothing. Numbers are the health left, 100 - 25 = 75, and the words must
    /// stand in the order in which the test collects them.
    /// </summary>
    public static TheoryData<string, string, bool, string> ImpactRows => new()
    {
        // fixture, tag, enemy bullet → what happened
        { "player", "Player", true, "player:75 blood metal" },
        { "player", "Player", false, "metal" },
        { "player", "player", true, "metal" },
        { "zone", "EnemyPart", false, "zone:75 blood" },
        { "zone", "EnemyPart", true, "zone:75 blood" },
        { "plain", "EnemyPart", false, "blood" },
        { "crate", "Damaged", false, "crate:75 metal" },
        { "anomaly", "Anomaly", false, "anomaly metal" },
        { "plain", "ReflectShield", true, "reversed metal" },
        { "target", "Target", false, "target metal" },
        { "barrel", "ExplosiveBarrel", false, "barrel metal" },
        { "plain", "Untagged", false, "metal" },
        { "plain", "Enemy", false, "metal" },
    };

    [Theory]
    [MemberData(nameof(ImpactRows))]
    public void An_impact_acts_by_the_tag_of_the_hit_object(string fixture, string tag, bool enemy, string expected)
    {
        // Made before the fixture, so that the ricochet roll inside Bullet() cannot take the value
        // forced for the hit zone.
        var b = Bullet(enemy: enemy, power: 25f);
        PlayerController? player = null;
        ZombieController? zombie = null;
        DestroyedObject? crate = null;
        FireAnomaly? anomaly = null;
        ShootingTarget? target = null;
        ExplosiveBarrel? barrel = null;
        GameObject hit;
        switch (fixture)
        {
            case "player":
                player = MakePlayer(hp: 100);
                hit = player.GameObject;
                break;
            case "zone":
                zombie = new GameObject("zombie").AddComponent<ZombieController>();
                zombie.hp = 100f;
                zombie.blinkChance = 0f;
                // The struck leg holds only the ZombiePart; health sits on the parent zombie, so
                // the damage has to travel through part.zombie to be seen.
                hit = new GameObject("leg", zombie.GameObject);
                var part = hit.AddComponent<ZombiePart>();
                part.zombie = zombie.GameObject;
                Rng.Force(0); // the hit zone's roll lands on the bullet's power
                break;
            case "crate":
                hit = Plain("crate");
                crate = hit.AddComponent<DestroyedObject>();
                crate.hp = 100f;
                break;
            case "anomaly":
                var fire = new GameObject("fire");
                anomaly = fire.AddComponent<FireAnomaly>();
                // The flame carries no component of its own. The anomaly is on its parent, so the
                // impact must look upwards from the tagged object.
                hit = new GameObject("flame", fire);
                break;
            case "target":
                hit = Plain("target");
                target = hit.AddComponent<ShootingTarget>();
                break;
            case "barrel":
                hit = Plain("barrel");
                barrel = hit.AddComponent<ExplosiveBarrel>();
                break;
            default:
                hit = Plain("thing");
                break;
        }
        // Tagged after the switch, so one fixture can be tried under several tags, such as a real
        // player tagged "player".
        hit.Tag = tag;
        var body = b.GetComponent<Rigidbody>()!;
        // Gives a reversal something to show: no step follows, so a negative Z afterwards can only
        // come from the impact itself.
        body.Velocity = new Vector3(0, 0, 5);

        b.Impact(hit, -Vector3.UnitZ);

        // Each word is added only if a value has left its starting state, so an unexpected side
        // effect adds a word and fails the comparison just as a missing one does.
        var got = new List<string>();
        if (player != null && player.hp != 100f) got.Add($"player:{player.hp}");
        if (zombie != null && zombie.hp != 100f) got.Add($"zone:{zombie.hp}");
        if (crate != null && crate.hp != 100f) got.Add($"crate:{crate.hp}");
        if (anomaly != null && anomaly.deathTime == 10f) got.Add("anomaly");
        if (body.Velocity.Z < 0f) got.Add("reversed");
        if (target != null && target.isHit) got.Add("target");
        if (barrel != null && barrel.isExplode) got.Add("barrel");
        // One word per live effect, so an effect spawned twice reads "blood blood" and fails. The
        // two metal effects share a word because the choice between them is random here.
        for (int i = CountLive("blood"); i > 0; i--) got.Add("blood");
        for (int i = CountLive("metalA") + CountLive("metalB"); i > 0; i--) got.Add("metal");
        Assert.Equal(expected, string.Join(" ", got));
        if (tag == "ReflectShield") Assert.True(b.rikoshet);
        if (zombie != null) Assert.True(zombie.isMove);
    }

    [Fact]
    public void Effects_appear_at_the_bullet_turned_against_the_surface_and_the_metal_one_is_drawn()
    {
        var b = Bullet(at: new Vector3(1, 2, 3));
        const int secondMetalEffect = 1;
        // The roll is an index into metalImpactPrefabs, so 1 picks metalB. It is forced after
        // Bullet() because the start takes a roll too.
        Rng.Force(secondMetalEffect);
        b.Impact(Plain("wall"), new Vector3(0, 0, -1));
        var fx = host.Scene.FindByName("metalB");
        Assert.NotNull(fx);
        Assert.Equal(0, CountLive("metalA"));
        Assert.Equal(new Vector3(1, 2, 3), fx!.Transform.Position);
        // For the direction (0, 0, -1) given to Impact, the effect faces halfway between it and
        // straight down, about (0, -0.707, -0.707). The tolerance absorbs rounding.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, -1)), fx.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Every_impact_logs_the_name_of_what_was_hit_as_an_error()
    {
        var lines = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string line) { if (line.StartsWith("HIT")) lines.Add((level, line)); }
        // The log event outlives the test, so the handler is taken off in the finally block even
        // when an impact throws; otherwise it would keep collecting during later tests.
        Log.Written += Listen;
        try
        {
            Bullet().Impact(Plain("Crate"), Vector3.UnitY);
            Bullet().Impact(Plain("Zombie head"), Vector3.UnitY);
        }
        finally { Log.Written -= Listen; }
        Assert.Equal(new[] { (LogLevel.Error, "HIT: Crate"), (LogLevel.Error, "HIT: Zombie head") }, lines);
    }

    [Fact]
    public void Children_are_let_go_at_the_impact_and_removed_two_seconds_later()
    {
        var b = Bullet(at: new Vector3(0, 1, 0));
        var offsets = new[] { new Vector3(0, 0, -0.1f), new Vector3(0.1f, 0, 0), new Vector3(0, 0.2f, 0) };
        // ToList creates the children now. A lazy Select would make them only when read, after the
        // impact, and make new ones on each pass.
        var kids = offsets.Select((offset, i) => { var c = new GameObject("trail" + i, b.GameObject); c.Transform.LocalPosition = offset; return c; }).ToList();

        b.Impact(Plain("wall"), -Vector3.UnitZ);

        for (int i = 0; i < kids.Count; i++)
        {
            Assert.Null(kids[i].Transform.Parent);
            // The bullet is not rotated, so each world position is its own plus the offset, for
            // example (0, 1, -0.1) for the first child. Letting go must not move them.
            Assert.Equal(new Vector3(0, 1, 0) + offsets[i], kids[i].Transform.Position);
        }
        host.StepSeconds(ChildrenLinger - Margin);
        Assert.False(b.Exists());
        Assert.All(kids, c => Assert.True(c.Exists()));
        host.StepSeconds(2 * Margin);
        Assert.All(kids, c => Assert.False(c.Exists()));
    }

    [Fact]
    public void A_bullet_that_hits_nothing_goes_with_its_children_when_its_lifetime_runs_out()
    {
        const float life = 0.5f;
        var b = Bullet(life: life);
        var child = new GameObject("trail", b.GameObject);
        // With a life of 0.5 s the checks fall about 0.05 s before and after the end. No impact
        // has let the child go, so it is removed along with its parent.
        host.StepSeconds(life - Margin);
        Assert.True(b.Exists());
        host.StepSeconds(2 * Margin);
        Assert.False(b.Exists());
        Assert.False(child.Exists());
    }

    /// <summary>
    /// The ricochet is pending when the draw is below the chance: 29 &lt; 30 holds and 30 &lt; 30
    /// does not. A chance of 0 can never win, and 0.5 wins only on a draw of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(30f, 29, true)]
    [InlineData(30f, 30, false)]
    [InlineData(0.5f, 0, true)]
    [InlineData(100f, 99, true)]
    public void A_ricochet_is_drawn_when_the_bullet_starts(float chance, int draw, bool pending)
    {
        // Built by hand because Bullet() steps before returning, which would take the roll before
        // the draw could be forced.
        var go = new GameObject("bullet");
        var b = go.AddComponent<BulletScript>();
        b.destroyAfter = 1f;
        b.ricochetChance = chance;
        Rng.Force(draw);
        host.Step();
        Assert.Equal(pending, b.rikoshet);
        // Nothing left over shows that the roll is taken even when the chance is 0.
        Assert.Equal(0, Rng.ForcedRemaining);
    }

    /// <summary>
    /// Damage comes off first, then health at or below zero breaks the object. Immunity only skips
    /// the subtraction, so an immune object that already has 0 still breaks, and one at -2 breaks
    /// on a hit of no damage.
    /// </summary>
    public static TheoryData<float, bool, float, bool, float> Destructibles => new()
    {
        // hp, immune, damage → broken, hp after
        { 10f, false, 10f, true, 0f },
        { 10f, false, 9.5f, false, 0.5f },
        { 10f, true, 10f, false, 10f },
        { 0f, true, 5f, true, 0f },
        { -2f, false, 0f, true, -2f },
    };

    [Theory]
    [MemberData(nameof(Destructibles))]
    public void A_destructible_breaks_at_zero_health_and_immunity_only_keeps_its_health(float hp, bool immune, float damage, bool broken, float after)
    {
        var effect = GameObject.CreateTemplate("debris");
        var crate = new GameObject("crate") { Tag = "Damaged" };
        crate.Transform.Position = new Vector3(4, 0.5f, 2);
        // Turned on purpose, so that the identity rotation expected of the debris proves it takes
        // the crate's position but not its rotation.
        crate.Transform.Rotation = MathEx.FromEuler(0, 40, 0);
        var d = crate.AddComponent<DestroyedObject>();
        d.hp = hp;
        d.isImmune = immune;
        d.destroyEffect = effect;

        Bullet(power: damage).Impact(crate, -Vector3.UnitZ);
        host.Step();

        Assert.Equal(after, d.hp);
        Assert.Equal(!broken, crate.Exists());
        var fx = host.Scene.FindByName("debris");
        Assert.Equal(broken, fx != null);
        if (fx != null)
        {
            Assert.Equal(new Vector3(4, 0.5f, 2), fx.Transform.Position);
            Assert.Equal(Quaternion.Identity, fx.Transform.Rotation);
        }
    }

    [Fact]
    public void A_flying_bullet_hits_the_first_object_only_and_logs_it()
    {
        Crate("front", 20f);
        Crate("behind", 23f);
        var front = host.Scene.FindByName("front")!.GetComponent<DestroyedObject>()!;
        var behind = host.Scene.FindByName("behind")!.GetComponent<DestroyedObject>()!;
        var lines = new List<string>();
        void Listen(LogLevel level, string line) => lines.Add(line);
        Log.Written += Listen;
        BulletScript b;
        try
        {
            // It keeps flying for 0.1 s after the impact, right through the second crate.
            b = Bullet(destroyOnImpact: false);
            // The front crate is reached after about 0.05 s and the bullet goes 0.1 s later, so
            // 0.3 s covers the whole flight.
            b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 400f);
            host.StepSeconds(0.3f);
        }
        finally { Log.Written -= Listen; }

        Assert.Equal(75f, front.hp);
        Assert.Equal(100f, behind.hp);
        Assert.Equal(new[] { "HIT: front" }, lines.Where(l => l.StartsWith("HIT")));
        Assert.False(b.Exists());
        Assert.Equal(1, CountLive("metalA") + CountLive("metalB"));
    }

    [Fact]
    public void A_flying_bullet_that_strikes_a_hit_zone_hurts_and_wakes_its_zombie()
    {
        var zombie = new GameObject("zombie").AddComponent<ZombieController>();
        zombie.Transform.Position = new Vector3(0, 0, 15);
        zombie.hp = 100f;
        zombie.blinkChance = 0f;
        zombie.target = new GameObject("player").Transform;
        var head = new GameObject("head", zombie.GameObject) { Tag = "EnemyPart" };
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        head.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var part = head.AddComponent<ZombiePart>();
        part.zombie = zombie.GameObject;
        part.criticalPart = true;

        var b = Bullet(at: new Vector3(0, 1.6f, 0));
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 400f);
        host.StepSeconds(0.1f);

        // The roll is not forced here. It stays within half of the power of 25 either way, 12.5 to
        // 37.5, and a critical part doubles it, leaving between 25 and 75 health.
        Assert.InRange(zombie.hp, 100f - 2 * 37.5f, 100f - 2 * 12.5f);
        Assert.True(zombie.isMove);
        Assert.Equal(1, CountLive("blood"));
        Assert.False(b.Exists());
    }

    private static void Crate(string name, float z)
    {
        // Centred on the Z axis, so a bullet fired from the origin along +Z meets the crates in
        // order of their z.
        var go = new GameObject(name) { Tag = "Damaged" };
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        go.AddComponent<DestroyedObject>().hp = 100f;
    }
}
