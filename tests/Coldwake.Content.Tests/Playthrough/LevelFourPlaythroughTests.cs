using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;
using Xunit.Abstractions;
using static Coldwake.Content.Tests.Playthrough.Steps;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The citadel played by the scripted player, through the keys and mouse a person uses.</summary>
public class LevelFourPlaythroughTests(ITestOutputHelper output) : ContentHost("English")
{
    private const int MaxRespawns = 5;

    private static List<RouteStep> Route() => new()
    {
        Fight(),
        Read("LetterHut"),
        GoTo("Checkpoint", within: 0.3f),
        WaitFor("the checkpoint", () => PlayerController.instance!.lastCheckpoint.Exists()),
        Read("LetterGatehouse"),
        Take("Supply4"),
        Take("Supply5"),
        GoTo("HallEntry"),
    };

    [Fact]
    public void The_scripted_player_crosses_the_court_and_the_gatehouse_to_the_oracles_hall_with_the_checkpoint_saved()
    {
        host.LoadScene(LevelFour.SceneName);
        host.Step(3);
        var run = new RouteRunner(host) { Trace = output.WriteLine };
        var route = Route();
        // A death at the checkpoint brings the player back into the same fight; a route that keeps
        // dying there must fail with the count, not respawn for ever.
        void GiveUp(HeadlessHost _) { if (run.Respawns > MaxRespawns) throw new RouteFailed($"the player died {run.Respawns} times; the last steps done: {string.Join(", ", run.Done.TakeLast(2))}"); }
        host.BeforeFrame += GiveUp;
        try { run.Run(route); }
        finally { host.BeforeFrame -= GiveUp; }
        Assert.Equal(route.Count, run.Done.Count);
        Assert.Equal(LevelFour.CheckpointSave, PlayerController.instance!.lastCheckpoint!.GameObject.Name);
        Assert.True(Vector3.Distance(RouteRunner.Marker("HallEntry"), PlayerController.instance.Transform.Position) < 1.5f);
    }
}
