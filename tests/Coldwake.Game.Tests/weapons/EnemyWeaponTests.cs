/*
 * Tests the enemy's SimpleWeapon and the two ways a bullet is thrown back: by a ReflectShield
 * trigger volume, and by a solid collider tagged "ReflectShield". Gun(), FlyingBullet() and
 * Shield() only build objects, so their scripts start in the first step a test runs. The gun tests
 * call SingleShoot themselves and count bullets with Shots(), while the shield tests let a bullet
 * fly and watch its owner flag, velocity and remaining life. The volume holds a bullet for a
 * moment before sending it back, whereas the solid shield turns it at the impact.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Coldwake.Game.Tests.Enemies;

namespace Coldwake.Game.Tests.Weapons;

/// <summary>The gun an enemy holds, and the shield volume that throws the player's bullets back.</summary>
public class EnemyWeaponTests : EnemyTestBase
{
    private SimpleWeapon Gun(int ammo = 3, int volley = 1, float fireRate = 1f, float refill = 2f, AudioSource? sound = null)
    {
        var go = new GameObject("gun");
        var w = go.AddComponent<SimpleWeapon>();
        w.bulletSpawnPoint = new GameObject("muzzle", go).Transform;
        w.bulletPrefab = bullet;
        w.caseAmmo = w.caseMax = ammo;
        w.dubBullet = volley;
        w.fireRate = fireRate;
        w.reloadPause = refill;
        // Straight ahead of a muzzle at the origin, so a shot without spread must face +Z.
        w.lastTargetPos = new Vector3(0, 0, 10);
        w.shotSound = sound;
        return w;
    }

    [Fact]
    public void A_gun_fires_its_magazine_one_cool_down_apart_and_shoots_again_after_the_refill()
    {
        var w = Gun(ammo: 3, fireRate: 1f, refill: 2f);
        host.Step();
        var shots = new List<float>();
        double start = host.Runtime.Time.GameTime;
        for (int i = 0; i < 800; i++)
        {
            // Counted on both sides of the same call, because a refused request leaves the number
            // unchanged and only an accepted one is recorded.
            int before = Shots();
            w.SingleShoot(); // the holder asks every frame
            if (Shots() > before) shots.Add((float)(host.Runtime.Time.GameTime - start));
            host.Step();
        }
        // Cool-downs drawn at the middle: 1.0 s each. The third shot empties the magazine: the refill
        // takes 2 s, the cool-down freezes meanwhile, then finishes.
        Assert.True(shots.Count >= 4, string.Join(", ", shots));
        Assert.InRange(shots[1] - shots[0], 0.8f, 1.25f);
        Assert.InRange(shots[2] - shots[1], 0.8f, 1.25f);
        // The refill of 2 s is added to a full cool-down, since that one stands still until the
        // refill ends: about 3 s in all, with the same allowance as the other gaps.
        Assert.InRange(shots[3] - shots[2], 2f + 0.8f, 2f + 1.25f);
    }

    /// <summary>
    /// The draw shifts the cool-down by up to a fifth of the rate. With a rate of 1 s, a draw of
    /// -0.2 gives 0.8 s.
    /// </summary>
    public static TheoryData<double, float> CoolDownRows => new() { { -0.2, 0.8f }, { 0.2, 1.2f }, { 0.0, 1.0f } };

    [Theory]
    [MemberData(nameof(CoolDownRows))]
    public void A_volley_of_four_leaves_in_one_frame_and_the_cool_down_is_within_a_fifth_of_the_rate(double draw, float coolDown)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("shot", new float[4410]);
        var w = Gun(ammo: 5, volley: 4, sound: source);
        host.Step();
        // The volley uses up the eight zeros, which keep its four bullets on a straight line, and
        // the ninth value reaches the cool-down. A change in the number or order of rolls would
        // shift the draw to the wrong place.
        Rng.Force(0, 0, 0, 0, 0, 0, 0, 0, draw);
        w.SingleShoot();
        Assert.Equal(4, Shots());
        // A volley costs one round however many bullets leave: 5 becomes 4.
        Assert.Equal(4, w.caseAmmo);
        Assert.Equal(4, source.OneShotsSounding);
        Assert.All(host.Scene.Roots.Where(r => r.Name == "bullet"), b => Assert.True(MathEx.Angle(b.Transform.Forward, Vector3.UnitZ) < 0.01f));
        Assert.False(w.isReloading);
        host.Step();
        // The cool-down shows only after a step, still at its full length. From then on a request
        // must be refused, which the unchanged count below confirms.
        Assert.True(w.isReloading);
        Assert.Equal(coolDown, w.reloadingTime, 4);
        w.SingleShoot();
        Assert.Equal(4, Shots());
    }

    private BulletScript FlyingBullet(Vector3 at, Vector3 velocity, bool enemy)
    {
        var go = new GameObject("shot") { Layer = EnemyKit.BulletLayer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.12f);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false; body.Mass = 0.01f; body.Continuous = true;
        var b = go.AddComponent<BulletScript>();
        b.destroyAfter = 3f;
        b.destroyOnImpact = true;
        b.isEnemyBullet = enemy;
        b.damagePower = 20f;
        body.Velocity = velocity;
        return b;
    }

    /// <summary>
    /// The sphere's near edge lies at z = 5 - 1.5 = 3.5 for a bullet flying at height 1. Being a
    /// trigger, it reports the bullet without blocking it.
    /// </summary>
    private static ReflectShield Shield()
    {
        var go = new GameObject("shield");
        go.Transform.Position = new Vector3(0, 1, 5);
        var volume = go.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 1.5f;
        return go.AddComponent<ReflectShield>();
    }

    [Fact]
    public void A_player_bullet_entering_the_shield_stops_then_flies_back_as_an_enemy_bullet_with_a_second_more()
    {
        Shield();
        var b = FlyingBullet(new Vector3(0, 1, 0), new Vector3(0, 0, 50), enemy: false);
        var body = b.GetComponent<Rigidbody>()!;
        host.StepUntil(() => b.isEnemyBullet, 200);
        Assert.True(b.isEnemyBullet);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The bullet started with 3 s, spent under 0.1 s on the 3.5 units to the edge at 50 units
        // a second, and gained one second, leaving about 3.9 s.
        Assert.InRange(b.destroyAfter, 3.5f, 4f);
        var at = b.Transform.Position;
        // These are added to the reversed velocity (0, 0, -50) at launch, giving (1.5, -1.5,
        // -49.5). They must be queued while the bullet is still held; the checks place its launch
        // between 0.13 s and 0.17 s.
        Rng.Force(1.5, -1.5, 0.5);
        host.StepSeconds(0.13f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(Vector3.Distance(at, b.Transform.Position) < 1e-3f);
        host.StepSeconds(0.04f);
        Assert.Equal(new Vector3(1.5f, -1.5f, -49.5f), body.Velocity);
    }

    [Fact]
    public void An_enemy_bullet_passes_through_the_shield_untouched()
    {
        Shield();
        var b = FlyingBullet(new Vector3(0, 1, 0), new Vector3(0, 0, 50), enemy: true);
        var body = b.GetComponent<Rigidbody>()!;
        host.StepSeconds(0.3f);
        Assert.True(b.Transform.Position.Z > 10f);
        Assert.Equal(new Vector3(0, 0, 50), body.Velocity);
        // Compared to one decimal: the life has only run down from 3 to 2.7, with no extra second
        // from the shield.
        Assert.Equal(3f - 0.3f, b.destroyAfter, 1);
    }

    /// <summary>
    /// The way back must not depend on the collider's own bounce, so both a dead and a fully
    /// elastic surface are tried.
    /// </summary>
    public static TheoryData<float> Bounces => new() { 0f, 1f };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void A_bullet_striking_a_solid_reflecting_shield_flies_back_along_its_way_and_breaks_what_it_meets(float bounciness)
    {
        var shield = Wall(new Vector3(0, 1, 12), new Vector3(4, 4, 0.3f));
        shield.Tag = "ReflectShield";
        shield.GetComponent<BoxCollider>()!.Bounciness = bounciness;
        // Placed behind the bullet's starting point, so only a returning bullet can reach it.
        var crate = Wall(new Vector3(0, 1, -6), new Vector3(1, 1, 1));
        crate.Tag = "Damaged";
        var d = crate.AddComponent<DestroyedObject>();
        d.hp = 10f;
        var b = FlyingBullet(new Vector3(0, 1, 0), new Vector3(0, 0, 200), enemy: false);
        b.metalImpactPrefabs = new[] { death };
        b.damagePower = 20f;
        var body = b.GetComponent<Rigidbody>()!;
        host.StepUntil(() => b.rikoshet, 100);
        Assert.True(body.Velocity.Z < -150f, body.Velocity.ToString());
        // An ordinary impact switches the collider off; here it must stay on, or the bullet would
        // pass through the crate on its way back.
        Assert.True(b.GetComponent<BoxCollider>()!.Enabled);
        host.StepSeconds(0.3f);
        Assert.False(d.Exists());
    }

    [Fact]
    public void A_shield_catches_a_fast_bullet_before_it_reaches_the_body_inside_in_the_same_step()
    {
        Shield();
        var body = Wall(new Vector3(0, 1, 5), new Vector3(1, 2, 1));
        body.Tag = "Damaged";
        var d = body.AddComponent<DestroyedObject>();
        d.hp = 10f;
        // 400 units a second: the volume's edge and the body lie within one step's flight.
        var b = FlyingBullet(new Vector3(0, 1, 0), new Vector3(0, 0, 400), enemy: false);
        b.metalImpactPrefabs = new[] { death };
        host.Step(2);
        Assert.True(b.isEnemyBullet);
        Assert.True(d.Exists());
        Assert.Equal(10f, d.hp);
        // The box is 0.12 long, so its centre is near 3.44 when its front touches the edge at 3.5.
        // The body's face is at 4.5, which 400 units a second would reach in the same step.
        Assert.InRange(b.Transform.Position.Z, 3.2f, 3.6f); // held at the volume's edge
        host.StepSeconds(0.2f);
        // By now the hold is over. The launch rolls are not forced, so the limit leaves 10 units a
        // second for their effect.
        Assert.True(b.GetComponent<Rigidbody>()!.Velocity.Z < -390f, $"{b.GetComponent<Rigidbody>()!.Velocity} at {b.Transform.Position} {b.Exists()}");
    }
}
