/*
 * Drives a CharacterController and the FirstPersonController on it through a headless game loop
 * and checks where the player ends up, how fast it moves, where it looks and which footsteps play.
 * xUnit makes a new instance for each test case, so the constructor builds a fresh floor, player,
 * camera and set of axes. A test adds its obstacles, sets axis values, steps the host and then
 * reads Feet or the controllers' state. An axis keeps the value of its last Update, so one call
 * holds the input for the whole walk.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class CharacterControllerTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.02f };
    private readonly VirtualAxis horizontal, vertical, mouseX, mouseY;
    private readonly FirstPersonController fps;
    private readonly CharacterController cc;

    public CharacterControllerTests()
    {
        Build.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(300, 1, 300));
        horizontal = VirtualAxes.Register("Horizontal");
        vertical = VirtualAxes.Register("Vertical");
        mouseX = VirtualAxes.Register("Mouse X");
        mouseY = VirtualAxes.Register("Mouse Y");
        var player = GameObject.Create("player", new Vector3(0, 0.05f, 0));
        player.Tag = "Player";
        cc = player.AddComponent<CharacterController>();
        // Half of 1.8 is 0.9, so this centre puts the capsule's lowest point at the transform's
        // position, which is why Feet can return that position.
        cc.Radius = 0.4f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
        var cam = new GameObject("camera", player);
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        player.AddComponent<AudioSource>();
        fps = player.AddComponent<FirstPersonController>();
        fps.Camera = cam.Transform;
        // The player starts 0.05 above the floor, whose top is at y = 0; five frames (0.1 s) let
        // it settle before a test begins.
        host.Step(5);
    }

    public void Dispose() => host.Dispose();

    private Vector3 Feet => cc.Transform.Position;

    [Fact]
    public void A_crowd_of_moving_hit_zones_pressing_in_does_not_shove_the_player_through_a_wall()
    {
        // The near face is at 0.8 - 0.1 = 0.7. With radius 0.4 the player's centre can reach 0.3,
        // and the tolerance of 0.05 puts the limit at 0.35.
        Build.Box("wall", new Vector3(0, 1.5f, 0.8f), new Vector3(6, 3, 0.2f));
        // Three animated body parts (colliders without a body, moved by their transforms) walk into the player from behind.
        var parts = new List<BoxCollider>();
        // The front faces start at z = -1.75 and advance 0.03 a frame, reaching the player's back
        // at -0.4 after 45 frames. After 100 frames the centres are at z = 1, past the wall, so
        // the zones sweep right through the player's place.
        for (int i = 0; i < 3; i++) parts.Add(Build.Box("zone" + i, new Vector3(-0.4f + 0.4f * i, 1f, -2f), new Vector3(0.5f, 1.6f, 0.5f)));
        host.Step(2);
        for (int frame = 0; frame < 100; frame++)
        {
            foreach (var p in parts) p.Transform.Position += new Vector3(0, 0, 0.03f);
            host.Step();
        }
        Assert.True(Feet.Z < 0.7f - cc.Radius + 0.05f, $"the player ended at {Feet}, beyond the wall's near face");
    }

    [Fact]
    public void A_hit_zone_the_player_stands_in_holds_it_only_on_the_side_it_is_on_even_after_it_swaps_sides()
    {
        // An animated part (moved every step, so a mover) overlapping the front of the player blocks
        // walking forward; moved behind the player, the same walk goes through. The player hangs in
        // the air without a step up, so each move sweeps only from the very spot the last one ended:
        // nothing worked out there may outlive the part's move.
        fps.Enabled = false; // only these moves move the player
        cc.StepOffset = 0f;
        cc.Warp(new Vector3(0, 1f, 0));
        cc.Move(Vector3.Zero); // leaves the ground
        // The near face is at 0.55 - 0.3 = 0.25, inside the player's radius of 0.4, so the two
        // overlap by 0.15 before the first move.
        var zone = Build.Box("zone", new Vector3(0, 2f, 0.55f), new Vector3(0.6f, 1.6f, 0.6f));
        // The nudges of 0.001 cancel in pairs, so the part counts as moving yet ends where it
        // began.
        for (int i = 0; i < 4; i++) { zone.Transform.Position += new Vector3(0, 0, i % 2 == 0 ? 0.001f : -0.001f); host.Step(); }
        var before = Feet;
        for (int i = 0; i < 2; i++)
        {
            cc.Move(new Vector3(0, 0, 0.1f));
            Assert.True(Feet.Z - before.Z < 0.01f, $"walked from {before} to {Feet} into the part in front");
        }

        // The overlap is again 0.15 but now at the player's back, so a forward move leads out of
        // it and must cover more than 0.09 of the 0.1 asked for.
        zone.Transform.Position = new Vector3(before.X, 2f, before.Z - 0.55f);
        host.Step();
        var held = Feet;
        cc.Move(new Vector3(0, 0, 0.1f));
        Assert.True(Feet.Z - held.Z > 0.09f, $"held at {held} ({Feet} after the move) by a part now behind the player");
    }

    [Fact]
    public void Stands_on_the_ground_and_climbs_stairs_lower_than_the_step_offset()
    {
        Assert.True(cc.IsGrounded);
        Assert.InRange(Feet.Y, 0f, 0.05f);
        // Six steps rise 0.25 each between z = 3 and z = 6, where the landing begins at the height
        // of the last one, 1.5. Ending beyond z = 8.5 shows that the player has left the stairs.
        for (int k = 0; k < 6; k++)
        {
            float h = 0.25f * (k + 1);
            Build.Box("step" + k, new Vector3(0, h / 2, 3.25f + 0.5f * k), new Vector3(4, h, 0.5f));
        }
        Build.Box("landing", new Vector3(0, 0.75f, 16), new Vector3(4, 1.5f, 20));
        vertical.Update(1f);
        host.StepSeconds(3f);
        Assert.InRange(Feet.Y, 1.45f, 1.56f);
        Assert.True(Feet.Z > 8.5f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void A_ledge_higher_than_the_step_offset_blocks_and_a_wall_is_slid_along()
    {
        // The near face is at z = 2.5, so with radius 0.4 the player stops near 2.1, inside the
        // range checked after the slide.
        Build.Box("ledge", new Vector3(0, 0.3f, 3), new Vector3(40, 0.6f, 1));
        vertical.Update(1f);
        host.StepSeconds(2f);
        Assert.InRange(Feet.Y, 0f, 0.05f);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);

        horizontal.Update(1f); // push diagonally: slide sideways along the ledge's face
        var before = Feet;
        host.StepSeconds(1f);
        Assert.True(Feet.X - before.X > 2f);
        Assert.InRange(Feet.Z, 2.0f, 2.5f);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_within_the_limit_and_not_steeper_ones(float degrees, bool climbs)
    {
        float a = degrees * MathEx.Deg2Rad;
        // The ramp is worked out from its upper face. That face is 10 long, so its middle lies 5
        // up the slope from the lower edge at y = 0, z = 2, and the box centre lies half the
        // thickness, 0.1, beneath it. At 20 degrees the middle is at about y = 1.71, z = 6.70.
        var normal = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var top = new Vector3(0, 5 * MathF.Sin(a), 2 + 5 * MathF.Cos(a));
        var ramp = Build.Box("ramp", top - normal * 0.1f, new Vector3(4, 0.2f, 10));
        ramp.Transform.Rotation = MathEx.FromEuler(-degrees, 0, 0);
        host.Step(2);
        vertical.Update(1f);
        host.StepSeconds(2.5f);
        if (climbs) Assert.True(Feet.Y > 1.2f, $"only reached {Feet.Y}");
        else Assert.True(Feet.Y < 0.5f, $"climbed to {Feet.Y}");
    }

    /// <summary>
    /// The dark zone gives 2.5 whether walking or running, so the two flags are tested in
    /// combination to show which one wins.
    /// </summary>
    public static TheoryData<bool, bool, float> Speeds => new()
    {
        { true, false, 5f },
        { false, false, 10f },
        { true, true, 2.5f },
        { false, true, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Walking_running_and_the_dark_zone_set_the_speed(bool walking, bool darkZone, float expected)
    {
        fps.IsWalking = walking;
        fps.IsDarkZone = darkZone;
        vertical.Update(1f);
        host.StepSeconds(0.2f); // up to speed
        var z0 = Feet.Z;
        host.StepSeconds(1f);   // one second at that speed
        Assert.Equal(expected, Feet.Z - z0, 1);
    }

    [Fact]
    public void Reads_the_last_registered_axes_and_a_disabled_controller_ignores_input()
    {
        vertical.Update(1f);                           // an axis of an earlier level, never unregistered
        var fresh = VirtualAxes.Register("Vertical");  // the new level's player registers its own
        host.StepSeconds(0.5f);
        Assert.InRange(Feet.Z, -0.01f, 0.01f);
        fresh.Update(1f);
        host.StepSeconds(0.5f);
        Assert.True(Feet.Z > 1.5f);

        fps.Enabled = false;
        var z = Feet.Z;
        mouseX.Update(10f);
        host.StepSeconds(0.5f);
        // Exact equality: a disabled controller may not drift at all, although the forward axis is
        // still held at 1.
        Assert.Equal(z, Feet.Z);
        Assert.Equal(0f, MathEx.WrapSigned(cc.Transform.EulerAngles.Y), 3);
    }

    [Fact]
    public void Look_turns_the_body_and_pitches_the_camera_within_the_clamp()
    {
        mouseX.Update(4.5f);   // 9 degrees of yaw per step at sensitivity 2
        host.Step(10);
        Assert.Equal(90f, MathEx.WrapSigned(cc.Transform.EulerAngles.Y), 1);
        mouseX.Update(0f);
        mouseY.Update(-100f);  // looking down hard
        host.Step(5);
        Assert.Equal(90f, fps.Pitch, 3);
        Assert.Equal(90f, MathEx.WrapSigned(fps.Camera!.LocalEulerAngles.X), 1);
        mouseY.Update(100f);
        host.Step(5);
        Assert.Equal(-90f, fps.Pitch, 3);
    }

    [Fact]
    public void Footsteps_come_about_twice_a_second_walking_never_repeat_a_clip_and_use_the_replaced_list()
    {
        var clips = new[] { Clip("a"), Clip("b"), Clip("c") };
        fps.FootstepSounds = clips;
        vertical.Update(1f);
        var heard = new List<string>();
        // Runs before each frame and notes the clip's name only when the played count has passed
        // the number of names gathered, so a step seen over many frames is listed once.
        host.BeforeFrame += _ => { if (fps.LastFootstep != null && (heard.Count == 0 || fps.FootstepsPlayed > heard.Count)) heard.Add(fps.LastFootstep.Name); };
        const float window = 4f; // long enough to count steps per second
        host.StepSeconds(0.5f); // into the stride
        int before = fps.FootstepsPlayed;
        host.StepSeconds(window);
        float perSecond = (fps.FootstepsPlayed - before) / window;
        Assert.InRange(perSecond, 1.5f, 2.0f);
        for (int i = 1; i < heard.Count; i++) Assert.NotEqual(heard[i - 1], heard[i]);

        var snow = Clip("snow");
        // A list of one clip must still play, so the rule against repeats has to give way here.
        fps.FootstepSounds = new[] { snow };
        host.StepSeconds(1f);
        Assert.Same(snow, fps.LastFootstep);

        fps.IsWalking = false;
        before = fps.FootstepsPlayed;
        fps.StepInterval = 3f;
        host.StepSeconds(window);
        Assert.True((fps.FootstepsPlayed - before) / window > perSecond);
    }

    [Fact]
    public void Jumps_from_the_ground_and_lands_again_and_the_camera_bobs_while_walking()
    {
        fps.Jump = true;
        host.StepSeconds(0.2f); // rising
        Assert.False(cc.IsGrounded);
        Assert.True(Feet.Y > 0.5f);
        host.StepSeconds(1.5f); // well past the landing
        Assert.True(cc.IsGrounded);
        Assert.InRange(Feet.Y, 0f, 0.05f);

        vertical.Update(1f);
        // Starts above the camera's resting height of 1.6 so that the first frame replaces it; a
        // dip below 1.57 within 60 frames (1.2 s) shows the bob.
        float lowest = 2f;
        for (int i = 0; i < 60; i++) { host.Step(); lowest = MathF.Min(lowest, fps.Camera!.LocalPosition.Y); }
        Assert.True(lowest < 1.6f - 0.03f);
    }

    private static AudioClip Clip(string name) => new(name, new float[10]);
}
