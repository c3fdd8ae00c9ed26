/*
 * Builds a settings page in code and ties its controls to handlers on one DesktopSettingsUI
 * component. Build makes a dimmed backdrop and a box, fills the left column and then the right one
 * from a running y, and stores the sliders and toggles in the component's fields. Two buttons with
 * a PanelSwitch apiece swap this page and the settings panel: one inside the box leads back, one
 * on the settings box leads in. The page is handed back switched off, so it shows once the way in
 * is used.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;
using static Coldwake.Content.SettingsPanelTemplate;

namespace Coldwake.Content;

/// <summary>
/// The desktop settings, a page of the settings panel: the view and the HUD on the left, the window
/// and the sound on the right. Opened from the settings panel; its way back stores the settings and
/// returns there.
/// </summary>
public static class DesktopSettingsPanel
{
    /// <summary>
    /// Left and Right are the columns' x, Row the step between sliders. Six rows on the left run
    /// from 150 to 675, which keeps them inside the box of 900.
    /// </summary>
    private const float Left = 70f, Right = 820f, Row = 105f, Top = 150f;

    /// <summary>
    /// Order matters: the window slider runs from 0 to 2, one value for each entry here, so a
    /// further mode needs a higher maximum in Build as well.
    /// </summary>
    public static readonly string[] WindowModeIDs = { "windowModeWindowed", "windowModeBorderless", "windowModeFullscreen" };
    public static readonly string[] MotionIDs = { "motionFull", "motionReduced", "motionOff" };
    /// <summary>
    /// The language slider runs from 0 to 1 and starts at 1, the position of languageEnglish.
    /// </summary>
    public static readonly string[] LanguageIDs = { "languageRussian", "languageEnglish" };

    /// <summary>Builds the page under <paramref name="parent"/> (switched off) and a button on <paramref name="settingsBox"/> that opens it.</summary>
    public static GameObject Build(GameObject parent, GameObject settingsPanel, GameObject settingsBox, GameObject focusMark)
    {
        var panel = Fill(parent, "DesktopSettingsPanel");
        Image(panel, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var box = Node(panel, "Box", Center, Vector2.Zero, new Vector2(1500, 900));
        Image(box, new Color(0.05f, 0.06f, 0.07f, 0.94f));
        Label(box, "Title", "", HudKit.Top, new Vector2(0, 24), new Vector2(900, 64), 50, TextAlignment.MiddleCenter, "desktopSettings").Color = Accent;
        // Added before the rows, because they take its methods as callbacks and their controls go
        // into its fields.
        var ui = panel.AddComponent<DesktopSettingsUI>();

        float y = Top;
        ui.fieldOfViewSlider = SliderRow(box, "FieldOfView", "fieldOfView", Left, y, DesktopSettings.MinFieldOfView, DesktopSettings.MaxFieldOfView, DesktopSettings.DefaultFieldOfView, true, ui.ChangeFieldOfView, SliderReadout.Kind.Degrees);
        // The step is added before the row is made, so this one sits at 255, the next at 360. A
        // row put in between pushes the later ones down.
        ui.hudScaleSlider = SliderRow(box, "HudScale", "hudScale", Left, y += Row, DesktopSettings.MinHudScale, DesktopSettings.MaxHudScale, 1f, false, ui.ChangeHudScale, SliderReadout.Kind.Factor);
        ui.subtitleSizeSlider = SliderRow(box, "SubtitleSize", "subtitleSize", Left, y += Row, DesktopSettings.MinSubtitleSize, DesktopSettings.MaxSubtitleSize, 1f, false, ui.ChangeSubtitleSize, SliderReadout.Kind.Factor);
        ui.motionComfortSlider = Named(SliderRow(box, "MotionComfort", "motionComfort", Left, y += Row, 0f, 2f, 0f, true, ui.ChangeMotionComfort, SliderReadout.Kind.Named), MotionIDs);
        ui.languageSlider = Named(SliderRow(box, "Language", "languageSetting", Left, y += Row, 0f, 1f, 1f, true, ui.ChangeLanguage, SliderReadout.Kind.Named), LanguageIDs);
        ui.windowModeSlider = Named(SliderRow(box, "WindowMode", "windowMode", Left, y += Row, 0f, 2f, 0f, true, ui.ChangeWindowMode, SliderReadout.Kind.Named), WindowModeIDs);

        ui.crosshairToggle = ToggleRow(box, "Crosshair", "crosshair", Top, ui.ChangeCrosshair);
        ui.vsyncToggle = ToggleRow(box, "VSync", "vsync", Top + 65f, ui.ChangeVSync);
        // Leaves room for the two toggles at 150 and 215: the sliders start at 300 and end at 720.
        y = Top + 150f;
        ui.frameCapSlider = SliderRow(box, "FrameCap", "frameCap", Right, y, 0f, 240f, 0f, true, ui.ChangeFrameCap, SliderReadout.Kind.FrameCap);
        ui.masterVolumeSlider = SliderRow(box, "MasterVolume", "volumeMaster", Right, y += Row, 0f, 1f, 1f, false, ui.ChangeMasterVolume, SliderReadout.Kind.Percent);
        ui.effectsVolumeSlider = SliderRow(box, "EffectsVolume", "volumeEffects", Right, y += Row, 0f, 1f, 1f, false, ui.ChangeEffectsVolume, SliderReadout.Kind.Percent);
        ui.ambienceVolumeSlider = SliderRow(box, "AmbienceVolume", "volumeAmbience", Right, y += Row, 0f, 1f, 1f, false, ui.ChangeAmbienceVolume, SliderReadout.Kind.Percent);
        ui.voiceVolumeSlider = SliderRow(box, "VoiceVolume", "volumeVoice", Right, y += Row, 0f, 1f, 1f, false, ui.ChangeVoiceVolume, SliderReadout.Kind.Percent);

        var back = Raised(Button(box, "Back", "", BottomLeft, new Vector2(70, -30), new Vector2(320, 80), Key.Escape, "back", 32));
        // Registered ahead of the switch below, so that in order of registration the settings are
        // stored before the page is hidden.
        back.OnClick.AddListener(ui.SaveOptions);
        var close = back.GameObject.AddComponent<PanelSwitch>();
        close.hide = panel; close.show = settingsPanel;
        back.OnClick.AddListener(close.Switch);
        var nav = panel.AddComponent<ScreenNavigator>();
        nav.focusMark = focusMark;
        // Cancelling is given the same button, so that it shares the way back with its saving.
        nav.cancel = back;
        nav.first = ui.fieldOfViewSlider;

        // The way in: the settings page's top right corner (its bottom row holds the way back and the key bindings).
        var open = Raised(Button(settingsBox, "DesktopSettings", "", TopRight, new Vector2(-30, 20), new Vector2(360, 70), InputBinding.None, "desktopSettings", 27));
        var show = open.GameObject.AddComponent<PanelSwitch>();
        show.hide = settingsPanel; show.show = panel;
        open.OnClick.AddListener(show.Switch);
        // Switched off last, when the controls, listeners and navigation are in place.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Hands the slider's readout its list of text ids and returns the same slider, so the call can
    /// wrap SliderRow within an assignment. A slider with no SliderReadout on its own object comes
    /// back unchanged and the ids go unused.
    /// </summary>
    private static Slider Named(Slider s, string[] ids)
    {
        var readout = s.GameObject.GetComponent<SliderReadout>();
        if (readout != null) readout.names = ids;
        return s;
    }
}
