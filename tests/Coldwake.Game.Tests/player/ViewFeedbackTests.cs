using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Player;

/// <summary>The reports the hit markers and the damage ring read: what the player's bullets struck, and where blows came from.</summary>
public class ViewFeedbackTests : GameTestBase
{
    private BulletScript Bullet(bool enemy, float power)
    {
        var go = new GameObject("bullet") { Layer = 12 };
        go.AddComponent<Rigidbody>().UseGravity = false;
        var b = go.AddComponent<BulletScript>();
        b.isEnemyBullet = enemy;
        b.damagePower = power;
        host.Step();
        return b;
    }

    private GameObject HitZone(float hp)
    {
        var zombie = new GameObject("zombie").AddComponent<ZombieController>();
        zombie.hp = hp;
        zombie.blinkChance = 0f;
        zombie.target = new GameObject("player").Transform;
        var head = new GameObject("head", zombie.GameObject) { Tag = "EnemyPart" };
        head.AddComponent<ZombiePart>().zombie = zombie.GameObject;
        return head;
    }

    [Theory]
    [InlineData(100f, 10f, false, 1, 0)]  // a hit that leaves it standing
    [InlineData(5f, 30f, false, 0, 1)]    // the killing hit
    [InlineData(100f, 10f, true, 0, 0)]   // an enemy's bullet marks nothing
    public void A_bullet_that_strikes_a_hit_zone_reports_a_hit_or_a_kill(float hp, float power, bool enemyBullet, int hits, int kills)
    {
        var zone = HitZone(hp);
        int h0 = HitFeedback.hits, k0 = HitFeedback.kills;
        Rng.Force(0f); // the damage roll: its lowest value, half the power
        Bullet(enemyBullet, power * 2f).Impact(zone, -Vector3.UnitZ, new Vector3(0, 0, 400f));
        Assert.Equal((hits, kills), (HitFeedback.hits - h0, HitFeedback.kills - k0));
    }

    [Fact]
    public void An_enemy_bullet_that_strikes_the_player_reports_where_it_came_from()
    {
        var player = MakePlayer();
        player.Transform.Position = new Vector3(0, 0, 10);
        var b = Bullet(enemy: true, power: 8f);
        b.Transform.Position = new Vector3(0, 1, 10);
        int before = HitFeedback.blows;
        b.Impact(player.GameObject, Vector3.UnitX, new Vector3(-400f, 0, 0)); // flying towards -X: it came from +X
        Assert.Equal(before + 1, HitFeedback.blows);
        Assert.True(HitFeedback.lastBlowFrom.X > 5f, $"{HitFeedback.lastBlowFrom}");
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0f)]      // ahead: straight up the screen
    [InlineData(0f, 5f, 0f, 90f)]     // on the right
    [InlineData(0f, 0f, -5f, 180f)]   // behind
    [InlineData(0f, -5f, 0f, 270f)]   // on the left
    [InlineData(90f, 0f, 5f, 270f)]   // facing +X, a source at +Z is on the left
    public void The_damage_ring_points_at_the_source_as_seen_from_above(float yaw, float x, float z, float screenAngle)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, MathEx.FromEuler(0, yaw, 0));
        float a = DamageIndicator.ScreenAngle(Vector3.Zero, forward, new Vector3(x, 3f, z));
        Assert.True(MathF.Abs(MathEx.DeltaAngle(a, screenAngle)) < 0.1f, $"{a}");
    }
}
