/*
 * Lists the route through the works as ordered steps, which RouteRunner.Run begins one by one and
 * then asks for a frame at a time until each reports it is done. Most steps come from the shared
 * Steps helpers; the lift has its own step here, since it ends at a different marker from the one
 * walked to. Order matters: the checkpoint comes before the first battle because a death without
 * one fails the route.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Content.Tests.Playthrough.Steps;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The way through the works, as a first-time player who reads everything would take it.</summary>
public static class LevelTwoRoute
{
    /// <summary>
    /// Each call builds new steps, so a ride's stored positions aren't shared between runs. The
    /// playthrough test takes its last reading after the step at Count - 2, so the loading door
    /// must stay last.
    /// </summary>
    public static List<RouteStep> Steps() => new()
    {
        GoTo("Gatehouse"),
        Read("LetterGatehouse"),
        Use("Intercom"),
        GoTo("Checkpoint", within: 0.3f),
        WaitFor("the checkpoint", () => PlayerController.instance!.lastCheckpoint.Exists()),
        Read("LetterLocker"),
        GoTo("LockerDoor"),
        GoTo("StoreShed"),
        Battle(),
        GoTo("FrontYard"),
        Battle(),
        GoTo("LockerDoor"),
        GoTo("Checkpoint"),
        GoTo("Tunnel"),
        Battle(),
        GoTo("AidPost"),
        Battle(),
        Read("LetterAidPost"),
        Take("AidKit"),
        LevelOneRoute.Heal(below: 90f),
        GoTo("Tunnel"),
        GoTo("Substation"),
        Read("LetterSubstation"),
        Use("PowerSwitch", () => !GameObject.Find("ShutterClosed").Exists() && !GameObject.Find("CourtGateClosed").Exists()),
        GoTo("Shutter"),
        Battle(),
        GoTo("CourtSouth"),
        Battle(),
        GoTo("Shutter"),
        GoTo("BoilerHouse"),
        Read("LetterBoiler"),
        GoTo("CourtEast"),
        Battle(),
        GoTo("HallDoor"),
        Battle(),
        GoTo("Office"),
        Read("LetterForeman"),
        Battle(),
        Ride("LiftPad", "LiftTop"),
        Read("LetterControl"),
        GoTo("StairsTop"),
        GoTo("StairsFoot"),
        GoTo("DispatchHall"),
        Use("LoadingDoor", () => GameRuntime.Current.Scenes.PendingLoad == null && SaveManager.instance.Exists() && SaveManager.instance!.locationStartLoadID == Content.LevelTwo.ExitSave),
    };

    /// <summary>Walks onto a teleport (a lift) until the player stands at its far end.</summary>
    public static RouteStep Ride(string pad, string arrival) => new RideStep(pad, arrival);

    private sealed class RideStep(string pad, string arrival) : RouteStep
    {
        /// <summary>
        /// Looked up in Begin, so a respawn reads both markers again.
        /// </summary>
        private Vector3 from, to;
        public override string Name => $"ride from {pad} to {arrival}";
        public override void Begin(RouteRunner run) { from = RouteRunner.Marker(pad); to = RouteRunner.Marker(arrival); }

        public override bool Frame(RouteRunner run)
        {
            // Height counts as well as flat distance: directly below an arrival 4 m up, the flat
            // distance is 0 but the step goes on.
            var at = run.Player.Transform.Position;
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(to.X, to.Z)) < 1.5f && MathF.Abs(at.Y - to.Y) < 1f)
            {
                run.Release();
                return true;
            }
            // Onto the middle of the pad: the ride starts as the player steps in, and the walk stops short of nothing.
            run.WalkTo(from, 0.05f);
            // Reaching the pad isn't the end, so WalkTo's result is ignored.
            return false;
        }

        public override string Waiting(RouteRunner run) => $"still {Vector3.Distance(run.Player.Transform.Position, to):0.0} m from {arrival}";
    }
}
