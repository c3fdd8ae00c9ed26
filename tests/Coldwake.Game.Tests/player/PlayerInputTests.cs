/*
 * Checks how joystick and swipe input become virtual axis values, walking or running, and which
 * footstep clips are in use. Rig builds a player with its controls. Most tests then set a joystick
 * and call InputStep directly, reading the outcome from the static VirtualAxes or from the
 * FirstPersonController. The swipe test runs whole host frames instead, because its input starts
 * as pointer movement.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

public class PlayerInputTests : GameTestBase
{
    private (PlayerController p, Joystick move, Joystick look, FirstPersonController fps) Rig(bool swipe)
    {
        // The swipe or joystick choice lives on the settings object, which is set up before the
        // player exists.
        var screens = new GameObject("Settings").AddComponent<GraphicSettingsUI>();
        screens.altControl = swipe;
        var canvas = new GameObject("HUD").AddComponent<Canvas>();
        var move = new GameObject("Move", canvas.GameObject).AddComponent<Joystick>();
        // With no dead zone, small inputs reach the axes unchanged and can be compared exactly.
        move.DeadZone = 0f;
        var look = new GameObject("Look", canvas.GameObject).AddComponent<Joystick>();
        look.DeadZone = 0f;
        var p = MakePlayer();
        p.GameObject.AddComponent<CharacterController>();
        var fps = p.GameObject.AddComponent<FirstPersonController>();
        p.moveJoystick = move;
        p.lookJoystick = look;
        p.fpsController = fps;
        // Rig runs no frame itself, so the axes are registered here, before the first InputStep
        // writes to them.
        p.CreateVirtualAxes();
        return (p, move, look, fps);
    }

    [Theory]
    // vertical input -> walking flag, step interval
    [InlineData(1.0f, false, 3f)]
    [InlineData(0.9f, true, 4f)]
    [InlineData(0.0f, true, 4f)]
    public void Only_a_forward_push_beyond_0_9_runs(float vertical, bool walking, float interval)
    {
        var (p, move, _, fps) = Rig(swipe: false);
        // The limit itself still walks: 0.9 gives interval 4, and 1.0 gives 3.
        move.SetInput(0f, vertical);
        p.InputStep(0.02f);
        Assert.Equal(walking, fps.IsWalking);
        Assert.Equal(interval, fps.StepInterval);
        Assert.Equal(vertical, VirtualAxes.GetAxis("Vertical"), 4);

        // In the 1.0 case the player was running until now, so this also shows that the walking
        // flag comes back once the forward push ends.
        move.SetInput(1f, 0f); // sideways never runs
        p.InputStep(0.02f);
        Assert.True(fps.IsWalking);
        Assert.Equal(1f, VirtualAxes.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Look_joystick_mode_scales_by_look_power_and_the_kick_decays()
    {
        var (p, _, look, _) = Rig(swipe: false);
        look.SetInput(0.5f, 0f);
        p.InputStep(0.02f);
        // 0.5 × 1.25 = 0.625; the swipe test has the same 1.25 with a further factor of 12.
        Assert.Equal(0.625f, VirtualAxes.GetAxis("Mouse X"), 4);

        look.SetInput(0f, 0f);
        p.addPowerY = 0.3f;
        var seen = new List<float>();
        for (int i = 0; i < 7; i++) { p.InputStep(0.02f); seen.Add(VirtualAxes.GetAxis("Mouse Y")); }
        // 0.3 at once, then 5 × 0.02 less per step until used up; the last decrement may leave a
        // remainder just below 0 that reaches the axis for one step before the kick is cleared.
        Assert.Equal(new[] { 0.3f, 0.2f, 0.1f }, seen.Take(3).Select(v => MathF.Round(v, 3)));
        // The lower bound leaves room for one whole decrement past zero: a tiny positive remainder
        // less 0.1 is about -0.1.
        Assert.All(seen.Skip(3), v => Assert.InRange(v, -0.1001f, 0.0001f));
        Assert.Equal(0f, seen[^1]);
        Assert.Equal(0f, p.addPowerY);
    }

    [Fact]
    public void Swipe_mode_amplifies_twelvefold()
    {
        var (p, _, _, _) = Rig(swipe: true);
        // The pad goes under the canvas that Rig made and is stretched over it, so that the
        // pointer at (500, 500) falls on it.
        var canvas = EngineObject.FindObjectOfType<Canvas>()!;
        var padGo = new GameObject("Swipe", canvas.GameObject);
        padGo.AddComponent<HudRect>().Stretch();
        padGo.AddComponent<Image>();
        var pad = padGo.AddComponent<SwipePad>();
        pad.Sensitivity = 0.005f;
        p.lookAltJoystick = pad;
        host.FrameStep = 0.02f; // one physics step per frame
        Input.State.SetPointer(1, new Vector2(500f, 500f), true);
        // The press has to be taken in before the pointer moves, so that the move counts as a
        // drag: 100 pixels × 0.005 = 0.5.
        host.Step(2);
        Input.State.MovePointer(1, new Vector2(600f, 500f)); // pad output 0.5 to the right
        host.Step(); // read by the step of the drag's own frame
        // 0.5 × 1.25 × 12 = 7.5.
        Assert.Equal(0.5f * 1.25f * 12f, VirtualAxes.GetAxis("Mouse X"), 3);
        // Input.State is static, so the pointer is lifted before the test ends.
        Input.State.SetPointer(1, new Vector2(600f, 500f), false);
    }

    [Fact]
    public void Joystick_change_shows_exactly_one_look_control()
    {
        var (p, _, look, _) = Rig(swipe: false);
        var pad = new GameObject("Swipe").AddComponent<SwipePad>();
        p.lookAltJoystick = pad;
        // True picks the pad and false the joystick. Rig started in joystick mode, so both calls
        // are real changes.
        p.ChangeJoystick(true);
        Assert.False(look.GameObject.ActiveSelf);
        Assert.True(pad.GameObject.ActiveSelf);
        p.ChangeJoystick(false);
        Assert.True(look.GameObject.ActiveSelf);
        Assert.False(pad.GameObject.ActiveSelf);
    }

    [Fact]
    public void Step_sounds_by_id_first_match_wins_and_unknown_ids_change_nothing()
    {
        var (p, _, _, fps) = Rig(swipe: false);
        AudioClip Clip(string n) => new(n, new float[10]);
        var grassA = new[] { Clip("grassA") };
        var grassB = new[] { Clip("grassB") };
        var stone = new[] { Clip("stone") };
        p.stepSounds = new List<PlayerController.StepSound>
        {
            new() { id = "grass", audioClips = grassA },
            new() { id = "grass", audioClips = grassB },
            new() { id = "stone", audioClips = stone },
        };
        // Set after the player was built, so the reset below must look the ID up when it is
        // called.
        p.defaultStepID = "stone";
        p.ChangeStepSound("grass");
        // Compares references: the controller holds the very array of the matching entry.
        Assert.Same(grassA, fps.FootstepSounds);
        p.ChangeStepSound("Grass"); // case matters
        Assert.Same(grassA, fps.FootstepSounds);
        p.ResetToDefaultStepSound();
        Assert.Same(stone, fps.FootstepSounds);
        Assert.Null(p.FindStepSound("mud"));
    }

    [Fact]
    public void A_new_player_registers_axes_that_replace_the_old_levels()
    {
        // An axis of the same name with a level of its own: if it stayed registered, the read
        // below would give 0.7 instead of -0.4.
        var old = VirtualAxes.Register("Horizontal");
        old.Update(0.7f);
        var (p, move, _, _) = Rig(swipe: false);
        move.SetInput(-0.4f, 0f);
        p.InputStep(0.02f);
        Assert.Equal(-0.4f, VirtualAxes.GetAxis("Horizontal"), 4);
        Assert.Same(p.m_HorizontalVirtualAxis, VirtualAxes.Find("Horizontal"));
    }
}
