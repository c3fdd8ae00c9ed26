using Coldwake.Engine;
using Raylib_cs;

namespace Coldwake.Desktop;

/// <summary>Fills the runtime's input state from raylib (and the input script) before each frame.</summary>
internal sealed class InputBridge
{
    private readonly InputScript? script;

    public InputBridge(InputScript? script) { this.script = script; }

    public void Update(GameRuntime runtime, int frame, bool mayCapture) { }
    public void FocusLost(GameRuntime runtime) { }
    public void FocusReturned(GameRuntime runtime) { }
}
