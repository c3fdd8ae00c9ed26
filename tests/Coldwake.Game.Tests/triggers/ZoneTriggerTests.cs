/*
 * Walks a player, and then an enemy, through each kind of trigger zone and checks what entering
 * and leaving change. Zone, Player, Enemy and MoveTo come from ZoneFixture; MoveTo warps a body
 * and steps three frames, so enter and exit have been reported when it returns. Each test places
 * its walker outside the zone, or in a known one, and steps before the first move. The last test
 * repeats the walk with an enemy and expects the state left by the player's zones to stay as it
 * was.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Triggers;

public class ZoneTriggerTests : ZoneFixture
{
    /// <summary>
    /// Tests that use this layer define its name first and start with a camera that does not draw
    /// it.
    /// </summary>
    private const int DarkLayer = 10;

    [Fact]
    public void Walking_through_overlapping_locations_sets_the_second_and_leaving_the_first_clears_the_place()
    {
        var level = new GameObject("level").AddComponent<GameController>();
        // A covers x from -2 to 2 and B from 1 to 5. The walk goes from -1, in A alone, to 1.5, in
        // both, and on to 4, in B alone.
        Zone<LocationZone>(new Vector3(0, 1, 0), new Vector3(4, 2, 4)).locationID = "A";
        Zone<LocationZone>(new Vector3(3, 1, 0), new Vector3(4, 2, 4)).locationID = "B";
        var p = Player(new Vector3(-1, 0, 0));
        host.Step(3);
        Assert.Equal("A", level.playerCurrPlace);
        MoveTo(p, new Vector3(1.5f, 0, 0));
        Assert.Equal("B", level.playerCurrPlace);
        MoveTo(p, new Vector3(4, 0, 0));
        Assert.Equal("", level.playerCurrPlace); // still inside B, but zones are not stacked
    }

    [Fact]
    public void A_teleport_fades_moves_and_turns_the_player_and_refuses_a_second_entry_for_a_second()
    {
        var tp = Zone<TeleportPoint>(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var end = new GameObject("end");
        end.Transform.Position = new Vector3(20, 0, 5);
        end.Transform.EulerAngles = new Vector3(0, 90, 0);
        tp.endPoint = end;
        tp.teleportSound = new AudioClip("whoosh", new float[100]);
        var p = Player(new Vector3(-5, 0, 0));
        host.Step(2);
        MoveTo(p, Vector3.Zero);
        // MoveTo has already run three frames; the move itself may come a few frames later, behind
        // the fade.
        host.StepUntil(() => p.Transform.Position.X > 10f, maxFrames: 10);
        Assert.True(tp.isReset);
        Assert.False(p.fpsController!.Enabled); // still held for two more frames
        Assert.InRange(p.teleportFade, 90f, 95f);
        Assert.Equal(new Vector3(20, 0, 5), p.Transform.Position);
        Assert.Equal(90f, p.Transform.EulerAngles.Y, 2);
        Assert.Same(tp.teleportSound, WeaponController.instance!.weaponSource!.Clip);
        host.Step(2);
        Assert.True(p.fpsController.Enabled);

        p.fpsController.Enabled = false; // stand still where we are put
        MoveTo(p, Vector3.Zero); // back in within the second: nothing happens
        host.Step(10);
        // The player still stands in the zone after ten more frames, so the entry was refused and
        // not merely put off.
        Assert.Equal(0f, p.Transform.Position.X, 3);
        host.StepSeconds(1.2f);
        Assert.False(tp.isReset);
        // The zone acts on an entry, so the player has to leave and come in again before the
        // teleport can work a second time.
        MoveTo(p, new Vector3(-5, 0, 0));
        MoveTo(p, Vector3.Zero);
        Assert.True(host.StepUntil(() => p.Transform.Position.X > 10f, maxFrames: 10));
    }

    [Fact]
    public void A_dark_zone_shows_its_layer_and_overlay_halves_the_speed_and_leaving_undoes_it_without_a_fade()
    {
        Layers.Define(DarkLayer, "DarkZone");
        var camera = new GameObject("camera").AddComponent<Camera>();
        // All bits are set but the dark layer's, so seeing that layer later can only come from the
        // zone.
        camera.CullingMask = ~(1 << DarkLayer);
        var zone = Zone<DarkZoneTrigger>(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        zone.enterClip = new AudioClip("in", new float[100]);
        zone.exitClip = new AudioClip("out", new float[100]);
        var p = Player(new Vector3(-6, 0, 0));
        p.darkZoneEffect = new GameObject("overlay");
        p.darkZoneEffect.SetActive(false);
        var fps = p.fpsController!;
        host.Step(2);

        MoveTo(p, Vector3.Zero);
        Assert.True(camera.SeesLayer(DarkLayer));
        Assert.True(p.darkZoneEffect.ActiveSelf);
        Assert.True(fps.IsDarkZone);
        fps.IsWalking = false; // running makes no difference in there
        // The speed is half the walking speed although the player is set to run.
        Assert.Equal(fps.WalkSpeed * 0.5f, fps.CurrentSpeed);
        Assert.True(p.teleportFade > 70f);
        Assert.Same(zone.enterClip, WeaponController.instance!.weaponSource!.Clip);

        // Cleared so that a fade started by leaving would show in the assertion below.
        p.teleportFade = 0f;
        MoveTo(p, new Vector3(-6, 0, 0));
        Assert.False(camera.SeesLayer(DarkLayer));
        Assert.False(p.darkZoneEffect.ActiveSelf);
        fps.IsWalking = false;
        // Full running speed shows that the halving is gone and that running counts again.
        Assert.Equal(fps.RunSpeed, fps.CurrentSpeed);
        Assert.Equal(0f, p.teleportFade);
        Assert.Same(zone.exitClip, WeaponController.instance.weaponSource.Clip);
    }

    /// <summary>
    /// An empty return id falls back to the player's defaultStepID, and any other id is used as
    /// given.
    /// </summary>
    [Theory]
    [InlineData("", "concrete")]
    [InlineData("wood", "wood")]
    public void A_step_sound_zone_changes_the_steps_inside_and_restores_its_return_or_the_default(string back, string expected)
    {
        var zone = Zone<StepSoundTrigger>(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        zone.stepSoundZoneID = "metal";
        zone.stepSoundReturn = back;
        var p = Player(new Vector3(-6, 0, 0));
        // Each set holds one clip named after its id, so the first footstep's name tells which set
        // is in use.
        foreach (var id in new[] { "concrete", "wood", "metal" })
            p.stepSounds.Add(new PlayerController.StepSound { id = id, audioClips = new[] { new AudioClip(id, new float[10]) } });
        p.defaultStepID = "concrete";
        host.Step(2);

        MoveTo(p, Vector3.Zero);
        Assert.Equal("metal", p.fpsController!.FootstepSounds[0].Name);
        MoveTo(p, new Vector3(-6, 0, 0));
        Assert.Equal(expected, p.fpsController.FootstepSounds[0].Name);
    }

    [Fact]
    public void Under_a_rain_shelter_the_rain_fades_down_and_outside_it_comes_back()
    {
        // The zone needs no settings: it works on the player's own rainSound.
        Zone<SoundTriggerArea>(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var p = Player(new Vector3(-6, 0, 0));
        p.rainSound = p.GameObject.AddComponent<AudioSource>();
        p.rainSound.Volume = 0.5f;
        host.Step(2);
        MoveTo(p, Vector3.Zero);
        host.StepSeconds(1f);
        // One second under the shelter takes the volume from 0.5 to a little over 0.1, so the rain
        // is muffled and not silenced.
        Assert.InRange(p.rainSound.Volume, 0.1f, 0.15f);
        MoveTo(p, new Vector3(-6, 0, 0));
        host.StepSeconds(1f);
        Assert.InRange(p.rainSound.Volume, 0.5f, 0.55f);
    }

    [Fact]
    public void An_end_portal_asks_for_its_scene_at_once()
    {
        // The scene has to be registered for the load to find it; its builder can stay empty
        // because only the name is checked.
        host.Runtime.Scenes.Register("Elsewhere", _ => { });
        Zone<EndPortal>(new Vector3(0, 1, 0), new Vector3(4, 2, 4)).loadScene = "Elsewhere";
        var p = Player(new Vector3(-6, 0, 0));
        host.Step(2);
        Assert.Null(host.Runtime.Scenes.PendingLoad);
        // Warps without MoveTo, whose three fixed frames would hide how soon the scene changes.
        p.GetComponent<CharacterController>()!.Warp(Vector3.Zero);
        host.StepUntil(() => host.Scene.Name == "Elsewhere", maxFrames: 5);
        Assert.Equal("Elsewhere", host.Scene.Name);
    }

    [Theory]
    [InlineData("location")]
    [InlineData("teleport")]
    [InlineData("dark")]
    [InlineData("steps")]
    [InlineData("portal")]
    public void An_enemy_walking_in_and_out_changes_nothing(string kind)
    {
        // The whole setup is built for every kind, so all the assertions at the end apply to each
        // row.
        Layers.Define(DarkLayer, "DarkZone");
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.CullingMask = ~(1 << DarkLayer);
        var level = new GameObject("level").AddComponent<GameController>();
        // No zone here uses this name, so both setting and clearing the place would show.
        level.playerCurrPlace = "yard";
        host.Runtime.Scenes.Register("Elsewhere", _ => { });
        var p = Player(new Vector3(-30, 0, 0));
        p.defaultStepID = "concrete";
        var at = new Vector3(0, 1, 0);
        var size = new Vector3(4, 2, 4);
        TeleportPoint? tp = null;
        switch (kind)
        {
            case "location": Zone<LocationZone>(at, size).locationID = "A"; break;
            case "teleport": tp = Zone<TeleportPoint>(at, size); tp.endPoint = new GameObject("end"); break;
            case "dark": Zone<DarkZoneTrigger>(at, size); break;
            case "steps": Zone<StepSoundTrigger>(at, size).stepSoundZoneID = "metal"; break;
            case "portal": Zone<EndPortal>(at, size).loadScene = "Elsewhere"; break;
        }
        // Keeps the reference itself, so putting in another set of sounds is noticed even if it
        // held equal clips.
        var steps = p.fpsController!.FootstepSounds;
        var enemy = Enemy(new Vector3(-6, 0, 0));
        host.Step(2);
        // In and out again, so that both the enter and the exit side of the zone meet the enemy.
        MoveTo(enemy, Vector3.Zero);
        MoveTo(enemy, new Vector3(-6, 0, 0));

        Assert.Equal("yard", level.playerCurrPlace);
        // Only the teleport row has a TeleportPoint; for the others the check passes with false.
        Assert.False(tp?.isReset ?? false);
        Assert.False(camera.SeesLayer(DarkLayer));
        Assert.False(p.fpsController.IsDarkZone);
        Assert.Same(steps, p.fpsController.FootstepSounds);
        Assert.NotEqual("Elsewhere", host.Scene.Name);
        Assert.Equal(new Vector3(-30, 0, 0), p.Transform.Position);
    }
}
