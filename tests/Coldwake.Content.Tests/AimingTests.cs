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
        host.Step(30);
        return CameraReturn.instance!;
    }

    [Fact]
    public void Aiming_while_the_first_draw_holds_the_hands_away_keeps_the_view_alive()
    {
        var cam = Start();
        Assert.True(WeaponController.instance!.isChange);
        cam.ChangeMode();
        host.Step(60);
        Assert.True(cam.GameObject.ActiveInHierarchy, "the camera went dark with the hands");
        Assert.Equal("Head", cam.Transform.Parent!.GameObject.Name);
        Assert.True(cam.Transform.LocalPosition.Length() < 0.01f);
    }

    [Fact]
    public void Aimed_sights_sit_on_the_line_of_fire_and_the_view_zooms_in_gently()
    {
        var cam = Start();
        var wc = WeaponController.instance!;
        for (int i = 0; i < 600 && wc.isChange; i++) host.Step(1);
        Assert.False(wc.isChange);
        var view = cam.GetComponent<Camera>()!;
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
        var toMuzzle = muzzle.Position - eye;
        float side = Vector3.Dot(toMuzzle, cam.Transform.Right), up = Vector3.Dot(toMuzzle, cam.Transform.Up);
        Assert.True(MathF.Abs(side) < 0.005f, $"muzzle {side:F3} m beside the line of sight");
        Assert.InRange(up, -0.08f, -0.01f);
    }
}
