using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests.Encounters;

/// <summary>A scripted player that stands where it is put and turns body and head towards a mark.</summary>
public static class Turret
{
    /// <summary>Holds the player still (its own controller off) for this frame and, with a mark, looks straight at it.</summary>
    public static void Hold(PlayerController player, Vector3? mark)
    {
        if (!player.Exists()) return;
        if (player.fpsController.Exists()) player.fpsController.Enabled = false;
        if (mark is not { } at) return;
        var head = player.Transform.Find("Head")!;
        var dir = Vector3.Normalize(at - head.Position);
        player.Transform.Rotation = MathEx.FromEuler(0, MathF.Atan2(dir.X, dir.Z) * MathEx.Rad2Deg, 0);
        head.LocalRotation = MathEx.FromEuler(-MathF.Asin(dir.Y) * MathEx.Rad2Deg, 0, 0);
    }

    /// <summary>The point to shoot at on an enemy: its critical zone, else any zone, else its middle.</summary>
    public static Vector3 WeakSpot(GameObject enemy)
    {
        var parts = enemy.GetComponentsInChildren<ZombiePart>();
        return (parts.FirstOrDefault(p => p.criticalPart) ?? parts.FirstOrDefault())?.Transform.Position ?? enemy.Transform.Position + Vector3.UnitY;
    }
}
