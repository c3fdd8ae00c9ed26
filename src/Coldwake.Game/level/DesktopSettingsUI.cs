/*
 * Binds the sliders and toggles of a settings panel to the static fields of DesktopSettings, which
 * hold the live values. Awake makes sure the stored settings are loaded before ShowValues copies
 * them into the controls. From then on data flows the other way: a Change method reads its
 * control, writes the field and calls DesktopSettings.Changed to raise the version. Nothing
 * reaches the preference store from those methods until SaveOptions runs. Language stands apart,
 * since its value lives in LangController and raises no version here.
 */
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The desktop settings panel: each control writes its setting the moment it moves (the program
/// and the HUD pick it up on the next frame); leaving the panel stores them all.
/// </summary>
public class DesktopSettingsUI : Behaviour
{
    /// <summary>
    /// Holds the panel whose Awake ran last.
    /// </summary>
    public static DesktopSettingsUI? instance;

    public Slider? fieldOfViewSlider;
    public Slider? hudScaleSlider;
    public Slider? subtitleSizeSlider;
    public Slider? motionComfortSlider;
    public Slider? languageSlider;
    public Slider? windowModeSlider;
    public Slider? frameCapSlider;
    public Slider? masterVolumeSlider;
    public Slider? effectsVolumeSlider;
    public Slider? ambienceVolumeSlider;
    public Slider? voiceVolumeSlider;
    public Toggle? crosshairToggle;
    public Toggle? vsyncToggle;

    protected override void Awake()
    {
        instance = this;
        DesktopSettings.EnsureLoaded();
    }

    /// <summary>The controls show the live values whenever the panel opens.</summary>
    protected override void OnEnable() => ShowValues();

    public void ShowValues()
    {
        Show(fieldOfViewSlider, DesktopSettings.fieldOfView);
        Show(hudScaleSlider, DesktopSettings.hudScale);
        Show(subtitleSizeSlider, DesktopSettings.subtitleSize);
        Show(motionComfortSlider, (int)DesktopSettings.motionComfort);
        // Without a language controller the slider rests on Eng.
        Show(languageSlider, LangController.instance.Exists() ? (int)LangController.instance.currLang : (int)LangController.Language.Eng);
        Show(windowModeSlider, (int)DesktopSettings.windowMode);
        Show(frameCapSlider, DesktopSettings.frameCap);
        Show(masterVolumeSlider, DesktopSettings.masterVolume);
        Show(effectsVolumeSlider, DesktopSettings.effectsVolume);
        Show(ambienceVolumeSlider, DesktopSettings.ambienceVolume);
        Show(voiceVolumeSlider, DesktopSettings.voiceVolume);
        if (crosshairToggle.Exists()) crosshairToggle.SetIsOnWithoutNotify(DesktopSettings.crosshair);
        if (vsyncToggle.Exists()) vsyncToggle.SetIsOnWithoutNotify(DesktopSettings.vsync);
    }

    /// <summary>
    /// Setting the value without notifying keeps a refresh from running the Change methods, which
    /// would raise the version though no setting moved. A control that is not wired up is skipped.
    /// </summary>
    private static void Show(Slider? s, float v) { if (s.Exists()) s.SetValueWithoutNotify(v); }

    /// <summary>
    /// The fallback decides what a missing slider means: the view, HUD and subtitle sizes pass
    /// their current value and so stay put, while the volumes pass 1, full loudness.
    /// </summary>
    private static float Read(Slider? s, float fallback) => s.Exists() ? s.Value : fallback;

    public void ChangeFieldOfView() { DesktopSettings.fieldOfView = Read(fieldOfViewSlider, DesktopSettings.fieldOfView); DesktopSettings.Changed(); }
    public void ChangeHudScale() { DesktopSettings.hudScale = Read(hudScaleSlider, DesktopSettings.hudScale); DesktopSettings.Changed(); }
    public void ChangeSubtitleSize() { DesktopSettings.subtitleSize = Read(subtitleSizeSlider, DesktopSettings.subtitleSize); DesktopSettings.Changed(); }
    /// <summary>
    /// The cast drops the fraction before the clamp, so 1.9 becomes 1 (Reduced) and 5 becomes 2
    /// (Off). The bound 2 is the last MotionComfort value and must grow with the enum.
    /// </summary>
    public void ChangeMotionComfort() { DesktopSettings.motionComfort = (MotionComfort)Math.Clamp((int)Read(motionComfortSlider, 0), 0, 2); DesktopSettings.Changed(); }
    public void ChangeWindowMode() { DesktopSettings.windowMode = (WindowMode)Math.Clamp((int)Read(windowModeSlider, 0), 0, 2); DesktopSettings.Changed(); }
    /// <summary>
    /// Whole frames only, within the range Load accepts: 59.9 gives 59 and 400 gives 360.
    /// </summary>
    public void ChangeFrameCap() { DesktopSettings.frameCap = Math.Clamp((int)Read(frameCapSlider, 0), 0, DesktopSettings.MaxFrameCap); DesktopSettings.Changed(); }
    public void ChangeMasterVolume() { DesktopSettings.masterVolume = Read(masterVolumeSlider, 1f); DesktopSettings.Changed(); }
    public void ChangeEffectsVolume() { DesktopSettings.effectsVolume = Read(effectsVolumeSlider, 1f); DesktopSettings.Changed(); }
    public void ChangeAmbienceVolume() { DesktopSettings.ambienceVolume = Read(ambienceVolumeSlider, 1f); DesktopSettings.Changed(); }
    public void ChangeVoiceVolume() { DesktopSettings.voiceVolume = Read(voiceVolumeSlider, 1f); DesktopSettings.Changed(); }
    public void ChangeCrosshair() { if (crosshairToggle.Exists()) DesktopSettings.crosshair = crosshairToggle.IsOn; DesktopSettings.Changed(); }
    public void ChangeVSync() { if (vsyncToggle.Exists()) DesktopSettings.vsync = vsyncToggle.IsOn; DesktopSettings.Changed(); }

    /// <summary>The language slider picks a table; the language controller swaps every caption and stores the choice.</summary>
    public void ChangeLanguage()
    {
        var lang = LangController.instance;
        if (!lang.Exists()) return;
        var wanted = (LangController.Language)Math.Clamp((int)Read(languageSlider, (int)lang!.currLang), 0, 1);
        // ChangeLang takes no target language, so it is called only when the slider differs from
        // the current one; a move that ends on the same language does nothing.
        if (wanted != lang.currLang) lang.ChangeLang();
    }

    /// <summary>Stores every desktop setting (the panel's way back calls it).</summary>
    public void SaveOptions() => DesktopSettings.Save();
}
