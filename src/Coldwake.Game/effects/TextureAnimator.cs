using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A flip-book: shows its textures one after another at a number of frames per second.</summary>
public class TextureAnimator : Behaviour
{
    public float speed;
    public Material? material;
    public Texture[] textures = Array.Empty<Texture>();
    public float frameTime;

    protected override void Update()
    {
        if (textures.Length == 0 || material == null) return;
        frameTime += Time.DeltaTime * speed;
        // Played backwards the count runs negative; its size still picks a frame.
        material.MainTexture = textures[(int)(MathF.Abs(frameTime) % textures.Length)];
    }
}
