using Coldwake.Engine;
using Raylib_cs;

namespace Coldwake.Desktop.Hud;

/// <summary>Draws the HUD canvases over the 3D view at full window resolution.</summary>
internal sealed class HudPainter : IDisposable
{
    private readonly Font font;
    private readonly bool customFont;

    public HudPainter()
    {
        (font, customFont) = FontLoader.Load();
    }

    public Font Font => font;
    public bool HasCyrillic => customFont;

    public void Draw(GameRuntime runtime, int width, int height)
    {
    }

    public void Dispose()
    {
        if (customFont) Raylib.UnloadFont(font);
    }
}
