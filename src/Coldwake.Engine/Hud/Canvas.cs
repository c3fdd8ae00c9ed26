using System.Numerics;

namespace Coldwake.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is stretched to the window, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a HUD: its children are laid out in canvas units at the reference resolution and
/// scaled to the window. Canvases draw by ascending <see cref="SortOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>0 matches the window's width, 1 its height, values between blend the two (in log space).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;
    public int SortOrder;

    [NotCopied] internal int registrationSerial;

    /// <summary>Tells every canvas the window's size in pixels. The front end calls it whenever the window changes.</summary>
    public static void Resize(int width, int height) => HudSystem.Current.SetScreenSize(width, height);

    /// <summary>Pixels per canvas unit at the current window size.</summary>
    public float Scale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
            var screen = HudSystem.Current.ScreenSize;
            float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : screen.X;
            float rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : screen.Y;
            if (screen.X <= 0 || screen.Y <= 0 || rw <= 0 || rh <= 0) return 1f;
            float m = MathEx.Clamp01(MatchWidthOrHeight);
            float logW = MathF.Log2(screen.X / rw), logH = MathF.Log2(screen.Y / rh);
            return MathF.Pow(2f, logW + (logH - logW) * m);
        }
    }

    /// <summary>The whole window in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var screen = HudSystem.Current.ScreenSize;
            float s = Scale;
            return new Rect(0, 0, screen.X / s, screen.Y / s);
        }
    }

    /// <summary>Canvas units to window pixels.</summary>
    public Rect ToScreen(Rect canvasRect) => canvasRect.Scaled(Scale);
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    protected override void OnEnable() => HudSystem.Current.Register(this);
    protected override void OnDisable() => HudSystem.Current.Unregister(this);
}

/// <summary>The window as the HUD sees it, in pixels.</summary>
public static class Screen
{
    public static int Width => (int)HudSystem.Current.ScreenSize.X;
    public static int Height => (int)HudSystem.Current.ScreenSize.Y;
}
