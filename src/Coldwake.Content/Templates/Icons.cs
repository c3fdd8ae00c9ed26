using Coldwake.Engine;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The pictures of items and warnings, drawn in code. Each kind has its own silhouette (a pistol,
/// a magazine, shells, a cross, a tin, a bottle; a trefoil, a drop, an apple) with a dark outline,
/// so it reads at cell size on any background and without its colour. Warning icons are white so
/// the HUD can tint them by danger level.
/// </summary>
public static class Icons
{
    public const int Size = 96;

    private static readonly Dictionary<string, Sprite> cache = new();

    private static readonly Color Steel = new(0.62f, 0.64f, 0.68f);
    private static readonly Color DarkSteel = new(0.36f, 0.38f, 0.42f);
    private static readonly Color Wood = new(0.6f, 0.38f, 0.2f);
    private static readonly Color Brass = new(0.93f, 0.74f, 0.3f);
    private static readonly Color Red = new(0.86f, 0.14f, 0.12f);

    /// <summary>The icon of an item by its ID; an unknown ID gets a plain crate.</summary>
    public static Sprite ForItem(string itemID) => Get(itemID, p =>
    {
        switch (itemID)
        {
            case "pistol": Pistol(p); break;
            case "rifle": Rifle(p); break;
            case "shotgun": Shotgun(p); break;
            case "pistolAmmo": Cartridges(p, 3, Brass, new Color(0.78f, 0.45f, 0.26f)); break;
            case "rifleAmmo": Magazine(p); break;
            case "shotgunAmmo": Shells(p); break;
            case "medkit": Medkit(p); break;
            case "cannedFood": Tin(p); break;
            case "waterBottle": Bottle(p); break;
            case "bandage": Bandage(p); break;
            case "bread": Bread(p); break;
            case "antiradPills": Pills(p); break;
            default: p.Fill(Shape.RoundRect(0.2f, 0.25f, 0.8f, 0.8f, 0.06f), Wood); break;
        }
    });

    /// <summary>The picture of an empty cell: nothing, so the cell's own dark square shows.</summary>
    public static Sprite EmptyCell => Get("emptyCell", _ => { });

    public static Sprite Radiation => Get("radiationIcon", p =>
    {
        // Three blades around a hub: the classic warning, readable in any tint.
        const float cx = 0.5f, cy = 0.54f, r = 0.4f;
        var blades = Shape.Minus(Shape.Union(Shape.Sector(cx, cy, r, -120f, 60f), Shape.Sector(cx, cy, r, 0f, 60f), Shape.Sector(cx, cy, r, 120f, 60f)), Shape.Circle(cx, cy, 0.13f));
        p.Fill(Shape.Union(blades, Shape.Circle(cx, cy, 0.08f)), Color.White, 0.045f);
    });

    public static Sprite Water => Get("waterIcon", p =>
    {
        // A drop: a round belly under a pointed top.
        var drop = Shape.Union(Shape.Circle(0.5f, 0.62f, 0.26f), Shape.Polygon((0.5f, 0.1f), (0.745f, 0.53f), (0.255f, 0.53f)));
        p.Fill(drop, Color.White, 0.045f);
    });

    public static Sprite Food => Get("foodIcon", p =>
    {
        // An apple with a stem and a leaf.
        var apple = Shape.Union(Shape.Circle(0.39f, 0.6f, 0.25f), Shape.Circle(0.61f, 0.6f, 0.25f));
        apple = Shape.Minus(apple, Shape.Circle(0.5f, 0.32f, 0.07f));
        p.Fill(apple, Color.White, 0.045f);
        p.Fill(Shape.Rotated(Shape.RoundRect(0.47f, 0.13f, 0.53f, 0.38f, 0.02f), 0.5f, 0.3f, 15f), Color.White, 0.04f);
        p.Fill(Shape.Rotated(Shape.Ellipse(0.66f, 0.22f, 0.12f, 0.05f), 0.66f, 0.22f, -30f), Color.White, 0.04f);
    });

    private static Sprite Get(string name, Action<IconPainter> draw)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        // Painted when first shown: a scene builds the icon of every item it knows at its start.
        var texture = Texture.Deferred(Size, Size, name, t =>
        {
            var p = new IconPainter(Size);
            draw(p);
            p.PaintInto(t);
        });
        texture.Filter = TextureFilter.Bilinear;
        texture.Wrap = TextureWrap.Clamp;
        s = new Sprite(texture, name);
        cache[name] = s;
        return s;
    }

    private static void Pistol(IconPainter p)
    {
        var grip = Shape.Rotated(Shape.RoundRect(0.2f, 0.42f, 0.38f, 0.82f, 0.04f), 0.29f, 0.42f, 14f);
        var guard = Shape.Minus(Shape.Circle(0.45f, 0.5f, 0.1f), Shape.Circle(0.45f, 0.5f, 0.06f));
        p.Fill(Shape.Union(grip, guard), DarkSteel, 0.04f);
        p.Fill(Shape.RoundRect(0.16f, 0.26f, 0.86f, 0.44f, 0.03f), Steel, 0.04f);
        p.Fill(Shape.Rect(0.78f, 0.22f, 0.82f, 0.27f), Steel);
    }

    private static void Rifle(IconPainter p)
    {
        p.Fill(Shape.Polygon((0.04f, 0.4f), (0.3f, 0.42f), (0.3f, 0.56f), (0.06f, 0.66f)), Wood, 0.035f);
        var mag = Shape.Polygon((0.5f, 0.52f), (0.6f, 0.52f), (0.66f, 0.8f), (0.56f, 0.82f));
        p.Fill(mag, DarkSteel, 0.035f);
        p.Fill(Shape.RoundRect(0.26f, 0.4f, 0.74f, 0.54f, 0.02f), Steel, 0.035f);
        p.Fill(Shape.Rect(0.72f, 0.44f, 0.97f, 0.49f), Steel, 0.03f);
        p.Fill(Shape.Rotated(Shape.RoundRect(0.36f, 0.52f, 0.42f, 0.68f, 0.02f), 0.39f, 0.52f, 12f), Wood, 0.03f);
    }

    private static void Shotgun(IconPainter p)
    {
        p.Fill(Shape.Polygon((0.03f, 0.5f), (0.32f, 0.44f), (0.34f, 0.58f), (0.05f, 0.72f)), Wood, 0.035f);
        // Two barrels side by side, the mark of a shotgun.
        p.Fill(Shape.RoundRect(0.3f, 0.36f, 0.97f, 0.43f, 0.02f), DarkSteel, 0.03f);
        p.Fill(Shape.RoundRect(0.3f, 0.44f, 0.97f, 0.51f, 0.02f), Steel, 0.03f);
        p.Fill(Shape.RoundRect(0.5f, 0.51f, 0.78f, 0.58f, 0.02f), Wood, 0.03f);
    }

    private static void Cartridges(IconPainter p, int n, Color body, Color tip)
    {
        // Rounds standing apart, the middle one raised, so they never read as one block.
        float w = 0.14f, gap = 0.11f, x0 = 0.5f - (n * w + (n - 1) * gap) / 2f;
        for (int i = 0; i < n; i++)
        {
            float x = x0 + i * (w + gap), lift = i == n / 2 ? 0.1f : 0f;
            p.Fill(Shape.Union(Shape.Ellipse(x + w / 2, 0.36f - lift, w / 2, 0.14f), Shape.Rect(x, 0.36f - lift, x + w, 0.5f - lift)), tip, 0.035f);
            p.Fill(Shape.RoundRect(x, 0.48f - lift, x + w, 0.86f - lift, 0.02f), body, 0.035f);
        }
    }

    private static void Magazine(IconPainter p)
    {
        // A curved box magazine with a round peeking out of its lips.
        p.Fill(Shape.Union(Shape.Ellipse(0.5f, 0.2f, 0.07f, 0.1f), Shape.Rect(0.43f, 0.2f, 0.57f, 0.3f)), Brass, 0.03f);
        p.Fill(Shape.Polygon((0.32f, 0.26f), (0.66f, 0.26f), (0.76f, 0.88f), (0.44f, 0.9f)), DarkSteel, 0.04f);
        p.Fill(Shape.Polygon((0.4f, 0.4f), (0.6f, 0.4f), (0.64f, 0.6f), (0.44f, 0.6f)), Steel);
    }

    private static void Shells(IconPainter p)
    {
        // Fat shells lying on their side, brass heads to the left: unlike the upright cartridges.
        for (int i = 0; i < 2; i++)
        {
            float y = 0.26f + i * 0.28f, x = 0.12f + i * 0.1f;
            p.Fill(Shape.RoundRect(x + 0.16f, y, x + 0.72f, y + 0.22f, 0.05f), Red, 0.04f);
            p.Fill(Shape.Rect(x, y - 0.02f, x + 0.2f, y + 0.24f), Brass, 0.04f);
        }
    }

    private static void Medkit(IconPainter p)
    {
        p.Fill(Shape.RoundRect(0.38f, 0.16f, 0.62f, 0.28f, 0.03f), DarkSteel, 0.035f);
        p.Fill(Shape.RoundRect(0.12f, 0.25f, 0.88f, 0.84f, 0.07f), new Color(0.94f, 0.94f, 0.92f), 0.04f);
        p.Fill(Shape.Union(Shape.Rect(0.42f, 0.33f, 0.58f, 0.76f), Shape.Rect(0.28f, 0.47f, 0.72f, 0.62f)), Red);
    }

    private static void Tin(IconPainter p)
    {
        var tin = Shape.Union(Shape.Rect(0.22f, 0.28f, 0.78f, 0.78f), Shape.Ellipse(0.5f, 0.78f, 0.28f, 0.08f));
        p.Fill(Shape.Union(tin, Shape.Ellipse(0.5f, 0.28f, 0.28f, 0.08f)), Steel, 0.04f);
        p.Fill(Shape.Rect(0.22f, 0.42f, 0.78f, 0.66f), new Color(0.78f, 0.42f, 0.16f));
        p.Fill(Shape.Ellipse(0.5f, 0.28f, 0.24f, 0.055f), DarkSteel);
    }

    private static void Bandage(IconPainter p)
    {
        // A roll seen from its end, with its loose strip trailing off.
        p.Fill(Shape.Rotated(Shape.RoundRect(0.45f, 0.52f, 0.92f, 0.68f, 0.03f), 0.45f, 0.6f, 18f), new Color(0.95f, 0.94f, 0.9f), 0.04f);
        p.Fill(Shape.Circle(0.36f, 0.48f, 0.26f), new Color(0.95f, 0.94f, 0.9f), 0.045f);
        p.Fill(Shape.Minus(Shape.Circle(0.36f, 0.48f, 0.17f), Shape.Circle(0.36f, 0.48f, 0.15f)), new Color(0.7f, 0.68f, 0.62f));
        p.Fill(Shape.Circle(0.36f, 0.48f, 0.07f), new Color(0.55f, 0.52f, 0.48f));
    }

    private static void Bread(IconPainter p)
    {
        // A loaf: a domed top over a flat bottom, with baked slashes.
        var loaf = Shape.Union(Shape.Ellipse(0.5f, 0.5f, 0.4f, 0.24f), Shape.Rect(0.1f, 0.5f, 0.9f, 0.72f));
        p.Fill(Shape.Minus(loaf, Shape.Rect(0f, 0.72f, 1f, 1f)), new Color(0.78f, 0.52f, 0.24f), 0.045f);
        for (int i = 0; i < 3; i++)
            p.Fill(Shape.Rotated(Shape.RoundRect(0.27f + i * 0.18f, 0.34f, 0.33f + i * 0.18f, 0.5f, 0.02f), 0.3f + i * 0.18f, 0.42f, 30f), new Color(0.95f, 0.8f, 0.5f));
    }

    private static void Pills(IconPainter p)
    {
        // Two capsules, one lying, one leaning: yellow and white halves.
        var yellow = new Color(0.95f, 0.82f, 0.2f);
        var white = new Color(0.95f, 0.95f, 0.92f);
        ShapeTest Cap(float x0, float x1, float y, float deg) => Shape.Rotated(Shape.RoundRect(x0, y - 0.09f, x1, y + 0.09f, 0.09f), (x0 + x1) / 2f, y, deg);
        p.Fill(Cap(0.1f, 0.62f, 0.66f, -10f), white, 0.04f);
        p.Fill(Shape.Intersect(Cap(0.1f, 0.62f, 0.66f, -10f), Shape.Rect(0f, 0f, 0.36f, 1f)), yellow);
        p.Fill(Cap(0.4f, 0.92f, 0.36f, 35f), white, 0.04f);
        p.Fill(Shape.Intersect(Cap(0.4f, 0.92f, 0.36f, 35f), Shape.Rect(0.66f, 0f, 1f, 1f)), yellow);
    }

    private static void Bottle(IconPainter p)
    {
        // Leaning, so it never reads as the upright water-drop warning.
        static ShapeTest Lean(ShapeTest s) => Shape.Rotated(s, 0.5f, 0.52f, 28f);
        var bottle = Shape.Union(Shape.RoundRect(0.34f, 0.38f, 0.66f, 0.9f, 0.07f), Shape.Polygon((0.44f, 0.2f), (0.56f, 0.2f), (0.66f, 0.42f), (0.34f, 0.42f)));
        p.Fill(Lean(bottle), new Color(0.35f, 0.62f, 0.95f), 0.04f);
        p.Fill(Lean(Shape.Rect(0.43f, 0.1f, 0.57f, 0.2f)), new Color(0.15f, 0.3f, 0.75f), 0.035f);
        p.Fill(Lean(Shape.Rect(0.34f, 0.56f, 0.66f, 0.72f)), new Color(0.9f, 0.95f, 1f));
    }
}

/// <summary>A shape as an inside-test on the unit square (x right, y down).</summary>
public delegate bool ShapeTest(float x, float y);

/// <summary>The simple shapes the icons are made of, and their unions and differences.</summary>
public static class Shape
{
    public static ShapeTest Rect(float x0, float y0, float x1, float y1) => (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    public static ShapeTest RoundRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        // A radius of half the side makes a capsule; rounding must not cross the two ends.
        float mx = (x0 + x1) / 2f, my = (y0 + y1) / 2f;
        float cx = Math.Clamp(x, MathF.Min(x0 + r, mx), MathF.Max(x1 - r, mx)), cy = Math.Clamp(y, MathF.Min(y0 + r, my), MathF.Max(y1 - r, my));
        float dx = x - cx, dy = y - cy;
        return x >= x0 && x <= x1 && y >= y0 && y <= y1 && dx * dx + dy * dy <= r * r;
    };

    public static ShapeTest Circle(float cx, float cy, float r) => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    public static ShapeTest Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1f;
    };

    /// <summary>A slice of a disc from <paramref name="startDeg"/> (0 = right, clockwise on screen) over <paramref name="spanDeg"/>.</summary>
    public static ShapeTest Sector(float cx, float cy, float r, float startDeg, float spanDeg) => (x, y) =>
    {
        float dx = x - cx, dy = y - cy;
        if (dx * dx + dy * dy > r * r) return false;
        float a = MathF.Atan2(dy, dx) * 180f / MathF.PI - startDeg;
        a = ((a % 360f) + 360f) % 360f;
        return a <= spanDeg;
    };

    /// <summary>A convex or concave polygon by its corners, even-odd rule.</summary>
    public static ShapeTest Polygon(params (float x, float y)[] pts) => (x, y) =>
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var (xi, yi) = pts[i];
            var (xj, yj) = pts[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    };

    public static ShapeTest Union(params ShapeTest[] parts) => (x, y) =>
    {
        foreach (var p in parts) if (p(x, y)) return true;
        return false;
    };

    public static ShapeTest Minus(ShapeTest a, ShapeTest b) => (x, y) => a(x, y) && !b(x, y);

    public static ShapeTest Intersect(ShapeTest a, ShapeTest b) => (x, y) => a(x, y) && b(x, y);

    /// <summary>The shape turned by <paramref name="degrees"/> about a point.</summary>
    public static ShapeTest Rotated(ShapeTest s, float cx, float cy, float degrees)
    {
        float c = MathF.Cos(-degrees * MathF.PI / 180f), n = MathF.Sin(-degrees * MathF.PI / 180f);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return s(cx + dx * c - dy * n, cy + dx * n + dy * c);
        };
    }
}

/// <summary>
/// Draws shapes into a square picture with 4 × 4 samples per pixel, each shape over a dark
/// outline of its own, on a transparent ground.
/// </summary>
internal sealed class IconPainter
{
    private const int Samples = 4;
    private readonly int size;
    private readonly Color[] pixels;

    public IconPainter(int size)
    {
        this.size = size;
        pixels = new Color[size * size];
    }

    private static readonly (float dx, float dy)[] Ring = BuildRing();

    private static (float, float)[] BuildRing()
    {
        var r = new (float, float)[12];
        for (int i = 0; i < r.Length; i++) r[i] = (MathF.Cos(i * MathF.Tau / r.Length), MathF.Sin(i * MathF.Tau / r.Length));
        return r;
    }

    /// <summary>Paints <paramref name="shape"/> in <paramref name="color"/>, first ringed by the dark outline when <paramref name="outline"/> is above 0.</summary>
    public void Fill(ShapeTest shape, Color color, float outline = 0f)
    {
        const float step = 1f / Samples;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                int inside = 0, near = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) * step) / size, y = (py + (sy + 0.5f) * step) / size;
                        if (shape(x, y)) { inside++; near++; continue; }
                        if (outline <= 0f) continue;
                        foreach (var (dx, dy) in Ring)
                            if (shape(x + dx * outline, y + dy * outline)) { near++; break; }
                    }
                if (near == 0) continue;
                const float all = Samples * Samples;
                ref var dst = ref pixels[py * size + px];
                if (outline > 0f) dst = Over(dst, Outline with { A = Outline.A * near / all });
                if (inside > 0) dst = Over(dst, color with { A = color.A * inside / all });
            }
    }

    private static readonly Color Outline = new(0.04f, 0.04f, 0.05f, 0.95f);

    /// <summary>Straight-alpha "over" compositing.</summary>
    private static Color Over(Color dst, Color src)
    {
        float a = src.A + dst.A * (1f - src.A);
        if (a <= 0f) return new Color(0, 0, 0, 0);
        float Mix(float s, float d) => (s * src.A + d * dst.A * (1f - src.A)) / a;
        return new Color(Mix(src.R, dst.R), Mix(src.G, dst.G), Mix(src.B, dst.B), a);
    }

    public void PaintInto(Texture t)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, pixels[y * size + x]);
        t.Apply();
    }
}
