namespace Coldwake.Engine;

/// <summary>
/// Anything on a HUD that takes up a rectangle: pictures, texts and the controls. With
/// <see cref="RaycastTarget"/> it catches pointers that land on it (even when fully transparent),
/// so what lies below gets nothing.
/// </summary>
public abstract class HudElement : Behaviour
{
    public bool RaycastTarget = true;

    [NotCopied] private HudRect? rect;

    /// <summary>The element's rectangle component, added on first use when the object has none.</summary>
    public HudRect Rect => rect.Exists() && rect.gameObject == gameObject ? rect : (rect = GameObject.GetComponent<HudRect>() ?? GameObject.AddComponent<HudRect>());

    public Rect ScreenRect => Rect.ScreenRect;
}
