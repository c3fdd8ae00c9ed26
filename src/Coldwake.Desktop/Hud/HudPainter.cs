using System.Numerics;
using Coldwake.Desktop.Rendering;
using Coldwake.Engine;
using Coldwake.Game;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = Coldwake.Engine.Color;
using Image = Coldwake.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Coldwake.Desktop.Hud;

/// <summary>One raylib call of a drawn HUD, kept so the benchmark's plain loop can repeat the same HUD.</summary>
internal struct HudOp
{
    public enum Kind { Rect, Texture, Text, Rounded }
    public Kind What;
    public Rectangle Dst, Src;
    public Texture2D Texture;
    public string? Text;
    public Vector2 Position;
    public float Size;
    public Color Color;
}

/// <summary>
/// Draws the HUD over the 3D view at full window resolution from the HUD system's draw list:
/// images (plain, textured, filled horizontally, vertically or radially), labels (wrapped and
/// aligned in their rectangle) and the key hints of buttons.
/// </summary>
internal sealed class HudPainter : IDisposable
{
    private readonly Font font;
    private readonly bool customFont;
    private readonly GpuCache gpu;
    private readonly List<HudDrawItem> items = new(256);
    private readonly TextLayout layout;

    public HudPainter(GpuCache gpu)
    {
        this.gpu = gpu;
        (font, customFont) = FontLoader.Load();
        layout = new TextLayout(font);
    }

    public Font Font => font;

    /// <summary>When set, every plain draw call of the next frames is also written here.</summary>
    public List<HudOp>? Recorder;
    public bool HasCyrillic => customFont;

    /// <summary>Tells the HUD the window's size; called before the game's frame too, so the HUD lays out for the window it will be drawn in.</summary>
    public static void Resize(GameRuntime runtime, int width, int height) => runtime.FindSystem<HudSystem>()?.SetScreenSize(width, height);

    public void Draw(GameRuntime runtime, int width, int height)
    {
        var hud = runtime.FindSystem<HudSystem>();
        if (hud == null) return;
        hud.SetScreenSize(width, height);
        hud.CollectDrawList(items);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case HudDrawKind.Image: DrawImage(it); break;
                case HudDrawKind.Label: DrawLabel(it); break;
                case HudDrawKind.KeyHint: DrawKeyHint(it); break;
            }
        }
        items.Clear();
    }

    private static Color ToRl(EngineColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void DrawImage(in HudDrawItem it)
    {
        var color = ToRl(it.Color);
        if (color.A == 0 || it.FillAmount <= 0f) return;
        var rect = it.Rect;
        var uv = it.Uv;
        Texture2D tex = default;
        bool textured = it.Texture != null;
        if (textured)
        {
            tex = gpu.GetTexture(it.Texture!);
            if (it.PreserveAspect)
            {
                float aspect = uv.Width * it.Texture!.Width / MathF.Max(1e-3f, uv.Height * it.Texture.Height);
                float w = rect.Width, h = rect.Height;
                if (w / MathF.Max(h, 1e-3f) > aspect) w = h * aspect; else h = w / aspect;
                rect = new Engine.Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            }
        }

        if (it.ImageType == ImageType.Filled && it.FillAmount < 1f)
        {
            if (it.FillMethod == FillMethod.Radial360) { DrawRadial(it, rect, uv, tex, textured, color); return; }
            float f = it.FillAmount;
            if (it.FillMethod == FillMethod.Horizontal)
            {
                bool fromRight = it.FillOrigin == FillOrigin.Right;
                float w = rect.Width * f, uw = uv.Width * f;
                rect = new Engine.Rect(fromRight ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
                uv = new Engine.Rect(fromRight ? uv.XMax - uw : uv.X, uv.Y, uw, uv.Height);
            }
            else
            {
                bool fromTop = it.FillOrigin == FillOrigin.Top;
                float h = rect.Height * f, uh = uv.Height * f;
                rect = new Engine.Rect(rect.X, fromTop ? rect.Y : rect.YMax - h, rect.Width, h);
                uv = new Engine.Rect(uv.X, fromTop ? uv.Y : uv.YMax - uh, uv.Width, uh);
            }
        }

        var dst = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (!textured)
        {
            Raylib.DrawRectangleRec(dst, color);
            Recorder?.Add(new HudOp { What = HudOp.Kind.Rect, Dst = dst, Color = color });
            return;
        }
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
        Recorder?.Add(new HudOp { What = HudOp.Kind.Texture, Dst = dst, Src = src, Texture = tex, Color = color });
    }

    /// <summary>A clock-hand fill: a fan from the centre to the rectangle's edge over the filled angle.</summary>
    private void DrawRadial(in HudDrawItem it, Engine.Rect rect, Engine.Rect uv, Texture2D tex, bool textured, Color color)
    {
        var c = rect.Center;
        // Start angle by origin, measured clockwise from straight up on screen.
        float start = it.FillOrigin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
        float sweep = 360f * it.FillAmount * (it.FillClockwise ? 1f : -1f);
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        // Quads with a repeated corner: rlgl resets the texture when the primitive mode changes, so
        // staying in quad mode keeps the picture bound.
        Rlgl.SetTexture(textured ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = EdgePoint(rect, start);
        for (int s = 1; s <= steps; s++)
        {
            var next = EdgePoint(rect, start + sweep * s / steps);
            // Counter-clockwise on screen with +Y down is what raylib's 2D mode draws as front.
            var (a, b) = sweep >= 0 ? (next, prev) : (prev, next);
            Vertex(c, rect, uv); Vertex(a, rect, uv); Vertex(b, rect, uv); Vertex(b, rect, uv);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Engine.Rect rect, Engine.Rect uv)
    {
        float u = uv.X + (p.X - rect.X) / MathF.Max(rect.Width, 1e-3f) * uv.Width;
        float v = uv.Y + (p.Y - rect.Y) / MathF.Max(rect.Height, 1e-3f) * uv.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> (clockwise from up) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Engine.Rect r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.Center + d * MathF.Min(tx, ty);
    }

    private void DrawLabel(in HudDrawItem it)
    {
        var color = ToRl(it.Color);
        if (color.A == 0 || it.FontSize < 1f) return;
        var text = it.Text!;
        if (text.Length == 0) text = CaptionOf(it.Element as Label);
        if (text.Length == 0) return;
        DrawText(text, it.Rect, it.FontSize, it.Alignment, it.Wrap, it.Bold, it.LineSpacing, color);
    }

    /// <summary>
    /// What an empty label is about to say. A localized caption is filled a frame or two after its
    /// label starts; until then the painter shows the text it will get, so the first frame of a
    /// scene already carries every caption.
    /// </summary>
    internal static string CaptionOf(Label? label)
    {
        if (label == null || label.Text.Length != 0) return label?.Text ?? "";
        var loc = label.GetComponent<LocalizedText>();
        if (loc == null || loc.isLoaded || loc.textID.Length == 0 || !LangController.instance.Exists()) return "";
        return LangController.instance!.GetText(loc.textID) + loc.addedPastText;
    }

    private void DrawText(string text, Engine.Rect rect, float size, TextAlignment align, bool wrap, bool bold, float spacing, Color color)
    {
        var lines = layout.Lines(text, size, wrap ? rect.Width : float.PositiveInfinity);
        float lineHeight = size * 1.15f * MathF.Max(0.1f, spacing);
        float total = lines.Count * lineHeight;
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.YMax - total };
        for (int i = 0; i < lines.Count; i++)
        {
            var (line, w) = lines[i];
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) / 2));
            Raylib.DrawTextEx(font, line, pos, size, 0f, color);
            Recorder?.Add(new HudOp { What = HudOp.Kind.Text, Text = line, Position = pos, Size = size, Color = color });
            if (bold)
            {
                Raylib.DrawTextEx(font, line, pos + new Vector2(MathF.Max(1f, size / 24f), 0), size, 0f, color);
                Recorder?.Add(new HudOp { What = HudOp.Kind.Text, Text = line, Position = pos + new Vector2(MathF.Max(1f, size / 24f), 0), Size = size, Color = color });
            }
            y += lineHeight;
        }
    }

    /// <summary>The key a button answers to, in a small plate at its top right corner.</summary>
    private void DrawKeyHint(in HudDrawItem it)
    {
        float size = MathF.Max(11f, it.FontSize);
        var lines = layout.Lines(it.Text!, size, float.PositiveInfinity);
        float w = lines.Count > 0 ? lines[0].width : 0;
        float pad = size * 0.3f;
        var plate = new Rectangle(it.Rect.XMax - w - pad * 2, it.Rect.Y, w + pad * 2, size * 1.25f);
        var back = it.Interactable ? new Color(0, 0, 0, 170) : new Color(0, 0, 0, 90);
        var fore = it.Interactable ? new Color(255, 236, 180, 255) : new Color(180, 180, 180, 140);
        Raylib.DrawRectangleRounded(plate, 0.35f, 4, back);
        Recorder?.Add(new HudOp { What = HudOp.Kind.Rounded, Dst = plate, Color = back });
        DrawText(it.Text!, new Engine.Rect(plate.X, plate.Y, plate.Width, plate.Height), size, TextAlignment.MiddleCenter, false, false, 1f, fore);
    }

    public void Dispose()
    {
        if (customFont) Raylib.UnloadFont(font);
    }
}

/// <summary>Breaks texts into lines that fit a width, remembering recent results so steady HUD text costs nothing per frame.</summary>
internal sealed class TextLayout
{
    private readonly Font font;
    private readonly Dictionary<(string, int, int), List<(string line, float width)>> cache = new();

    public TextLayout(Font font) { this.font = font; }

    public float Measure(string s, float size) => s.Length == 0 ? 0f : Raylib.MeasureTextEx(font, s, size, 0f).X;

    public List<(string line, float width)> Lines(string text, float size, float maxWidth)
    {
        int w = float.IsPositiveInfinity(maxWidth) ? -1 : (int)maxWidth;
        var key = (text, (int)(size * 4), w);
        if (cache.TryGetValue(key, out var lines)) return lines;
        if (cache.Count > 2048) cache.Clear(); // texts that keep changing (timers, counters) must not pile up
        lines = new List<(string, float)>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (w < 0) { lines.Add((para, Measure(para, size))); continue; }
            var words = para.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure(attempt, size) > maxWidth)
                {
                    lines.Add((current, Measure(current, size)));
                    current = word;
                }
                else current = attempt;
            }
            lines.Add((current, Measure(current, size)));
        }
        cache[key] = lines;
        return lines;
    }
}
