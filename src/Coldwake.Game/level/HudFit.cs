using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Fits a HUD canvas to any window: the layout's reference area is scaled until it fits the window
/// whole (a wider or taller window only adds room between the corners, so widgets anchored apart
/// never meet), then shrunk or grown by the HUD scale setting.
/// </summary>
public class HudFit : Behaviour
{
    public Vector2 reference = new(1920, 1080);

    [NotCopied] private Canvas? canvas;

    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    public void Fit()
    {
        canvas ??= GetComponent<Canvas>();
        if (!canvas.Exists()) return;
        var screen = HudSystem.Current.ScreenSize;
        float scale = Math.Clamp(DesktopSettings.hudScale, DesktopSettings.MinHudScale, DesktopSettings.MaxHudScale);
        canvas!.ReferenceResolution = reference / scale;
        // Matching the tighter side gives the smaller of the two scales: the whole area fits.
        canvas.MatchWidthOrHeight = screen.X * reference.Y > screen.Y * reference.X ? 1f : 0f;
    }
}

/// <summary>The subtitle line follows the subtitle size setting; its band grows upwards with it.</summary>
public class SubtitleSizer : Behaviour
{
    public Label? label;
    public HudRect? band;

    [NotCopied] private float baseFont = -1f, baseHeight;

    protected override void LateUpdate()
    {
        if (!label.Exists() || !band.Exists()) return;
        if (baseFont < 0f) { baseFont = label!.FontSize; baseHeight = band!.Size.Y; }
        float k = Math.Clamp(DesktopSettings.subtitleSize, DesktopSettings.MinSubtitleSize, DesktopSettings.MaxSubtitleSize);
        label!.FontSize = baseFont * k;
        band!.Size = band.Size with { Y = baseHeight * k };
    }
}
