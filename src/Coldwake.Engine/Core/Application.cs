using System.Diagnostics;

namespace Coldwake.Engine;

/// <summary>
/// The application-wide services of one runtime: the log switch, links, the device language and
/// the clipboard. <see cref="Application"/> and <see cref="Log.Enabled"/> read the current runtime's.
/// </summary>
public sealed class ApplicationState
{
    /// <summary>The diagnostic log's switch: when off, lines are dropped.</summary>
    public bool LogEnabled { get; set; } = true;

    /// <summary>Starts a program for a link. Replaced in tests; the default starts the desktop's opener without a shell.</summary>
    public Func<Uri, bool> LinkOpener { get; set; } = DefaultOpen;

    /// <summary>The device language's English name, as the game reads it ("Russian", "English", ...).</summary>
    public Func<string> DeviceLanguage { get; set; } = SystemLanguage;

    /// <summary>The system clipboard's text; the front end wires it to the window.</summary>
    public string Clipboard { get; set; } = "";

    private static string SystemLanguage() => System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName switch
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

    private static bool DefaultOpen(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}

/// <summary>Application-wide services of the running game: quitting, the frame-rate request, links, the device language and clipboard.</summary>
public static class Application
{
    private static ApplicationState S => GameRuntime.Current.Application;

    /// <inheritdoc cref="ApplicationState.LinkOpener"/>
    public static Func<Uri, bool> LinkOpener { get => S.LinkOpener; set => S.LinkOpener = value; }

    /// <inheritdoc cref="ApplicationState.DeviceLanguage"/>
    public static Func<string> DeviceLanguage { get => S.DeviceLanguage; set => S.DeviceLanguage = value; }

    /// <inheritdoc cref="ApplicationState.Clipboard"/>
    public static string Clipboard { get => S.Clipboard; set => S.Clipboard = value; }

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
}
