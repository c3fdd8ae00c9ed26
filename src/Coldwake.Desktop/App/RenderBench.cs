using Coldwake.Desktop.Hud;
using Coldwake.Desktop.Rendering;

namespace Coldwake.Desktop;

internal sealed class RenderBench
{
    public RenderBench(GameWindow window, Renderer renderer, SceneCollector collector, HudPainter hud, Options options) { }
    public void Run() { }
}
