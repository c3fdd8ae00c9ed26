using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

public class CameraAndLightTests : GameTestBase
{
    private sealed class Rig
    {
        public required Transform pivot, camera, weaponRig;
        public required CameraReturn ret;
        public required WeaponController wc;
        public required Weapon weapon;
        public required GameObject mark;
    }

    private Rig MakeRig(float speed)
    {
        var pivot = new GameObject("Head");
        var cam = new GameObject("Camera", pivot);
        var rigGo = new GameObject("WeaponRig", pivot);
        var wc = rigGo.AddComponent<WeaponController>();
        var weaponGo = new GameObject("pistol", rigGo);
        var weapon = weaponGo.AddComponent<Weapon>();
        var hands = new GameObject("Hands", weaponGo);
        hands.Transform.LocalPosition = new Vector3(0.2f, 0f, 0.3f); // the idle sway keeps its height near 0
        weapon.wpHands = hands;
        weapon.targetModePos = new Vector3(0f, -0.1f, 0.2f);
        wc.currWeapon = weapon;
        var mark = new GameObject("AimMark");
        var ret = cam.AddComponent<CameraReturn>();
        ret.targetRotation = pivot.Transform;
        ret.targetMark = mark;
        ret.speed = speed;
        host.Step(); // starts: the return routine takes the weapon rig
        return new Rig { pivot = pivot.Transform, camera = cam.Transform, weaponRig = rigGo.Transform, ret = ret, wc = wc, weapon = weapon, mark = mark };
    }

    [Fact]
    public void A_kick_pitches_the_camera_and_the_camera_and_rig_ease_back_together()
    {
        var r = MakeRig(speed: 5f);
        r.ret.AddCoord(new Vector3(-3f, 0f, 0f));
        Assert.Equal(-3f, MathEx.WrapSigned(r.camera.EulerAngles.X), 3);
        r.ret.Pass(0.02f); // factor 0.1
        float after = MathEx.WrapSigned(r.camera.EulerAngles.X);
        Assert.Equal(-2.7f, after, 1);
        // The rig was turned towards the camera's new rotation by the same factor.
        Assert.Equal(-0.27f, MathEx.WrapSigned(r.weaponRig.EulerAngles.X), 1);

        r.ret.Pass(1f); // speed × Δt ≥ 1: snaps back in one pass
        Assert.Equal(0f, MathEx.WrapSigned(r.camera.EulerAngles.X), 3);
        Assert.Same(r.pivot, r.camera.Parent);
    }

    [Fact]
    public void Aiming_moves_the_camera_to_the_sights_and_a_switch_ends_it()
    {
        var r = MakeRig(speed: 5f);
        r.ret.ChangeMode();
        Assert.True(r.ret.targetMode);
        Assert.False(r.mark.ActiveSelf);
        Assert.Equal(r.weapon.targetModePos, r.ret.targetModeVector);

        host.StepSeconds(0.5f); // passes every other frame; each starts a 0.25 s glide
        Assert.Same(r.weapon.wpHands!.Transform, r.camera.Parent);
        var expected = r.weapon.targetModePos + r.weapon.wpHands.Transform.LocalPosition;
        Assert.True(Vector3.Distance(expected, r.camera.LocalPosition) < 0.01f, $"camera at {r.camera.LocalPosition}");

        r.wc.isChange = true;
        r.ret.Pass(0.02f);
        Assert.False(r.ret.targetMode);
        Assert.Equal(Vector3.Zero, r.camera.LocalPosition);
        Assert.False(r.mark.ActiveSelf); // a switch does not bring the mark back
        r.ret.Pass(0.02f);
        Assert.Same(r.pivot, r.camera.Parent);

        r.ret.ChangeMode(); // back in and out by the control
        r.ret.ChangeMode();
        Assert.True(r.mark.ActiveSelf);
    }

    [Fact]
    public void A_switch_while_the_glide_to_the_sights_runs_leaves_the_camera_at_its_origin_that_frame()
    {
        var r = MakeRig(speed: 5f);
        r.ret.ChangeMode();
        host.Step(3); // a pass has started a 0.25 s glide towards the sights; it is still running
        Assert.True(r.camera.LocalPosition.Length() > 0.01f);
        r.wc.isChange = true;
        Vector3 seen = Vector3.One;
        // The routine passes every other frame: step until the switch has ended aiming, and look at
        // the camera after the whole of that frame (the tweens run after the routines).
        for (int i = 0; i < 3 && r.ret.targetMode; i++) host.Step();
        seen = r.camera.LocalPosition;
        Assert.False(r.ret.targetMode);
        Assert.Equal(Vector3.Zero, seen);
    }

    [Fact]
    public void Aiming_with_the_weapon_s_hands_hidden_keeps_the_camera_switched_on()
    {
        var r = MakeRig(speed: 5f);
        r.weapon.wpHands!.SetActive(false); // the weapon is not drawn yet
        r.ret.ChangeMode();
        host.StepSeconds(0.5f);
        Assert.True(r.camera.GameObject.ActiveInHierarchy);
        Assert.Same(r.pivot, r.camera.Parent);
        Assert.True(Vector3.Distance(r.weapon.targetModePos, r.camera.LocalPosition) < 0.01f, $"camera at {r.camera.LocalPosition}");
    }

    private (Flashlight f, Light light, AudioSource click) MakeLight(bool on)
    {
        var go = new GameObject("Torch");
        go.SetActive(false);
        var light = go.AddComponent<Light>();
        light.Intensity = 2f;
        var click = go.AddComponent<AudioSource>();
        click.Clip = new AudioClip("click", new float[44100]); // one second, so it still sounds when checked
        var f = go.AddComponent<Flashlight>();
        f.flashlight = light; f.flashlightSound = click; f.isOn = on;
        f.glitchTime = -1f;
        go.SetActive(true);
        return (f, light, click);
    }

    [Fact]
    public void The_flashlight_cuts_out_for_the_drawn_time_with_a_click_then_stays_lit()
    {
        host.FrameStep = 0.01f;
        var (f, light, click) = MakeLight(on: true);
        Rng.Force(0.05, 0.5, 0.03, 2.25); // flicker 0.05 s, lit 0.05 + 0.5 s; flicker 0.03 s, lit 2.3 s
        var dark = new List<(int from, int to)>();
        bool clicked = false;
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            clicked |= click.IsPlaying;
            if (light.Intensity == 0f)
            {
                if (dark.Count > 0 && dark[^1].to == frame - 1) dark[^1] = (dark[^1].from, frame);
                else dark.Add((frame, frame));
            }
        }
        Assert.True(clicked);
        Assert.Equal(2, dark.Count);
        Assert.InRange(dark[0].to - dark[0].from + 1, 5, 6);  // 0.05 s at 0.01 s a frame
        Assert.InRange(dark[1].to - dark[1].from + 1, 3, 4);  // 0.03 s
        Assert.InRange(dark[1].from - dark[0].from, 55, 57);  // the drawn flicker and lit times, plus a frame
        Assert.Equal(2f, light.Intensity);
    }

    [Fact]
    public void A_switched_off_flashlight_stays_dark_and_silent()
    {
        var (_, light, click) = MakeLight(on: false);
        host.StepSeconds(3f);
        Assert.Equal(0f, light.Intensity);
        Assert.False(click.IsPlaying);
    }

    [Fact]
    public void The_menu_camera_circles_once_every_18_seconds()
    {
        var center = GameObject.Create("Center", Vector3.Zero);
        var cam = GameObject.Create("MenuCam", new Vector3(10, 2, 0));
        var m = cam.AddComponent<MovementCamera>();
        m.target = center;
        host.Step();
        host.StepSeconds(4.5f); // a quarter turn
        Assert.True(Vector3.Distance(new Vector3(0, 2, -10), cam.Transform.Position) < 0.3f, $"at {cam.Transform.Position}");
    }
}
