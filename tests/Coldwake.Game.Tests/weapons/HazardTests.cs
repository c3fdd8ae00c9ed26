/*
 * Runs area blasts, ticking damage zones and delayed explosions on a stepped host, and checks the
 * player's health and which objects still exist. The zone tests place a volume and a player, then
 * move the player between steps, so the order of moves and steps decides which damage lands. The
 * fuse test builds its object by hand and looks just before and just after the delay.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Coldwake.Game.Tests.Triggers;

namespace Coldwake.Game.Tests.Weapons;

public class HazardTests : ZoneFixture
{
    [Fact]
    public void A_blast_hurts_the_player_inside_once_and_vanishes_while_one_reached_late_is_already_gone()
    {
        var p = Player(Vector3.Zero);
        host.Step(2);
        var blast = Zone<AreaDamage>(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        blast.damagePower = 30f;
        host.Step(3);
        Assert.Equal(70f, p.hp);
        Assert.False(blast.Exists());

        var late = Zone<AreaDamage>(new Vector3(10, 1, 0), new Vector3(3, 2, 3));
        late.damagePower = 30f;
        host.StepSeconds(0.6f);
        // The blast must be gone before the player is moved to it. Health of 70 afterwards is the
        // first blast's 100 - 30 and nothing more.
        Assert.False(late.Exists());
        MoveTo(p, new Vector3(10, 0, 0));
        Assert.Equal(70f, p.hp);
    }

    [Fact]
    public void A_damage_zone_ticks_on_its_own_clock_while_the_player_is_inside()
    {
        var zone = Zone<DamageZone>(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        zone.rate = 1f; zone.damagePower = 5f; zone.addRadiation = 2f;
        var p = Player(new Vector3(10, 0, 0));
        // The zone's clock runs while nobody is inside: 0.3 s outside and 0.75 s inside pass 1.0
        // s, so one tick of 5 lands.
        host.StepSeconds(0.3f);
        MoveTo(p, Vector3.Zero);
        host.StepSeconds(0.75f); // past the tick at 1.0
        Assert.Equal(95f, p.hp);
        Assert.InRange(p.radiation, 1.8f, 2f); // the player's own decay has begun on it
        host.StepSeconds(2f); // ticks at 2.0 and 3.0
        Assert.Equal(85f, p.hp);

        MoveTo(p, new Vector3(10, 0, 0)); // out at about 3.1: the tick at 4.0 is missed
        host.StepSeconds(1.5f);
        Assert.Equal(85f, p.hp);
        MoveTo(p, Vector3.Zero); // back in at about 4.6: the next tick still comes at 5.0
        host.StepSeconds(0.5f);
        Assert.Equal(80f, p.hp);
    }

    [Fact]
    public void A_player_collider_without_a_player_is_not_hurt_by_a_zone()
    {
        var zone = Zone<DamageZone>(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        zone.rate = 0.5f; zone.damagePower = 5f;
        var dummy = Enemy(Vector3.Zero);
        // Only the tag says player here. In 1.2 s a 0.5 s rate passes two ticks, and the zone must
        // still hold no player.
        dummy.Tag = "Player";
        host.StepSeconds(1.2f);
        Assert.False(zone.player.Exists());
    }

    [Theory]
    [InlineData(DelayExplosion.TweenEffect.Smaller, 0.1f)]
    [InlineData(DelayExplosion.TweenEffect.Bigger, 1f)]
    public void A_fuse_burns_its_delay_shrinking_if_asked_and_becomes_its_effect(DelayExplosion.TweenEffect look, float endScale)
    {
        var go = new GameObject("fuse");
        go.Transform.Position = new Vector3(1, 2, 3);
        var fuse = go.AddComponent<DelayExplosion>();
        // Equal bounds pin the delay to 2 s, so the checks at 1.985 s and 2.015 s fall either side
        // of it.
        fuse.minDelay = fuse.maxDelay = 2f;
        fuse.tweenEffect = look;
        fuse.effectPower = 0.1f;
        fuse.effect = GameObject.CreateTemplate("boom");
        host.FrameStep = 0.01f;
        host.StepSeconds(1.985f);
        Assert.True(go.Exists());
        Assert.Equal(0, Live("boom"));
        Assert.Equal(endScale, go.Transform.LocalScale.X, 1);
        host.StepSeconds(0.03f);
        Assert.False(go.Exists());
        Assert.Equal(1, Live("boom"));
        var boom = host.Scene.FindByName("boom") ?? host.Scene.Roots.First(r => r.Name.StartsWith("boom"));
        Assert.Equal(new Vector3(1, 2, 3), boom.Transform.Position);
    }
}
