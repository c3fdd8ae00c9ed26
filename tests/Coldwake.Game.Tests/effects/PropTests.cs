/*
 * Drives a shooting target and an explosive barrel through simulated time by setting the flag that
 * marks them as hit, then reads back angles, positions and live objects. Both tests build their
 * objects by hand and advance the host, so the outcome depends on the components' own timing.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Effects;

public class PropTests : GameTestBase
{
    [Fact]
    public void A_hit_target_tips_over_stays_down_and_rises_ready_for_the_next_hit()
    {
        var stand = new GameObject("stand");
        var plate = new GameObject("plate", stand) { Tag = "Target" };
        var target = plate.AddComponent<ShootingTarget>();
        // The pivot is the parent stand, so the tilt is read from the stand and not from the plate
        // that carries the component.
        target.pivot = stand.Transform;
        target.downTime = 1f;
        host.Step(1);
        target.isHit = true;
        host.StepSeconds(0.3f);
        // WrapSigned brings an angle such as 275 back to -85 before the comparison, which rounds
        // to whole degrees.
        Assert.Equal(-85f, MathEx.WrapSigned(stand.Transform.LocalEulerAngles.X), 0);
        target.isHit = true; // a second hit while down changes nothing
        // 1.3 s outlasts the 1 s of downTime and leaves room for the rise.
        host.StepSeconds(1.3f);
        Assert.Equal(0f, MathEx.WrapSigned(stand.Transform.LocalEulerAngles.X), 0);
        Assert.False(target.isHit);
        target.isHit = true;
        host.StepSeconds(0.3f);
        Assert.Equal(-85f, MathEx.WrapSigned(stand.Transform.LocalEulerAngles.X), 0);
    }

    [Fact]
    public void A_flagged_barrel_becomes_its_explosion_once()
    {
        var go = new GameObject("barrel") { Tag = "ExplosiveBarrel" };
        go.Transform.Position = new Vector3(3, 0.5f, 1);
        var barrel = go.AddComponent<ExplosiveBarrel>();
        barrel.explosionEffect = GameObject.CreateTemplate("boom");
        // Two steps with the flag still clear show that the barrel waits for it.
        host.Step(2);
        Assert.True(go.Exists());
        barrel.isExplode = true;
        host.Step(2);
        Assert.False(go.Exists());
        var booms = host.Scene.Roots.Where(r => r.Name.StartsWith("boom") && !r.IsDestroyed).ToList();
        Assert.Single(booms);
        Assert.Equal(new Vector3(3, 0.5f, 1), booms[0].Transform.Position);
    }
}
