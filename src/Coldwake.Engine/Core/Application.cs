using System.Diagnostics;

namespace Coldwake.Engine;

/// <summary>Application-wide services: quitting, the frame-rate request, links, the device language and clipboard.</summary>
public static class Application
{
    /// <summary>Starts a program for a link. Replaced in tests; the default starts the desktop's opener without a shell.</summary>
    public static Func<Uri, bool> LinkOpener { get; set; } = DefaultOpen;

    /// <summary>The device language's English name, as the game reads it ("Russian", "English", ...).</summary>
    public static Func<string> DeviceLanguage { get; set; } = () => System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName switch
    {
        "ru" => "Russian",
        "uk" => "Ukrainian",
        "be" => "Belarusian",
        "en" => "English",
        "de" => "German",
        "fr" => "French",
        "es" => "Spanish",
        _ => System.Globalization.CultureInfo.CurrentUICulture.EnglishName.Split(' ')[0],
    };

    /// <summary>The system clipboard's text; the front end wires it to the window.</summary>
    public static string Clipboard { get; set; } = "";

    public static int TargetFrameRate
    {
        get => GameRuntime.Current.TargetFrameRate;
        set => GameRuntime.Current.TargetFrameRate = value;
    }

    public static void Quit()
    {
        Preferences.Save();
        GameRuntime.Current.QuitRequested = true;
    }

    /// <summary>
    /// Opens an http or https link in the system browser. Only absolute web addresses are accepted, and
    /// the opener is started with the address as its single argument, never through a shell.
    /// </summary>
    public static bool OpenLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Refused to open '{url}': not a web address.");
            return false;
        }
        try { return LinkOpener(uri); }
        catch (Exception e) { Log.Warning($"Could not open a link: {e.Message}"); return false; }
    }

    private static bool DefaultOpen(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}
