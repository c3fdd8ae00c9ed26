using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Weapons;

/// <summary>
/// From the hip the muzzle sits right of and below the eye: the shot must still strike what the
/// crosshair covers, a target as narrow as a wolf facing the player included.
/// </summary>
public class ShotConvergenceTests : GameTestBase
{
    private static readonly Vector3 HipMuzzle = new(0.24f, -0.25f, 0.42f);
    private const float WolfWidth = 0.34f;

    private (WeaponController wc, Weapon gun, GameObject wolf) HipShot(float distance, float wolfX = 0f)
    {
        var cam = new GameObject("Camera").AddComponent<CameraReturn>();
        CameraReturn.instance = cam;
        var wolf = new GameObject("Wolf");
        wolf.Transform.Position = new Vector3(wolfX, 0f, distance);
        wolf.AddComponent<BoxCollider>().Size = new Vector3(WolfWidth, 0.6f, 0.9f);
        var bullet = GameObject.CreateTemplate("shot");
        bullet.AddComponent<BulletScript>();
        var gun = MakeWeapon("pistol");
        gun.bullet = bullet;
        gun.bulletSpawnPoint!.LocalPosition = HipMuzzle;
        var rig = MakeRig(gun);
        host.Step();
        return (rig.wc, gun, wolf);
    }

    private static bool Strikes(Vector3 from, Vector3 along, GameObject target)
        => Physics.Raycast(from, along, out var hit, 500f) && hit.Collider.GameObject == target;

    [Theory]
    [InlineData(2f)]
    [InlineData(8f)]
    [InlineData(40f)]
    public void A_shot_from_the_hip_strikes_the_narrow_target_under_the_crosshair(float distance)
    {
        var (wc, gun, wolf) = HipShot(distance);
        var muzzle = gun.bulletSpawnPoint!;
        Assert.False(Strikes(muzzle.Position, muzzle.Forward, wolf)); // the muzzle's own axis passes beside it

        Rng.Force(99, 0f, 0f, 0f, 0f); // no wear (a sound gun draws no jam), no kick, no spread
        wc.StartFire();

        var shot = Assert.Single(EngineObject.FindObjectsOfType<BulletScript>());
        Assert.True(Vector3.Distance(shot.Transform.Position, muzzle.Position) < 1e-4f); // it still leaves the muzzle
        Assert.True(Strikes(shot.Transform.Position, shot.Transform.Forward, wolf));
    }

    [Fact]
    public void The_spread_is_drawn_around_the_converged_line()
    {
        var (wc, gun, wolf) = HipShot(10f);
        gun.fireError = 3f;
        Rng.Force(99, 0f, 3f, -2f, 0f);
        wc.StartFire();

        var shot = Assert.Single(EngineObject.FindObjectsOfType<BulletScript>());
        var face = wolf.Transform.Position - new Vector3(0f, 0f, 0.45f); // where the crosshair meets it
        var toCentre = Vector3.Normalize(face - gun.bulletSpawnPoint!.Position);
        var line = MathEx.ToEuler(MathEx.LookRotation(toCentre, Vector3.UnitY));
        Assert.True(MathEx.Angle(shot.Transform.Rotation, MathEx.FromEuler(line + new Vector3(3f, -2f, 0f))) < 0.05f);
    }

    [Fact]
    public void With_the_gun_pressed_to_a_wall_the_shot_keeps_the_muzzle_axis()
    {
        // The wall stands between the eye and the muzzle's tip: the point the crosshair covers lies behind the muzzle.
        var (wc, gun, _) = HipShot(0.3f);
        Rng.Force(99, 0f, 0f, 0f, 0f);
        wc.StartFire();
        var shot = Assert.Single(EngineObject.FindObjectsOfType<BulletScript>());
        Assert.True(MathEx.Angle(shot.Transform.Rotation, gun.bulletSpawnPoint!.Rotation) < 0.01f);
    }
}
