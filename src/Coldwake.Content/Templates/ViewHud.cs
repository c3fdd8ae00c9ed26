using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The play HUD's marks at the middle of the view: the crosshair, the hit and kill markers and the
/// damage direction ring, plus the red edge that flashes when the player is hurt.
/// </summary>
public static class ViewHud
{
    public static readonly Color HitWhite = new(1f, 1f, 1f, 0f);
    public static readonly Color KillRed = new(1f, 0.22f, 0.16f, 0f);

    /// <summary>Radius of the damage ring, in canvas units: inside the use button's reach below the middle.</summary>
    public const float RingRadius = 110f;

    public static void Build(GameObject gameUI, GameObject aimMark)
    {
        var group = Node(gameUI, "ViewMarks", Center, Vector2.Zero, new Vector2(2 * RingRadius + 24, 2 * RingRadius + 24));

        var cross = group.AddComponent<Crosshair>();
        cross.aimRing = aimMark.GetComponent<Image>();
        // Four ticks with a gap round the dot, two canvas units thick: small, but sharp at 1280 × 720.
        foreach (var (name, pos, size) in new[]
                 {
                     ("Up", new Vector2(0, -13), new Vector2(3, 10)), ("Down", new Vector2(0, 13), new Vector2(3, 10)),
                     ("Left", new Vector2(-13, 0), new Vector2(10, 3)), ("Right", new Vector2(13, 0), new Vector2(10, 3)),
                 })
            cross.ticks.Add(Image(Node(group, "Tick" + name, Center, pos, size), new Color(1f, 1f, 1f, 0.85f)));
        cross.dot = Image(Node(group, "Dot", Center, Vector2.Zero, new Vector2(4, 4)), new Color(1f, 1f, 1f, 0.9f), CircleSprite);

        var marker = group.AddComponent<HitMarker>();
        marker.hitMark = Strokes(group, "HitMark", 14f, 16f, 4f, HitWhite);
        marker.killMark = Strokes(group, "KillMark", 20f, 24f, 6f, KillRed);

        var damage = group.AddComponent<DamageIndicator>();
        damage.radius = RingRadius;
        for (int i = 0; i < 5; i++)
            damage.beads.Add(Image(Node(group, "DamageBead" + i, Center, new Vector2(0, -RingRadius), new Vector2(20, 20)), new Color(1f, 0.12f, 0.08f, 0f), CircleSprite));
    }

    /// <summary>Four short strokes on the diagonals, starting <paramref name="gap"/> out from the middle.</summary>
    private static GameObject Strokes(GameObject parent, string name, float gap, float length, float width, Color colour)
    {
        var mark = Node(parent, name, Center, Vector2.Zero, new Vector2(2 * (gap + length), 2 * (gap + length)));
        // The HUD draws no turned boxes: each stroke is a row of small squares along its diagonal.
        foreach (var (dx, dy) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            for (float d = gap; d < gap + length; d += width * 0.7f)
            {
                float o = d / MathF.Sqrt(2f);
                Image(Node(mark, "Stroke", Center, new Vector2(dx * o, dy * o), new Vector2(width, width)), colour);
            }
        mark.SetActive(false);
        return mark;
    }

    private static Sprite? vignette;

    /// <summary>Clear in the middle, solid at the corners: the hurt flash reddens the edge of the view, never the target.</summary>
    public static Sprite EdgeSprite => vignette ??= new Sprite(EdgeTexture());

    private static Texture EdgeTexture()
    {
        const int size = 128;
        var t = new Texture(size, size, "hudHurtEdge");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(u * u + v * v) / MathF.Sqrt(2f); // 0 middle .. 1 corner
                float a = MathEx.Clamp01((d - 0.35f) / 0.5f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Filter = TextureFilter.Bilinear;
        t.Wrap = TextureWrap.Clamp;
        t.Mipmaps = false;
        t.Apply();
        return t;
    }
}
