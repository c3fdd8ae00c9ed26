using System.Numerics;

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
    public HudRect Rect => rect.Exists() && rect!.gameObject == gameObject ? rect : (rect = GameObject.GetComponent<HudRect>() ?? GameObject.AddComponent<HudRect>());

    public Rect ScreenRect => Rect.ScreenRect;
}

/// <summary>A visible HUD element with a colour; fades drive its colour and alpha.</summary>
public abstract class Graphic : HudElement, IHasColor
{
    private Color color = Color.White;

    public Color Color { get => color; set => color = value; }

    /// <summary>The control that tints this graphic while pressed or not interactable (set by the control).</summary>
    [NotCopied] internal HudControl? tintOwner;

    /// <summary>The colour to draw with: the own colour times the owning control's state tint.</summary>
    public Color DrawColor => tintOwner.Exists() && tintOwner!.TargetGraphic == this ? color * tintOwner.CurrentTint : color;
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text on the HUD. Font size is in canvas units; the front end picks the font.</summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public float FontSize = 32f;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    /// <summary>Break lines at word boundaries to fit the width; off, lines run past the edge.</summary>
    public bool Wrap = true;
    public bool Bold;
    /// <summary>Extra space between lines as a factor of the font size.</summary>
    public float LineSpacing = 1f;

    public Label() { RaycastTarget = false; }
}

/// <summary>A part of a texture used as a HUD picture. Shared between copies like every asset.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, string? name = null) : this(texture, new Rect(0, 0, texture.Width, texture.Height), name) { }

    public Sprite(Texture texture, Rect pixelRect, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        PixelRect = pixelRect;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    /// <summary>The area of the texture in pixels, origin top left.</summary>
    public Rect PixelRect { get; }

    /// <summary>The same area in 0..1 texture coordinates, origin top left.</summary>
    public Rect UvRect => Texture.Width == 0 || Texture.Height == 0 ? new Rect(0, 0, 1, 1)
        : new Rect(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height, PixelRect.Width / Texture.Width, PixelRect.Height / Texture.Height);
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Horizontal uses Left/Right, Vertical Bottom/Top, Radial360 any of the four.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>
/// A picture: a sprite or a texture tinted by the colour, or a plain rectangle of the colour when
/// it has neither. A filled image shows only <see cref="FillAmount"/> of itself (bars, cool-downs).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    /// <summary>A whole texture as the picture, used when no sprite is set.</summary>
    public Texture? Texture;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public FillOrigin FillOrigin = FillOrigin.Left;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set { if (!float.IsNaN(value)) fillAmount = MathEx.Clamp01(value); }
    }

    /// <summary>The texture to draw, from the sprite or the texture field.</summary>
    public Texture? DrawTexture => Sprite.Exists() ? Sprite!.Texture : Texture;
    public Rect DrawUv => Sprite.Exists() ? Sprite!.UvRect : new Rect(0, 0, 1, 1);

    /// <summary>The fraction drawn: the fill amount for filled images, all of it otherwise.</summary>
    public float DrawFill => Type == ImageType.Filled ? fillAmount : 1f;
}
