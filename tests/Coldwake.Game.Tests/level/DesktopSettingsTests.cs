/*
 * Checks the static DesktopSettings values: the field of view arithmetic, the trip through
 * Preferences, the repair of damaged values, and their effect on the camera and the gun. The
 * settings are static and outlive a test, so Dispose clears the stored keys and loads again. The
 * camera tests set a value or a mode on CameraReturn, step the host and read back the rotation or
 * the field of view.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Level;

public class DesktopSettingsTests : GameTestBase
{
    /// <summary>
    /// The order matters: Load gives defaults only once the stored keys are gone.
    /// </summary>
    public override void Dispose()
    {
        Preferences.DeleteAll();
        DesktopSettings.Load(); // back to the defaults for the next test
        base.Dispose();
    }

    /// <summary>
    /// At 4:3 the sum is 9/16 · 4/3 = 0.75, and 2·atan(0.75) is about 73.7°. At 32:9 it is 2,
    /// giving about 126.9°. The vertical angle is 2·atan(9/16), about 58.72°, with no aspect in it.
    /// </summary>
    public static TheoryData<float, float, float> Aspects => new()
    {
        // window aspect → horizontal degrees for the default 90° setting (2·atan(tan 45° · 9/16 · aspect)); the vertical angle never moves
        { 4f / 3f, 73.7f, 58.72f },
        { 16f / 10f, 83.97f, 58.72f },
        { 16f / 9f, 90f, 58.72f },
        { 21f / 9f, 105.39f, 58.72f },
        { 32f / 9f, 126.9f, 58.72f },
    };

    [Theory]
    [MemberData(nameof(Aspects))]
    public void The_field_of_view_keeps_its_vertical_angle_so_wider_windows_see_more(float aspect, float horizontal, float vertical)
    {
        float v = DesktopSettings.VerticalFov(DesktopSettings.DefaultFieldOfView);
        Assert.Equal(vertical, v, 0.05f);
        Assert.Equal(horizontal, DesktopSettings.HorizontalFov(v, aspect), 0.1f);
    }

    [Fact]
    public void Every_desktop_setting_survives_a_store_and_a_fresh_read()
    {
        DesktopSettings.fieldOfView = 104f;
        DesktopSettings.hudScale = 0.8f;
        DesktopSettings.crosshair = false;
        DesktopSettings.windowMode = WindowMode.Fullscreen;
        DesktopSettings.vsync = false;
        DesktopSettings.frameCap = 144;
        DesktopSettings.masterVolume = 0.7f;
        DesktopSettings.effectsVolume = 0.6f;
        DesktopSettings.ambienceVolume = 0.2f;
        DesktopSettings.voiceVolume = 0f;
        DesktopSettings.subtitleSize = 1.4f;
        DesktopSettings.motionComfort = MotionComfort.Reduced;
        DesktopSettings.Save();
        Preferences.Reload();
        // These fields now hold other values than those saved, so the assertions on them pass only
        // if Load brings the stored ones back.
        DesktopSettings.fieldOfView = 0f; DesktopSettings.crosshair = true; DesktopSettings.frameCap = 0; DesktopSettings.windowMode = WindowMode.Windowed;

        // Taken just before Load, so the rise checked at the end comes from loading and not from
        // Save.
        int before = DesktopSettings.version;
        DesktopSettings.Load();

        Assert.Equal(104f, DesktopSettings.fieldOfView);
        Assert.Equal(0.8f, DesktopSettings.hudScale);
        Assert.False(DesktopSettings.crosshair);
        Assert.Equal(WindowMode.Fullscreen, DesktopSettings.windowMode);
        Assert.False(DesktopSettings.vsync);
        Assert.Equal(144, DesktopSettings.frameCap);
        Assert.Equal((0.7f, 0.6f, 0.2f, 0f), (DesktopSettings.masterVolume, DesktopSettings.effectsVolume, DesktopSettings.ambienceVolume, DesktopSettings.voiceVolume));
        Assert.Equal(1.4f, DesktopSettings.subtitleSize);
        Assert.Equal(MotionComfort.Reduced, DesktopSettings.motionComfort);
        Assert.True(DesktopSettings.version > before); // the program applies them on its next frame
    }

    [Fact]
    public void Damaged_values_fall_back_to_usable_ones()
    {
        // NaN compares false with any bound, so clamping to a range would let it through; it has
        // to become the default instead.
        Preferences.SetFloat(DesktopSettings.FieldOfViewKey, float.NaN);
        // A finite number out of range goes to the nearest limit, here the maximum, and not to the
        // default.
        Preferences.SetFloat(DesktopSettings.HudScaleKey, 40f);
        // 9 is no defined window mode, so Load falls back to Windowed.
        Preferences.SetInt(DesktopSettings.WindowModeKey, 9);
        Preferences.SetString(DesktopSettings.CrosshairKey, "maybe");
        Preferences.SetInt(DesktopSettings.FrameCapKey, -5);
        DesktopSettings.Load();
        Assert.Equal(DesktopSettings.DefaultFieldOfView, DesktopSettings.fieldOfView);
        Assert.Equal(DesktopSettings.MaxHudScale, DesktopSettings.hudScale);
        Assert.Equal(WindowMode.Windowed, DesktopSettings.windowMode);
        Assert.True(DesktopSettings.crosshair);
        Assert.Equal(0, DesktopSettings.frameCap);
    }

    /// <summary>
    /// The kick of -3° is scaled by the comfort setting and then by aiming: Full keeps -3, aiming
    /// halves it to -1.5, Reduced takes 0.35 of it for -1.05, and Off leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(MotionComfort.Full, false, -3f)]
    [InlineData(MotionComfort.Full, true, -1.5f)]
    [InlineData(MotionComfort.Reduced, false, -1.05f)]
    [InlineData(MotionComfort.Off, false, 0f)]
    public void A_shot_kicks_the_view_by_the_comfort_setting_and_less_while_aiming(MotionComfort comfort, bool aiming, float pitch)
    {
        DesktopSettings.motionComfort = comfort;
        var cam = new GameObject("Camera").AddComponent<CameraReturn>();
        cam.targetMode = aiming;
        cam.AddCoord(new Vector3(-3f, 0f, 0f));
        float x = MathEx.ToEuler(cam.Transform.Rotation).X;
        // An upward pitch may be read as an angle near 360, so 357 is folded back to -3 before
        // comparing.
        Assert.Equal(pitch, x > 180f ? x - 360f : x, 0.01f);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, DesktopSettings.AimSteadiness)]
    public void An_aimed_shot_punches_the_gun_and_the_view_riding_on_it_half_as_hard(bool aiming, float share)
    {
        var cam = new GameObject("Camera").AddComponent<CameraReturn>();
        CameraReturn.instance = cam;
        var gun = MakeWeapon("pistol");
        gun.fireUpPower = 4f;
        var rig = MakeRig(gun);
        host.Step();
        cam.targetMode = aiming;
        Rng.Force(99, 0f, 0f, 0f, 0f); // no wear, no kicks to the side
        rig.wc.StartFire();
        float peak = 0f;
        // The punch swings up and falls back within these frames, so the largest angle from rest
        // is kept rather than the last one.
        for (int i = 0; i < 20; i++) { host.Step(); peak = MathF.Max(peak, MathEx.Angle(gun.reloadPos!.LocalRotation, Quaternion.Identity)); }
        // A hip shot's punch swings the gun up by twice its fire-up power (8°) at its peak.
        Assert.Equal(7.9f * share, peak, 0.25f);
    }

    [Fact]
    public void Aiming_eases_the_view_in_and_back_out()
    {
        var go = new GameObject("Camera");
        var view = go.AddComponent<Camera>();
        var cam = go.AddComponent<CameraReturn>();
        host.Step(2);
        float hip = view.FieldOfView;
        Assert.Equal(DesktopSettings.VerticalFov(DesktopSettings.fieldOfView), hip, 0.01f);
        cam.targetMode = true;
        host.Step(1);
        // The half degree kept at each end rules out both a view that has not started to move and
        // one that has already arrived.
        Assert.InRange(view.FieldOfView, hip * DesktopSettings.AimZoom + 0.5f, hip - 0.5f); // on its way, not a jump
        // Sixty more frames are enough for the easing to settle within 0.05° of its target.
        host.Step(60);
        Assert.Equal(hip * DesktopSettings.AimZoom, view.FieldOfView, 0.05f);
        cam.targetMode = false;
        host.Step(60);
        Assert.Equal(hip, view.FieldOfView, 0.05f);
    }
}
