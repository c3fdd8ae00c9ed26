namespace Coldwake.Engine;

/// <summary>One thing for the front end to draw, in window pixels. Items come back to front.</summary>
public struct HudDrawItem
{
    public HudDrawKind Kind;
    public Rect Rect;
    public Color Color;
    /// <summary>The element drawn (an <see cref="Image"/>, a <see cref="Label"/>, or the <see cref="Button"/> of a key hint).</summary>
    public HudElement Element;
    public Canvas Canvas;
    public float Scale;
    // Images
    public Texture? Texture;
    public Rect Uv;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public FillOrigin FillOrigin;
    public bool FillClockwise;
    public float FillAmount;
    public bool PreserveAspect;
    // Labels and key hints
    public string? Text;
    /// <summary>In window pixels (the label's canvas size times the scale).</summary>
    public float FontSize;
    public TextAlignment Alignment;
    public bool Wrap;
    public bool Bold;
    public float LineSpacing;
    /// <summary>For key hints: whether the button can be used now.</summary>
    public bool Interactable;
}
