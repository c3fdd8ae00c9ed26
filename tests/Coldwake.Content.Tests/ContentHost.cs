using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>A headless runtime with the game's content registered and the device language pinned.</summary>
public abstract class ContentHost : IDisposable
{
    protected readonly HeadlessHost host = new();
    private readonly Func<string> device = Application.DeviceLanguage;

    protected ContentHost(string deviceLanguage)
    {
        Application.DeviceLanguage = () => deviceLanguage;
        GameContent.Register(host.Runtime);
    }

    /// <summary>Taps a key: down for a frame, then up (buttons act on the release).</summary>
    protected void Tap(Key key)
    {
        Input.State.SetKey(key, true);
        host.Step();
        Input.State.SetKey(key, false);
        host.Step();
    }

    /// <summary>
    /// Stands the player <paramref name="distance"/> short of a point on the floor's level, looking
    /// straight at it, and lets the aim-and-use controller's next pass catch it.
    /// </summary>
    protected void LookAt(PlayerController player, Vector3 target, float distance = 1.6f)
    {
        var head = player.Transform.Find("Head")!;
        var flat = target - player.Transform.Position;
        flat.Y = 0;
        var dir = Vector3.Normalize(flat);
        player.Transform.Position = new Vector3(target.X, player.Transform.Position.Y, target.Z) - dir * distance;
        var look = Vector3.Normalize(target - head.Position);
        player.Transform.Rotation = MathEx.FromEuler(0, MathF.Atan2(look.X, look.Z) * MathEx.Rad2Deg, 0);
        head.LocalRotation = MathEx.FromEuler(-MathF.Asin(look.Y) * MathEx.Rad2Deg, 0, 0);
        Physics.SyncTransforms();
        host.StepSeconds(0.25f / MathF.Max(host.TimeScale, 0.01f));
    }

    public virtual void Dispose()
    {
        Input.State.ReleaseAll();
        Application.DeviceLanguage = device;
        host.Dispose();
        Log.Enabled = true;
    }
}
