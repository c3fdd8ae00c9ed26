namespace Coldwake.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// A picture made in code: RGBA bytes, rows from the top. The front end uploads it once and again
/// whenever <see cref="Version"/> changes (call <see cref="Apply"/> after editing the pixels).
/// </summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216) throw new ArgumentOutOfRangeException(nameof(width), "A texture is 1 to 16M pixels.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// A texture painted by <paramref name="paint"/> the first time its pixels or version are read,
    /// not now: a scene builds every icon and picture it may show, and most are not shown at once.
    /// Readers on other threads wait for the painting to finish, so the painter must do its work on
    /// the thread that calls it.
    /// </summary>
    public static Texture Deferred(int width, int height, string name, Action<Texture> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture(width, height, name) { painter = paint, gate = new object() };
    }

    private readonly byte[] pixels;
    private int version = 1;
    private Action<Texture>? painter;
    private object? gate;
    private int paintingThread;

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes per pixel, row by row from the top.</summary>
    public byte[] Pixels { get { if (gate != null) EnsurePainted(); return pixels; } }
    public TextureFilter Filter = TextureFilter.Bilinear;
    public TextureWrap Wrap = TextureWrap.Repeat;
    public bool Mipmaps = true;
    public int Version { get { if (gate != null) EnsurePainted(); return version; } }
    /// <summary>False while a deferred texture waits for its first reader.</summary>
    public bool IsPainted => Volatile.Read(ref painter) == null;

    public void Apply() { if (gate != null) EnsurePainted(); version++; }

    private void EnsurePainted()
    {
        if (Volatile.Read(ref painter) == null) return;
        lock (gate!)
        {
            // The painter itself writes through the same members.
            if (painter == null || paintingThread == Environment.CurrentManagedThreadId) return;
            paintingThread = Environment.CurrentManagedThreadId;
            using var part = LoadProfile.Measure("textures");
            try { painter(this); }
            finally
            {
                paintingThread = 0;
                Volatile.Write(ref painter, null);
            }
        }
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        Apply();
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Textures made from numbers: the game ships no picture files.</summary>
public static class TextureGen
{
    public static Texture Solid(Color color, int size = 4, string name = "Solid")
    {
        using var part = LoadProfile.Measure("textures");
        var t = new Texture(size, size, name);
        t.Fill(color);
        return t;
    }

    /// <summary>Tileable value noise with a few octaves, blended between two colours.</summary>
    public static Texture Noise(int size, Color dark, Color light, int seed = 1, int cells = 8, int octaves = 4, string name = "Noise")
    {
        using var part = LoadProfile.Measure("textures");
        var t = new Texture(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = Fbm(x / (float)size, y / (float)size, seed, Math.Max(1, cells), Math.Max(1, octaves));
                t.SetPixel(x, y, Color.Lerp(dark, light, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>Running-bond bricks with mortar lines, each brick slightly different in shade.</summary>
    public static Texture Bricks(int size, Color brick, Color mortar, int rows = 8, int columns = 4, float mortarWidth = 0.06f, int seed = 2, string name = "Bricks")
    {
        using var part = LoadProfile.Measure("textures");
        var t = new Texture(size, size, name);
        rows = Math.Max(1, rows); columns = Math.Max(1, columns);
        for (int y = 0; y < size; y++)
        {
            float fy = y / (float)size * rows;
            int row = (int)fy;
            float ly = fy - row;
            for (int x = 0; x < size; x++)
            {
                float fx = x / (float)size * columns + (row % 2 == 1 ? 0.5f : 0f);
                int col = (int)MathF.Floor(fx);
                float lx = fx - col;
                col = ((col % columns) + columns) % columns;
                bool isMortar = ly < mortarWidth * rows / 2 || ly > 1 - mortarWidth * rows / 2 || lx < mortarWidth * columns / 2 || lx > 1 - mortarWidth * columns / 2;
                float grain = Fbm(x / (float)size, y / (float)size, seed, 16, 2);
                if (isMortar) t.SetPixel(x, y, (mortar * (0.85f + 0.3f * grain)) with { A = mortar.A });
                else
                {
                    float shade = 0.8f + 0.4f * Hash(col, row, seed);
                    t.SetPixel(x, y, (brick * (shade * (0.85f + 0.3f * grain))) with { A = brick.A });
                }
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Floor or wall planks running along X, with grain, seams and staggered ends.</summary>
    public static Texture Planks(int size, Color wood, Color seam, int planks = 6, int seed = 3, string name = "Planks")
    {
        using var part = LoadProfile.Measure("textures");
        var t = new Texture(size, size, name);
        planks = Math.Max(1, planks);
        for (int y = 0; y < size; y++)
        {
            float fy = y / (float)size * planks;
            int plank = (int)fy;
            float ly = fy - plank;
            float offset = Hash(plank, 7, seed);
            for (int x = 0; x < size; x++)
            {
                float fx = x / (float)size + offset;
                float lx = fx - MathF.Floor(fx);
                bool isSeam = ly < 0.04f * planks / 2 || lx < 0.01f;
                float grain = Fbm(x / (float)size * 0.25f, y / (float)size * 4f, seed + plank, 8, 3);
                float streak = 0.5f + 0.5f * MathF.Sin((x / (float)size * 40f + grain * 6f) + plank * 3f);
                float shade = 0.75f + 0.2f * Hash(plank, 3, seed) + 0.15f * streak;
                t.SetPixel(x, y, isSeam ? seam : (wood * shade) with { A = wood.A });
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A disc fading out at its edge: HUD circles, soft particles, lamp glows.</summary>
    public static Texture Circle(int size, Color color, float softness = 0.1f, float ringWidth = 0f, string name = "Circle")
    {
        using var part = LoadProfile.Measure("textures");
        var t = new Texture(size, size, name);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r; // 0 centre .. 1 edge
                float a = softness > 0 ? MathEx.Clamp01((1f - d) / softness) : (d <= 1f ? 1f : 0f);
                if (ringWidth > 0f) a *= MathEx.Clamp01((d - (1f - ringWidth)) / MathF.Max(softness, 0.01f));
                t.SetPixel(x, y, color with { A = color.A * a });
            }
        t.Filter = TextureFilter.Bilinear;
        t.Wrap = TextureWrap.Clamp;
        t.Apply();
        return t;
    }

    public static Texture Checker(int size, Color a, Color b, int cells = 8, string name = "Checker")
    {
        using var part = LoadProfile.Measure("textures");
        var t = new Texture(size, size, name);
        cells = Math.Max(1, cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
        t.Filter = TextureFilter.Point;
        t.Apply();
        return t;
    }

    /// <summary>Fractal value noise in 0..1, tileable over the unit square.</summary>
    public static float Fbm(float u, float v, int seed, int cells, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int n = cells << o;
            sum += amp * ValueNoise(u * n, v * n, n, seed + o * 131);
            norm += amp;
            amp *= 0.5f;
        }
        return norm > 0 ? sum / norm : 0f;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int X0 = Mod(x0, period), X1 = Mod(x0 + 1, period), Y0 = Mod(y0, period), Y1 = Mod(y0 + 1, period);
        float a = Hash(X0, Y0, seed), b = Hash(X1, Y0, seed), c = Hash(X0, Y1, seed), d = Hash(X1, Y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>A repeatable pseudo-random value in 0..1 for a cell.</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
