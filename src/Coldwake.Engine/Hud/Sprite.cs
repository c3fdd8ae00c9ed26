namespace Coldwake.Engine;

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
