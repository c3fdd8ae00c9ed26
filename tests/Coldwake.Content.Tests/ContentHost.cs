using Coldwake.Content;
using Coldwake.Engine;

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

    public virtual void Dispose()
    {
        Input.State.ReleaseAll();
        Application.DeviceLanguage = device;
        host.Dispose();
        Log.Enabled = true;
    }
}
