using Coldwake.Engine;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The six loading pictures, painted in code in the game's night palette: silhouettes against a
/// misty sky, each with one warm or cold light to catch the eye. Index = the loading screen's
/// number for the scene: 0 the settlement, 1 the forest, 2 the road back to the camp (the menu),
/// 3 the survival yard, 4 the underground complex, 5 the Elder's tower. Made once per run.
/// </summary>
public static class LoadingPictures
{
    public const int Width = 480, Height = 270;

    private static Sprite?[]? sprites;

    public static Sprite?[] Sprites => sprites ??= PaintAll(
        ("loadSettlement", Settlement),
        ("loadForest", Forest),
        ("loadMenu", Road),
        ("loadSurvival", Yard),
        ("loadComplex", Complex),
        ("loadElder", Tower));

    /// <summary>The strokes below are mixed dark; this lifts the whole picture to where a screen shows it.</summary>
    private const float Exposure = 1.7f;

    private delegate Color Painter(float u, float v, float noise);

    /// <summary>
    /// Each picture is painted the first time it is shown, not when the loading screen is built: a
    /// scene load shows one of the six at most.
    /// </summary>
    private static Sprite?[] PaintAll(params (string Name, Painter Painter)[] pictures)
    {
        var result = new Sprite?[pictures.Length];
        for (int i = 0; i < pictures.Length; i++)
        {
            var (name, painter) = pictures[i];
            var texture = Texture.Deferred(Width, Height, name, t =>
            {
                for (int y = 0; y < Height; y++) PaintRow(t, painter, name.Length, y);
                t.Apply();
            });
            texture.Wrap = TextureWrap.Clamp;
            texture.Mipmaps = false;
            result[i] = new Sprite(texture, name);
        }
        return result;
    }

    private static void PaintRow(Texture t, Painter painter, int seed, int y)
    {
        for (int x = 0; x < Width; x++)
        {
            float u = (x + 0.5f) / Width, v = (y + 0.5f) / Height; // v: 0 at the top
            float n = TextureGen.Fbm(u * 1.8f, v, seed, 4, 3);
            var c = painter(u, v, n);
            // A soft vignette draws the eye to the middle and keeps the caption corner dark.
            float dx = u - 0.5f, dy = v - 0.5f;
            float vignette = (1f - MathF.Min(1f, (dx * dx + dy * dy) * 1.3f)) * Exposure;
            t.SetPixel(x, y, new Color(c.R * vignette, c.G * vignette, c.B * vignette, 1f));
        }
    }

    // ---- shared strokes ----

    private static Color Sky(float v, float n, Color top, Color horizon)
        => Color.Lerp(top, horizon, MathF.Pow(MathEx.Clamp01(v), 1.6f)) * (0.85f + 0.3f * n);

    private static Color Glow(Color c, float u, float v, float cu, float cv, float radius, Color light)
    {
        float dx = (u - cu) * 16f / 9f, dy = v - cv;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float k = MathF.Exp(-d * d / (radius * radius));
        return Add(c, light * k);
    }

    private static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, 1f);

    private static bool Disc(float u, float v, float cu, float cv, float r)
    {
        float dx = (u - cu) * 16f / 9f, dy = v - cv;
        return dx * dx + dy * dy < r * r;
    }

    /// <summary>A jagged skyline height (0 top .. 1 bottom) made of blocks with roofs.</summary>
    private static float Houses(float u, int seed, float baseLine, float scale)
    {
        float cell = u * 9f * scale;
        int i = (int)MathF.Floor(cell);
        float f = cell - i;
        float h = baseLine - (0.06f + 0.12f * TextureGen.Hash(i, 1, seed)) / scale;
        float roof = (0.05f / scale) * (1f - MathF.Abs(f - 0.5f) * 2f);
        bool gap = TextureGen.Hash(i, 2, seed) < 0.2f;
        return gap ? baseLine : h - roof;
    }

    private static float Pines(float u, int seed, float baseLine, float scale)
    {
        float cell = u * 22f * scale;
        int i = (int)MathF.Floor(cell);
        float f = cell - i;
        float tall = (0.18f + 0.22f * TextureGen.Hash(i, 3, seed)) / scale;
        float jag = 0.012f * MathF.Sin(f * 40f + i);
        return baseLine - tall * (1f - MathF.Abs(f - 0.5f) * 2f) + jag;
    }

    // ---- the six pictures ----

    private static Color Settlement(float u, float v, float n)
    {
        var c = Sky(v, n, new Color(0.02f, 0.03f, 0.06f), new Color(0.14f, 0.16f, 0.22f));
        c = Glow(c, u, v, 0.78f, 0.22f, 0.16f, new Color(0.18f, 0.2f, 0.26f));
        if (Disc(u, v, 0.78f, 0.22f, 0.055f)) c = new Color(0.78f, 0.8f, 0.85f) * (0.9f + 0.1f * n);
        float far = Houses(u + 0.13f, 5, 0.74f, 1.6f);
        if (v > far) c = new Color(0.06f, 0.07f, 0.09f);
        float near = Houses(u, 9, 0.86f, 1f);
        if (v > near)
        {
            c = new Color(0.025f, 0.025f, 0.03f);
            // A few lit windows.
            float wx = u * 9f * 4f, wy = v * 30f;
            int ix = (int)wx, iy = (int)wy;
            if (wx - ix > 0.35f && wx - ix < 0.7f && wy - iy > 0.3f && wy - iy < 0.75f && TextureGen.Hash(ix, iy, 4) > 0.93f && v < 0.84f)
                c = new Color(0.9f, 0.6f, 0.25f);
        }
        if (v > 0.9f) c = new Color(0.03f, 0.03f, 0.035f) * (0.7f + 0.6f * n);
        return c;
    }

    private static Color Forest(float u, float v, float n)
    {
        var c = Sky(v, n, new Color(0.015f, 0.03f, 0.04f), new Color(0.12f, 0.18f, 0.18f));
        c = Glow(c, u, v, 0.5f, 0.72f, 0.2f, new Color(0.35f, 0.42f, 0.3f));
        if (v > Pines(u + 0.31f, 7, 0.7f, 1.7f)) c = Color.Lerp(c, new Color(0.05f, 0.08f, 0.08f), 0.8f);
        if (v > Pines(u, 3, 0.82f, 1.1f)) c = new Color(0.02f, 0.035f, 0.03f);
        // The old station's lamp between the trees.
        c = Glow(c, u, v, 0.5f, 0.7f, 0.025f, new Color(1f, 0.85f, 0.5f));
        if (v > 0.88f) c = new Color(0.02f, 0.03f, 0.025f) * (0.8f + 0.4f * n);
        return c;
    }

    private static Color Road(float u, float v, float n)
    {
        var c = Sky(v, n, new Color(0.02f, 0.025f, 0.05f), new Color(0.2f, 0.12f, 0.1f));
        float ground = 0.66f;
        if (v > Houses(u * 0.5f + 0.2f, 11, ground, 2.2f)) c = new Color(0.05f, 0.04f, 0.05f);
        if (v > ground)
        {
            // A road running to the horizon, with the camp fire far down it.
            float w = (v - ground) * 1.2f;
            bool road = MathF.Abs(u - 0.5f) < w;
            c = road ? new Color(0.09f, 0.08f, 0.08f) * (0.7f + 0.6f * n) : new Color(0.03f, 0.035f, 0.03f) * (0.7f + 0.6f * n);
        }
        c = Glow(c, u, v, 0.5f, ground, 0.06f, new Color(1f, 0.5f, 0.15f));
        // A leaning lamp post on the left.
        if (u > 0.2f && u < 0.21f && v > 0.3f && v < 0.95f) c = new Color(0.02f, 0.02f, 0.02f);
        if (u > 0.2f && u < 0.27f && v > 0.3f && v < 0.31f) c = new Color(0.02f, 0.02f, 0.02f);
        c = Glow(c, u, v, 0.265f, 0.325f, 0.05f, new Color(0.6f, 0.7f, 0.9f));
        return c;
    }

    private static Color Yard(float u, float v, float n)
    {
        var c = Sky(v, n, new Color(0.05f, 0.01f, 0.015f), new Color(0.35f, 0.07f, 0.05f));
        c = Glow(c, u, v, 0.5f, 0.85f, 0.35f, new Color(0.25f, 0.05f, 0.02f));
        float ground = 0.8f;
        // The dead coming across the yard: small hunched figures.
        float cell = u * 26f;
        int i = (int)cell;
        float f = cell - i;
        float height = 0.08f + 0.05f * TextureGen.Hash(i, 5, 13);
        float top = ground - height * (1f - MathF.Pow(MathF.Abs(f - 0.5f) * 2f, 3f));
        bool standing = TextureGen.Hash(i, 6, 13) > 0.45f;
        bool figure = standing && MathF.Abs(f - 0.5f) < 0.22f && v > top + 0.02f;
        bool head = standing && Disc(u, v, (i + 0.5f + 0.08f * (TextureGen.Hash(i, 7, 13) - 0.5f)) / 26f, top, 0.014f);
        bool arm = standing && v > top + 0.03f && v < top + 0.045f && f > 0.5f && f < 0.95f; // reaching forward
        figure |= head || arm;
        if (figure || v > ground) c = new Color(0.03f, 0.01f, 0.01f);
        // A barricade of planks in front.
        if (v > 0.86f && MathF.Abs(MathF.Sin(u * 40f)) > 0.25f) c = new Color(0.08f, 0.05f, 0.03f) * (0.7f + 0.6f * n);
        return c;
    }

    private static Color Complex(float u, float v, float n)
    {
        var c = Color.Lerp(new Color(0.03f, 0.035f, 0.04f), new Color(0.07f, 0.075f, 0.08f), v) * (0.8f + 0.4f * n);
        // Concrete panels.
        float px = u * 8f, py = v * 5f;
        if (px - MathF.Floor(px) < 0.02f || py - MathF.Floor(py) < 0.03f) c *= 0.6f;
        // The tunnel mouth: an arch with a cold light deep inside.
        float dx = (u - 0.5f) * 16f / 9f, dy = v - 0.62f;
        bool arch = (MathF.Abs(dx) < 0.3f && dy > 0f && v < 0.95f) || (dx * dx + dy * dy < 0.09f && dy <= 0f);
        if (arch)
        {
            float depth = MathF.Sqrt(dx * dx + dy * dy * 0.5f);
            c = Add(new Color(0.01f, 0.015f, 0.02f), new Color(0.25f, 0.45f, 0.55f) * MathF.Exp(-depth * depth / 0.01f));
        }
        // Hazard stripes along the floor.
        if (v > 0.93f) c = ((int)(u * 30f + v * 20f) % 2 == 0) ? new Color(0.35f, 0.28f, 0.05f) : new Color(0.03f, 0.03f, 0.03f);
        return c;
    }

    private static Color Tower(float u, float v, float n)
    {
        var c = Sky(v, n, new Color(0.04f, 0.01f, 0.03f), new Color(0.16f, 0.05f, 0.08f));
        c = Glow(c, u, v, 0.5f, 0.3f, 0.22f, new Color(0.3f, 0.05f, 0.05f));
        if (Disc(u, v, 0.5f, 0.3f, 0.14f)) c = new Color(0.55f, 0.12f, 0.1f) * (0.8f + 0.3f * n);
        // The tower: a tapering black spire across the moon, with a lit eye near its top.
        float half = 0.02f + (v - 0.15f) * 0.09f;
        if (v > 0.15f && MathF.Abs(u - 0.5f) < half) c = new Color(0.015f, 0.01f, 0.012f);
        c = Glow(c, u, v, 0.5f, 0.27f, 0.012f, new Color(1f, 0.3f, 0.2f));
        if (v > Pines(u, 19, 0.9f, 1.4f)) c = new Color(0.01f, 0.008f, 0.01f);
        return c;
    }
}
