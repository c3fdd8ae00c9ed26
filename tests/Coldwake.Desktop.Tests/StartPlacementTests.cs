/*
 * Checks that StartPlacement moves the player to a chosen plan marker, both headless and without a
 * window. Each test registers the game content, sets the marker on the system before loading a
 * scene, then steps the host so that placement can happen before it reads Placed, the player and
 * the objects in the scene.
 */
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Desktop.Tests;

/// <summary>--at puts the player on a plan marker with a heading, after every load of the scene.</summary>
public class StartPlacementTests
{
    [Fact]
    public void The_player_starts_on_the_marker_facing_the_heading_and_again_after_a_reload_and_a_scene_without_it_is_left_alone()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var at = host.Runtime.GetSystem<StartPlacement>();
        (at.Marker, at.Heading, at.Pitch) = ("Square", 90f, -20f);
        // The marker is set once, outside the loop, so the second pass proves that the setting
        // outlives a scene load and is applied again.
        for (int load = 0; load < 2; load++)
        {
            host.LoadScene("LevelOne");
            host.Step(2);
            Assert.True(at.Placed);
            var player = PlayerController.instance!;
            var square = EngineObject.FindObjectOfType<LevelPlan>()!.plan!.Marker("Square");
            var p = player.Transform.Position;
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(square.X, square.Z)) < 0.3f, $"player at {p}, marker at {square}");
            var look = player.GetComponent<FirstPersonController>()!.Camera!.Forward;
            Assert.True(look.X > 0.85f && MathF.Abs(look.Z) < 0.1f, $"east, looking {look}"); // heading 90: east, +X on the plan
            // A pitch of -20 gives a forward Y of -sin 20, about -0.34, in the middle of this
            // range.
            Assert.InRange(look.Y, -0.4f, -0.28f); // 20 degrees down
        }

        // The marker is still "Square" here, so Placed has to fall back to false and the player
        // has to stand within 1 of PlayerStart.
        host.LoadScene("LevelTwo"); // the works have no square
        host.Step(2);
        Assert.False(at.Placed);
        var start = EngineObject.FindObjectOfType<LevelPlan>()!.plan!.Marker("PlayerStart");
        Assert.True(Vector3.Distance(PlayerController.instance!.Transform.Position, start) < 1f);
    }

    [Fact]
    public void Objects_named_with_use_are_used_once_the_player_stands_there()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var at = host.Runtime.GetSystem<StartPlacement>();
        at.Marker = "Substation";
        at.Use.Add("PowerSwitch");
        host.LoadScene("LevelTwo");
        host.Step(3);
        Assert.True(at.Placed);
        Assert.False(GameObject.Find("CourtGateClosed").Exists()); // the power is back: the gates stand open
        Assert.True(GameObject.Find("Power").Exists());
    }
}
