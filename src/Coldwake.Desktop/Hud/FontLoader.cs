using System.Diagnostics;
using Coldwake.Engine;
using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Coldwake.Desktop.Hud;

/// <summary>
/// Finds a sans-serif TTF with Cyrillic on the system (DejaVu Sans first, through fontconfig, then
/// the usual font folders) and loads the glyphs the game's two languages need. Falls back to
/// raylib's built-in font, which has no Cyrillic, with one log line.
/// </summary>
internal static class FontLoader
{
    public const int AtlasSize = 40;

    private static readonly string[] Families = { "DejaVu Sans", "Noto Sans", "Liberation Sans", "FreeSans", "Arial" };

    private static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
    };

    /// <summary>Basic Latin, Latin-1, Cyrillic and the punctuation the texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        // Cyrillic without the historic letters and combining signs (0x460-0x48F) no text uses.
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        for (int c = 0x490; c <= 0x4FF; c++) list.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x221E })
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    public static (Font font, bool custom) Load()
    {
        var path = Find();
        if (path != null)
        {
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 100)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
        }
        Log.Warning("No TTF font with Cyrillic found (looked for DejaVu Sans and others); using raylib's built-in font, which shows Cyrillic as '?'.");
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>The first existing file among fontconfig's answers and the usual places.</summary>
    public static string? Find()
    {
        foreach (var family in Families)
        {
            var f = FcMatch(family);
            if (f != null && File.Exists(f) && Path.GetFileName(f).Contains(family.Split(' ')[0], StringComparison.OrdinalIgnoreCase)) return f;
        }
        foreach (var f in KnownFiles) if (File.Exists(f)) return f;
        return null;
    }

    private static string? FcMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family + ":lang=ru");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig here
        }
    }
}
