namespace Coldwake.Engine;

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
    public Texture? DrawTexture => Sprite.Exists() ? Sprite.Texture : Texture;
    public Rect DrawUv => Sprite.Exists() ? Sprite.UvRect : new Rect(0, 0, 1, 1);

    /// <summary>The fraction drawn: the fill amount for filled images, all of it otherwise.</summary>
    public float DrawFill => Type == ImageType.Filled ? fillAmount : 1f;
}
