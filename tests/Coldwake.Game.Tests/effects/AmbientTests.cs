/*
 * Checks the small ambient effects: lamps, thunder and random sounds, fading materials, lines and
 * trails, animated textures, and self-removal. A test builds an object, adds the effect, sets its
 * public fields, and steps the host before looking at the light, sound or material. The fields
 * have to be set before the first step, since the effects pick up their starting state then. Where
 * an effect draws random numbers, Rng.Force fixes the draw beforehand so that times and values can
 * be worked out exactly.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Effects;

public class AmbientTests : GameTestBase
{
    /// <summary>
    /// The base class has created the host by the time this body runs. At 0.01 seconds a frame, a
    /// hundred frames make a second, and frame counts and time limits in the tests below rely on
    /// that.
    /// </summary>
    public AmbientTests() => host.FrameStep = 0.01f;

    private static AudioClip Clip(string name) => new(name, new float[44100]); // a second long: still sounding when checked

    /// <summary>
    /// The lamp gets an object of its own; tests add the effect to that same object, next to the
    /// light it drives.
    /// </summary>
    private static Light Lamp(Color color, float intensity = 1f)
    {
        var l = new GameObject("lamp").AddComponent<Light>();
        l.Color = color;
        l.Intensity = intensity;
        return l;
    }

    [Fact]
    public void A_flickering_lamp_slides_to_its_target_over_the_accelerate_time_then_draws_a_new_one()
    {
        var l = Lamp(Color.White, 2f);
        var f = l.GameObject.AddComponent<LightFlicker>();
        host.Step(1);
        Assert.Equal(2f, f._lastIntensity);
        // Drops the time the starting frame may have counted. From here the test calls Step
        // itself, so it decides the exact time passed.
        f._timePassed = 0f;
        f.Step(0.06f);
        Assert.Equal(2f - 0.4f, l.Intensity, 4); // 0.06 of 0.15 of the way from 2 to 1
        // Has to be forced before the step that arrives, because the next target is drawn in that
        // very step.
        Rng.Force(0.8);
        f.Step(0.09f); // arrives
        Assert.Equal(1f, l.Intensity, 4);
        Assert.Equal(1f, f._lastIntensity, 4);
        Assert.Equal(0.8f, f._targetIntensity, 4);
        Assert.Equal(0f, f._timePassed);
        // One more second spans several slides of 0.15 seconds, and the intensity has to stay
        // between 0.6 and 1 throughout.
        for (int i = 0; i < 50; i++) { f.Step(0.02f); Assert.InRange(l.Intensity, 0.6f, 1f); }
    }

    [Fact]
    public void A_distance_switch_turns_its_lamp_on_near_and_off_far_and_keeps_it_at_exactly_the_distance()
    {
        var l = Lamp(Color.White);
        var opt = l.GameObject.AddComponent<LightOptimize>();
        opt.availableDistance = 10f;
        var player = new GameObject("player") { Tag = "Player" };
        player.Transform.Position = new Vector3(20, 0, 0);
        host.Step(2);
        Assert.False(l.Enabled);
        // The exact distance is tried from both sides: coming from far the lamp stays off, and
        // further down, coming from near, it stays on. Only 9 switches it on, so a player standing
        // on the limit causes no flicker.
        player.Transform.Position = new Vector3(10, 0, 0);
        host.Step(1);
        Assert.Equal(10f, opt.Distance);
        Assert.False(l.Enabled);
        player.Transform.Position = new Vector3(9, 0, 0);
        host.Step(1);
        Assert.True(l.Enabled);
        player.Transform.Position = new Vector3(10, 0, 0);
        host.Step(1);
        Assert.True(l.Enabled);
    }

    [Fact]
    public void A_distance_switch_without_a_player_removes_itself_and_leaves_the_lamp_alone()
    {
        var l = Lamp(Color.White);
        // The lamp starts off and the distance is huge, so a switch that ran without a player
        // would probably turn it on. That it stays off shows that the switch did not touch it.
        l.Enabled = false;
        var opt = l.GameObject.AddComponent<LightOptimize>();
        opt.availableDistance = 1000f;
        host.Step(3);
        Assert.False(opt.Exists());
        Assert.False(l.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_distorted_lamp_toggles_colour_each_time_its_count_reaches_the_frequency(bool sameColour)
    {
        var red = new Color(1f, 0f, 0f);
        var l = Lamp(red);
        var d = l.GameObject.AddComponent<distortedLight>();
        // With equal colours both colour checks hold whatever happens, so that row rests on the
        // count: it must still restart although no change of colour can be seen.
        d.distortColor = sameColour ? red : new Color(0f, 0f, 1f);
        host.Step(1);
        Rng.Force(0.4); // the count restarts at half of this
        host.StepSeconds(1.0f);
        Assert.Equal(d.distortColor, l.Color);
        Assert.Equal(0.2f, d.blinkIterator, 1);
        // The count restarted at 0.4 / 2 = 0.2, so 0.81 seconds are enough to bring it to about
        // 1.01 and toggle back.
        host.StepSeconds(0.81f);
        Assert.Equal(red, l.Color);
    }

    [Fact]
    public void A_lerped_lamp_swings_to_the_other_colour_and_back()
    {
        var l = Lamp(Color.Black);
        var d = l.GameObject.AddComponent<lerpedLight>();
        d.distortColor = Color.White;
        // At a frequency of 2 one swing takes half a second: a quarter second in, the lamp is
        // midway, at 0.5 it is white and at 1.0 it is black again.
        d.blinkFrequency = 2f;
        host.StepSeconds(0.25f);
        Assert.InRange(l.Color.R, 0.45f, 0.55f);
        host.StepUntil(() => d.direction < 0, maxFrames: 100);
        Assert.Equal(Color.White, l.Color);
        Assert.Equal(0.5, Time.GameTime, 1);
        host.StepUntil(() => d.direction > 0, maxFrames: 100);
        Assert.Equal(Color.Black, l.Color);
        Assert.Equal(1.0, Time.GameTime, 1);
    }

    [Fact]
    public void Thunder_waits_its_draw_flashes_for_a_fiftieth_then_rolls_a_fifth_later()
    {
        var sound = new GameObject("thunder").AddComponent<AudioSource>();
        sound.Clip = Clip("roll");
        var flash = Lamp(Color.White);
        flash.Enabled = false;
        var replay = sound.GameObject.AddComponent<AudioClipReplay>();
        replay.targetSound = sound;
        replay.lightSource = flash;
        replay.minRate = 1f; replay.maxRate = 5f;
        // Lies within the range of 1 to 5 set above and becomes the wait before the flash. The 300
        // frames below last three seconds, enough for the wait, the flash and the roll.
        Rng.Force(2.0);
        // Each holds the time its event was first seen, and -1 means not yet. The flash can count
        // as over only after it has been seen on.
        double on = -1, off = -1, roll = -1;
        for (int i = 0; i < 300; i++)
        {
            host.Step(1);
            if (on < 0 && flash.Enabled) on = Time.GameTime;
            if (on >= 0 && off < 0 && !flash.Enabled) off = Time.GameTime;
            if (roll < 0 && sound.IsPlaying) roll = Time.GameTime;
        }
        Assert.Equal(2.0, on, 1);
        Assert.InRange(off - on, 0.015, 0.035);
        Assert.InRange(roll - off, 0.19, 0.215); // to within a frame
    }

    [Fact]
    public void Random_ambience_plays_a_drawn_clip_as_a_one_shot_after_each_drawn_wait()
    {
        var go = new GameObject("ambience");
        var source = go.AddComponent<AudioSource>();
        var random = go.AddComponent<PlayRandomAudio>();
        random.audioClips = new List<AudioClip> { Clip("a"), Clip("b") };
        random.minTimer = 1f; random.maxTimer = 3f;
        // The 1.5 is the wait, within the timer range of 1 to 3. The two checks lie on either side
        // of it, at 1.45 and 1.55 seconds, and the clip lasts a second, so it is still sounding at
        // the second one.
        Rng.Force(1.5, 1);
        host.StepSeconds(1.45f);
        Assert.Equal(0, source.OneShotsSounding);
        host.StepSeconds(0.1f);
        Assert.Equal(1, source.OneShotsSounding);
    }

    [Fact]
    public void A_sound_on_appearing_plays_one_clip_of_its_set_on_creation()
    {
        var template = GameObject.CreateTemplate("impact");
        template.AddComponent<AudioSource>();
        // The clips are set on the template, so the copy already has them when it wakes. No frame
        // is stepped: the sound has to start within Instantiate.
        template.AddComponent<PlayRandomSoundOnAwake>().clips = new List<AudioClip> { Clip("a"), Clip("b") };
        var copy = EngineObject.Instantiate(template);
        Assert.Equal(1, copy.GetComponent<AudioSource>()!.OneShotsSounding);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.05f, 6)]
    public void A_distortion_puff_counts_its_life_into_its_own_material_and_goes(float life, int framesToGo)
    {
        var shared = new Material("haze");
        var go = new GameObject("puff");
        var ps = go.AddComponent<ParticleSystem>();
        ps.SharedMaterial = shared;
        var fade = go.AddComponent<DistortionFade>();
        fade.lifeTime = life;
        fade.matProperty = "_Strength";
        host.Step(1); // the start
        // At 0.01 a frame, a life of 0.05 lasts five frames and the puff goes on the sixth; with
        // no life at all it goes on the first frame after the start.
        for (int i = 0; i < framesToGo; i++) { Assert.True(go.Exists()); host.Step(1); }
        Assert.False(go.Exists());
        // The shared material must stay untouched, or one puff would fade all others that use it.
        // The fallback of 1 in the next check makes a value that was never written fail.
        Assert.False(shared.HasFloat("_Strength"));
        if (life > 0f) Assert.True(ps.Material!.GetFloat("_Strength", 1f) <= 0f);
    }

    [Fact]
    public void A_fading_line_goes_from_white_to_transparent_black_over_its_duration()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // Red has no green in it, so the check of G below passes only if the fade has replaced the
        // line's own colour.
        line.Color = new Color(1f, 0f, 0f);
        line.GameObject.AddComponent<LineColorFade>().duration = 1f;
        host.Step(1);
        Assert.True(line.StartColor.G > 0.95f); // white at the start
        host.StepSeconds(1.05f);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), line.StartColor);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), line.EndColor);
    }

    [Fact]
    public void A_trail_thins_only_once_it_has_no_parent()
    {
        var carrier = new GameObject("bullet");
        var go = new GameObject("trail", carrier);
        var trail = go.AddComponent<TrailRenderer>();
        // With slow at 2 the width drops by 0.5 a second once the parent is gone: 0.5 after one
        // second and 0 after two.
        go.AddComponent<TrailFade>().slow = 2f;
        host.StepSeconds(0.5f);
        Assert.Equal(1f, trail.WidthMultiplier);
        go.Transform.SetParent(null, worldPositionStays: true);
        host.StepSeconds(1f);
        Assert.Equal(0.5f, trail.WidthMultiplier, 1);
        host.StepSeconds(2f);
        // By now three seconds have passed, so the width must have stopped at zero and not run on
        // to -0.5. The small negative margin allows for the last frame's step.
        Assert.InRange(trail.WidthMultiplier, -0.01f, 0f);
    }

    [Theory]
    [InlineData(10f, 1)]
    [InlineData(-10f, 1)]
    [InlineData(-25f, 2)]
    public void A_flip_book_shows_the_frame_its_running_count_reaches(float speed, int frame)
    {
        var textures = new[] { new Texture(1, 1, "t0"), new Texture(1, 1, "t1"), new Texture(1, 1, "t2") };
        var material = new Material("screen");
        var anim = new GameObject("screen").AddComponent<TextureAnimator>();
        anim.material = material; anim.textures = textures; anim.speed = speed;
        host.Step(1);
        // Clears what the starting frame counted, so the next ten frames give exactly 0.1 times
        // the speed. A speed of -25 gives -2.5, which shows frame 2: the sign is dropped, and so
        // is the fraction.
        anim.frameTime = 0f;
        host.Step(10); // a tenth of a second
        Assert.Same(textures[frame], material.MainTexture);
    }

    [Fact]
    public void A_fan_turns_about_its_own_axes_by_its_speed()
    {
        var fan = new GameObject("fan").AddComponent<fanRotate>();
        fan.Transform.EulerAngles = new Vector3(90, 0, 0);
        fan.rotationSpeed = new Vector3(0, 0, 90);
        host.Step(1);
        // Taken after the first frame, so only the half second that follows is measured: 90
        // degrees a second gives 45.
        var before = fan.Transform.Rotation;
        host.StepSeconds(0.5f);
        float turned = MathEx.Angle(before, fan.Transform.Rotation);
        Assert.Equal(45f, turned, 0);
    }

    [Fact]
    public void Self_removal_comes_after_its_life_and_a_removed_object_switches_its_target()
    {
        var go = new GameObject("debris");
        go.AddComponent<AutoDestroy>().lifeTime = 0.5f;
        var wreck = new GameObject("wreck");
        wreck.SetActive(false);
        // Sits on the same object as AutoDestroy, so the removal of that object is what switches
        // the wreck on. The checks at 0.45 and 0.55 seconds enclose the life of 0.5.
        var swap = go.AddComponent<DestroyEnable>();
        swap.activateTarget = wreck;
        swap.newState = true;
        host.StepSeconds(0.45f);
        Assert.True(go.Exists());
        Assert.False(wreck.ActiveSelf);
        host.StepSeconds(0.1f);
        Assert.False(go.Exists());
        Assert.True(wreck.ActiveSelf);
    }
}
