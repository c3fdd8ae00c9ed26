/*
 * Checks that the aimed view and the gun line up, from two sides. AimingTests loads the proving
 * ground, steps frames and switches the live camera into aiming, so it depends on the weapon draw
 * that runs at the start. SightTests loads no scene: it builds the weapons on a bare rig and
 * measures their meshes and muzzle in the hands' local space.
 */
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The shipped player aiming its shipped weapons on the proving ground.</summary>
public class AimingTests : ContentHost
{
    public AimingTests() : base("English") { }

    private CameraReturn Start()
    {
        host.LoadScene(ProvingGround.SceneName);
        // These frames let the scene come up, yet are few enough that the first draw, whose waits
        // alone add up to 3 seconds, is still running afterwards.
        host.Step(30);
        return CameraReturn.instance!;
    }

    [Fact]
    public void Aiming_while_the_first_draw_holds_the_hands_away_keeps_the_view_alive()
    {
        var cam = Start();
        // Guards the premise: once the draw had ended, the hands would be back and the case would
        // go untested.
        Assert.True(WeaponController.instance!.isChange);
        cam.ChangeMode();
        host.Step(60);
        Assert.True(cam.GameObject.ActiveInHierarchy, "the camera went dark with the hands");
        // An object is dark when any parent is inactive, so the view has to hang on the head, at
        // its origin, while the hands are away.
        Assert.Equal("Head", cam.Transform.Parent!.GameObject.Name);
        Assert.True(cam.Transform.LocalPosition.Length() < 0.01f);
    }

    [Fact]
    public void Aimed_sights_sit_on_the_line_of_fire_and_the_view_zooms_in_gently()
    {
        var cam = Start();
        var wc = WeaponController.instance!;
        // Waits for the draw to end, at most 600 frames; the assert after it tells a draw that
        // never ends from a wrong sight.
        for (int i = 0; i < 600 && wc.isChange; i++) host.Step(1);
        Assert.False(wc.isChange);
        var view = cam.GetComponent<Camera>()!;
        // Read before the mode changes, since the zoom is judged as a ratio to this hip value.
        float hipFov = view.FieldOfView;
        cam.ChangeMode();
        host.Step(40);
        Assert.True(cam.targetMode);
        Assert.Equal(hipFov * DesktopSettings.AimZoom, view.FieldOfView, 0.5f);

        var muzzle = wc.currWeapon!.bulletSpawnPoint!;
        var eye = cam.Transform.Position;
        // The barrel points where the eye looks, and the muzzle lies just under the middle of the view
        // (a few centimetres below the line of sight, nothing beside it).
        Assert.True(Vector3.Dot(cam.Transform.Forward, muzzle.Forward) > 0.9995f);
        // Measured along the camera's own axes, so the player's heading does not matter. A
        // negative up means below the sight line: the range allows 1 to 8 cm.
        var toMuzzle = muzzle.Position - eye;
        float side = Vector3.Dot(toMuzzle, cam.Transform.Right), up = Vector3.Dot(toMuzzle, cam.Transform.Up);
        Assert.True(MathF.Abs(side) < 0.005f, $"muzzle {side:F3} m beside the line of sight");
        Assert.InRange(up, -0.08f, -0.01f);
    }
}

/// <summary>Each shipped weapon's sights, checked in its hands' own space (where the aimed camera sits).</summary>
public class SightTests : ContentHost
{
    public SightTests() : base("English") { }

    [Theory]
    [InlineData(0, "pistol")]
    [InlineData(1, "rifle")]
    [InlineData(2, "shotgun")]
    public void No_part_of_the_gun_rises_into_the_aimed_line_of_sight_and_the_barrel_runs_just_below_it(int index, string id)
    {
        var rig = new GameObject("Rig");
        var weapon = Weapons.Build(rig)[index];
        Assert.Equal(id, weapon.weaponID);
        var hands = weapon.wpHands!.Transform;
        var eye = weapon.targetModePos + hands.LocalPosition;

        float highest = float.MinValue;
        string highestPart = "";
        foreach (var r in weapon.wpHands.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b0 = r.Mesh!.BoundsMin; var b1 = r.Mesh.BoundsMax;
            // The three bits of c pick the low or high bound per axis: c = 5 (binary 101) takes
            // high X, low Y, high Z. Corners are transformed one by one because a part may be
            // turned relative to the hands.
            for (int c = 0; c < 8; c++)
            {
                var corner = new System.Numerics.Vector3((c & 1) == 0 ? b0.X : b1.X, (c & 2) == 0 ? b0.Y : b1.Y, (c & 4) == 0 ? b0.Z : b1.Z);
                var p = hands.InverseTransformPoint(r.Transform.TransformPoint(corner));
                // Only corners ahead of the eye count; the back of the gun may rise higher without
                // covering the target.
                if (p.Z > eye.Z && p.Y > highest) { highest = p.Y; highestPart = r.GameObject.Name; }
            }
        }
        Assert.True(highest < eye.Y - 0.001f, $"{id}: {highestPart} reaches {highest:F3} m, the eye looks along {eye.Y:F3} m");
        Assert.StartsWith("FrontSight", highestPart); // the front post (and its dot) is what sits under the target

        var muzzle = hands.InverseTransformPoint(weapon.bulletSpawnPoint!.Position);
        Assert.Equal(0f, muzzle.X, 0.001f);
        Assert.InRange(eye.Y - muzzle.Y, 0.01f, 0.08f);
        // A dot product above 0.9999 keeps the barrel within about 0.8 degrees of the hands'
        // forward axis.
        Assert.True(System.Numerics.Vector3.Dot(hands.InverseTransformDirection(weapon.bulletSpawnPoint.Forward), System.Numerics.Vector3.UnitZ) > 0.9999f);
    }
}
