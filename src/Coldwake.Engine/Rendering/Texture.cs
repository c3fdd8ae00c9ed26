using System.Runtime.CompilerServices;

namespace Coldwake.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// A picture made in code: RGBA bytes, rows from the top. The front end uploads it once and again
/// whenever <see cref="Version"/> changes (call <see cref="Apply"/> after editing the pixels).
/// </summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, string name = "Texture") : this(width, height, name, paint: null) { }

    private Texture(int width, int height, string name, Action<Texture>? paint)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216) throw new ArgumentOutOfRangeException(nameof(width), "A texture is 1 to 16M pixels.");
        Width = width;
        Height = height;
        Name = name;
        // A deferred texture gets its bytes when it is painted: one that is never read costs nothing.
        if (paint == null) pixels = new byte[width * height * 4];
        else { painter = paint; gate = new object(); }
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
        return new Texture(width, height, name, paint);
    }

    private byte[]? pixels;
    private int version = 1;
    private Action<Texture>? painter;
    private readonly object? gate;
    private int paintingThread;

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes per pixel, row by row from the top.</summary>
    public byte[] Pixels { get { if (gate != null) EnsurePainted(); return pixels!; } }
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
            pixels ??= new byte[Width * Height * 4];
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
        Put(Pixels, (y * Width + x) * 4, c);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        var px = Pixels;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void Fill(Color c)
    {
        var px = Pixels;
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        Apply();
    }

    /// <summary>Writes a colour as four bytes at byte index <paramref name="i"/>: painters fill their bytes straight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Put(byte[] px, int i, Color c)
    {
        px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// Textures made from numbers: the game ships no picture files. Each is painted when first read
/// (see <see cref="Texture.Deferred"/>), so a material made for a scene that never draws it, or
/// asked for again after it was cached, paints nothing; painters write their bytes straight.
/// </summary>
public static class TextureGen
{
    public static Texture Solid(Color color, int size = 4, string name = "Solid")
    {
        var t = new Texture(size, size, name);
        t.Fill(color);
        return t;
    }

    /// <summary>Tileable value noise with a few octaves, blended between two colours.</summary>
    public static Texture Noise(int size, Color dark, Color light, int seed = 1, int cells = 8, int octaves = 4, string name = "Noise")
    {
        cells = Math.Max(1, cells); octaves = Math.Max(1, octaves);
        return Texture.Deferred(size, size, name, t =>
        {
            var px = t.Pixels;
            for (int y = 0, i = 0; y < size; y++)
                for (int x = 0; x < size; x++, i += 4)
                    Texture.Put(px, i, Color.Lerp(dark, light, Fbm(x / (float)size, y / (float)size, seed, cells, octaves)));
            t.Apply();
        });
    }

    /// <summary>Running-bond bricks with mortar lines, each brick slightly different in shade.</summary>
    public static Texture Bricks(int size, Color brick, Color mortar, int rows = 8, int columns = 4, float mortarWidth = 0.06f, int seed = 2, string name = "Bricks")
    {
        rows = Math.Max(1, rows); columns = Math.Max(1, columns);
        return Texture.Deferred(size, size, name, t =>
        {
            var px = t.Pixels;
            for (int y = 0, i = 0; y < size; y++)
            {
                float fy = y / (float)size * rows;
                int row = (int)fy;
                float ly = fy - row;
                bool mortarRow = ly < mortarWidth * rows / 2 || ly > 1 - mortarWidth * rows / 2;
                for (int x = 0; x < size; x++, i += 4)
                {
                    float fx = x / (float)size * columns + (row % 2 == 1 ? 0.5f : 0f);
                    int col = (int)MathF.Floor(fx);
                    float lx = fx - col;
                    col = ((col % columns) + columns) % columns;
                    bool isMortar = mortarRow || lx < mortarWidth * columns / 2 || lx > 1 - mortarWidth * columns / 2;
                    float grain = Fbm(x / (float)size, y / (float)size, seed, 16, 2);
                    if (isMortar) Texture.Put(px, i, (mortar * (0.85f + 0.3f * grain)) with { A = mortar.A });
                    else
                    {
                        float shade = 0.8f + 0.4f * Hash(col, row, seed);
                        Texture.Put(px, i, (brick * (shade * (0.85f + 0.3f * grain))) with { A = brick.A });
                    }
                }
            }
            t.Apply();
        });
    }

    /// <summary>Floor or wall planks running along X, with grain, seams and staggered ends.</summary>
    public static Texture Planks(int size, Color wood, Color seam, int planks = 6, int seed = 3, string name = "Planks")
    {
        planks = Math.Max(1, planks);
        return Texture.Deferred(size, size, name, t =>
        {
            var px = t.Pixels;
            for (int y = 0, i = 0; y < size; y++)
            {
                float fy = y / (float)size * planks;
                int plank = (int)fy;
                float ly = fy - plank;
                float offset = Hash(plank, 7, seed);
                float tone = 0.75f + 0.2f * Hash(plank, 3, seed);
                bool seamRow = ly < 0.04f * planks / 2;
                for (int x = 0; x < size; x++, i += 4)
                {
                    float fx = x / (float)size + offset;
                    float lx = fx - MathF.Floor(fx);
                    if (seamRow || lx < 0.01f) { Texture.Put(px, i, seam); continue; }
                    float grain = Fbm(x / (float)size * 0.25f, y / (float)size * 4f, seed + plank, 8, 3);
                    float streak = 0.5f + 0.5f * MathF.Sin((x / (float)size * 40f + grain * 6f) + plank * 3f);
                    Texture.Put(px, i, (wood * (tone + 0.15f * streak)) with { A = wood.A });
                }
            }
            t.Apply();
        });
    }

    /// <summary>A disc fading out at its edge: HUD circles, soft particles, lamp glows.</summary>
    public static Texture Circle(int size, Color color, float softness = 0.1f, float ringWidth = 0f, string name = "Circle")
    {
        var texture = Texture.Deferred(size, size, name, t =>
        {
            var px = t.Pixels;
            float r = size * 0.5f;
            for (int y = 0, i = 0; y < size; y++)
                for (int x = 0; x < size; x++, i += 4)
                {
                    float dx = x + 0.5f - r, dy = y + 0.5f - r;
                    float d = MathF.Sqrt(dx * dx + dy * dy) / r; // 0 centre .. 1 edge
                    float a = softness > 0 ? MathEx.Clamp01((1f - d) / softness) : (d <= 1f ? 1f : 0f);
                    if (ringWidth > 0f) a *= MathEx.Clamp01((d - (1f - ringWidth)) / MathF.Max(softness, 0.01f));
                    Texture.Put(px, i, color with { A = color.A * a });
                }
            t.Apply();
        });
        texture.Filter = TextureFilter.Bilinear;
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }

    public static Texture Checker(int size, Color a, Color b, int cells = 8, string name = "Checker")
    {
        cells = Math.Max(1, cells);
        var texture = Texture.Deferred(size, size, name, t =>
        {
            var px = t.Pixels;
            for (int y = 0, i = 0; y < size; y++)
                for (int x = 0; x < size; x++, i += 4)
                    Texture.Put(px, i, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
            t.Apply();
        });
        texture.Filter = TextureFilter.Point;
        return texture;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int X0 = Mod(x0, period), X1 = Mod(x0 + 1, period), Y0 = Mod(y0, period), Y1 = Mod(y0 + 1, period);
        float a = Hash(X0, Y0, seed), b = Hash(X1, Y0, seed), c = Hash(X0, Y1, seed), d = Hash(X1, Y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    // Noise samples the unit square, so the cell is nearly always inside the period already: two
    // divisions per corner were most of a texture's painting.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Mod(int a, int m) => m > 0 && (uint)a < (uint)m ? a : ((a % m) + m) % m;

    /// <summary>A repeatable pseudo-random value in 0..1 for a cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
