using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content;

/// <summary>Hands a slider's or toggle's change on to operations that take no value (the settings' Change… calls).</summary>
public sealed class ChangeRelay : Behaviour
{
    public HudEvent onChanged = new();
    public void Slid(float _) => onChanged.Invoke();
    public void Flipped(bool _) => onChanged.Invoke();
}

/// <summary>Hides one panel and shows another: the way into a sub-screen and back out of it.</summary>
public sealed class PanelSwitch : Behaviour
{
    public GameObject? hide;
    public GameObject? show;

    public void Switch()
    {
        if (hide.Exists()) hide.SetActive(false);
        if (show.Exists()) show.SetActive(true);
    }
}

/// <summary>A menu button that loads one scene through the menu's scene loader.</summary>
public sealed class SceneButton : Behaviour
{
    public SceneLoader? loader;
    public string scene = "";

    public void Load() { if (loader.Exists()) loader.LoadScene(scene); }
}

/// <summary>Calls its listeners whenever its object is switched on (a panel that refreshes as it opens).</summary>
public sealed class OnEnableEvent : Behaviour
{
    public HudEvent onEnabled = new();
    protected override void OnEnable() => onEnabled.Invoke();
}

/// <summary>A key of the code pad: types its digit.</summary>
public sealed class DigitKey : Behaviour
{
    public GraphicSettingsUI? screens;
    public int digit;

    public void Press() { if (screens.Exists()) screens.AddDigit(digit); }
}

/// <summary>The gamepad's Start button pauses a level in play (its B button resumes, as the pause menu's way back).</summary>
public sealed class GamepadPause : Behaviour
{
    public GraphicSettingsUI? screens;

    protected override void Update()
    {
        if (screens.Exists() && Input.GetGamepadButtonDown(GamepadButton.Start)) screens.PauseIfPlaying();
    }
}

/// <summary>Prints a settings slider's value beside its caption: a share, a distance, a count, a quality level or a factor.</summary>
public sealed class SliderReadout : Behaviour
{
    public enum Kind { Percent, Metres, Whole, Quality, Factor, Degrees, FrameCap, Named }

    public Slider? slider;
    public Label? label;
    public Kind kind;
    public static readonly string[] QualityIDs = { "qualityLow", "qualityMedium", "qualityHigh", "qualityUltra" };
    /// <summary>For <see cref="Kind.Named"/>: the text ID of each whole value from 0.</summary>
    public string[] names = Array.Empty<string>();

    [NotCopied] private float shown = float.NaN;
    [NotCopied] private LangController.Language shownIn;

    protected override void OnEnable() => shown = float.NaN;

    protected override void Update()
    {
        if (!slider.Exists() || !label.Exists()) return;
        var lang = LangController.instance;
        var language = lang.Exists() ? lang.currLang : LangController.Language.Eng;
        float v = slider!.Value;
        if (v == shown && language == shownIn) return;
        shown = v;
        shownIn = language;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        label!.Text = kind switch
        {
            Kind.Percent => string.Format(inv, "{0:F0} %", v * 100f),
            Kind.Metres => string.Format(inv, Text(lang, "unitMetres"), MathF.Round(v)),
            Kind.Whole => string.Format(inv, "{0:F0}", v),
            Kind.Quality => Text(lang, QualityIDs[Math.Clamp((int)v, 0, QualityIDs.Length - 1)]),
            Kind.Degrees => string.Format(inv, "{0:F0}°", v),
            Kind.FrameCap => v < 1f ? Text(lang, "frameCapOff") : string.Format(inv, "{0:F0}", v),
            Kind.Named => names.Length == 0 ? "" : Text(lang, names[Math.Clamp((int)v, 0, names.Length - 1)]),
            _ => string.Format(inv, "×{0:F2}", v),
        };
    }

    private static string Text(LangController? lang, string id) => lang.Exists() ? lang.GetText(id) : id;
}
