using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The settings panel: graphics sliders on the left, switches and the look controls on the right,
/// each control wired to the settings object's Change… operation, and a way back. Shared by the
/// pause menu and the main menu.
/// </summary>
public static class SettingsPanelTemplate
{
    public static readonly Color Track = new(0f, 0f, 0f, 0.6f);
    public static readonly Color FillColor = new(0.62f, 0.46f, 0.22f);
    public static readonly Color Knob = new(0.95f, 0.9f, 0.8f);

    public sealed record Built(GameObject Panel, Button Back);

    public static Built Build(GameObject parent, GraphicSettingsUI ui, GameObject focusMark)
    {
        var panel = Fill(parent, "SettingsPanel");
        Image(panel, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var box = Node(panel, "Box", Center, Vector2.Zero, new Vector2(1500, 900));
        Image(box, new Color(0.05f, 0.06f, 0.07f, 0.94f));
        Label(box, "Title", "", Top, new Vector2(0, 24), new Vector2(900, 64), 50, TextAlignment.MiddleCenter, "settings").Color = Accent;

        // Left: the graphics sliders. Right: the switches, then the look controls.
        Label(box, "Graphics", "", TopLeft, new Vector2(70, 100), new Vector2(600, 44), 34, textID: "graphics").Color = Accent;
        ui.renderScaleSlider = SliderRow(box, "RenderScale", "renderScale", 70, 160, 0.4f, 1f, 1f, false, ui.ChangeRenderScale, SliderReadout.Kind.Percent);
        ui.cameraDistanceSlider = SliderRow(box, "ViewDistance", "viewDistance", 70, 280, 30f, 400f, 400f, false, ui.ChangeViewDistance, SliderReadout.Kind.Metres);
        ui.shadowQualitySlider = SliderRow(box, "ShadowQuality", "shadowQuality", 70, 400, 0f, 4f, 2f, true, ui.ChangeShadow, SliderReadout.Kind.Whole);
        ui.textureQualitySlider = SliderRow(box, "TextureQuality", "textureQuality", 70, 520, 0f, QualitySettings.Count - 1, 2f, true, ui.SelectTextures, SliderReadout.Kind.Quality);
        ui.grassCountSlider = SliderRow(box, "GrassCount", "grassCount", 70, 640, 0f, 1f, 0.6f, false, ui.ChangeDetailCount, SliderReadout.Kind.Percent);
        ui.showShadowsToggle = ToggleRow(box, "ShowShadows", "showShadows", 160, ui.ChangeShowShadows);
        ui.autoGraphicsToggle = ToggleRow(box, "AutoGraphics", "autoGraphics", 240, ui.ChangeAutoGraphics);
        ui.showHDRToggle = ToggleRow(box, "PostEffects", "postEffects", 320, ui.ChangePostProcess);
        ui.showHDRToggle.SetIsOnWithoutNotify(true); // the scenes' screen effects are on until the settings say otherwise
        ui.showFPSToggle = ToggleRow(box, "ShowFps", "showFps", 400, ui.ChangeFPSShow);

        Label(box, "Controls", "", TopLeft, new Vector2(820, 500), new Vector2(600, 44), 34, textID: "controls").Color = Accent;
        ui.altControlToggle = ToggleRow(box, "AltControl", "altControl", 560, ui.ChangeAltControl);
        ui.altControlInfo = Label(box, "AltControlInfo", "", TopLeft, new Vector2(894, 620), new Vector2(540, 36), 24);
        ui.altControlInfo.Color = new Color(0.7f, 0.7f, 0.68f);
        ui.autoFireToggle = ToggleRow(box, "AutoFire", "autoFire", 670, ui.ChangeAutoFire);
        ui.scrollSpeedSlider = SliderRow(box, "LookSensitivity", "lookSensitivity", 820, 750, 0.25f, 4f, GraphicSettingsUI.StartLookPower, false, ui.ChangeScrollSpeed, SliderReadout.Kind.Factor);

        var back = Raised(Button(box, "Back", "", BottomLeft, new Vector2(70, -30), new Vector2(320, 80), Key.Escape, "back", 32));
        // Leaving the panel stores the settings: a restart of the level or a mission started from the
        // menu would otherwise build the next scene from the old ones.
        back.OnClick.AddListener(ui.SaveOptions);
        // The line naming the look control is written as the panel opens, and again whenever the switch flips.
        panel.AddComponent<OnEnableEvent>().onEnabled.AddListener(ui.ChangeAltControl);
        var nav = panel.AddComponent<ScreenNavigator>();
        nav.focusMark = focusMark;
        nav.cancel = back;
        nav.first = ui.renderScaleSlider;
        ControlsPanelTemplate.Build(parent, panel, box, ui, focusMark);
        DesktopSettingsPanel.Build(parent, panel, box, focusMark);
        return new Built(panel, back);
    }

    /// <summary>A button face a shade lighter than the boxes the screens stand on.</summary>
    public static readonly Color ButtonFace = new(0.15f, 0.16f, 0.18f, 0.96f);

    public static Button Raised(Button b)
    {
        if (b.TargetGraphic.Exists()) b.TargetGraphic.Color = ButtonFace;
        return b;
    }

    /// <summary>A caption above a slider with a fill and a round handle.</summary>
    internal static Slider SliderRow(GameObject box, string name, string textID, float x, float y, float min, float max, float initial, bool whole, Action change, SliderReadout.Kind readout)
    {
        Label(box, name + "Caption", "", TopLeft, new Vector2(x, y), new Vector2(440, 40), 28, textID: textID);
        var value = Label(box, name + "Value", "", TopLeft, new Vector2(x + 420, y), new Vector2(180, 40), 28, TextAlignment.UpperRight);
        value.Color = Accent;
        var go = Node(box, name, TopLeft, new Vector2(x + 20, y + 52), new Vector2(580, 26));
        Image(go, Track, raycast: true);
        var fill = Fill(go, "Fill", 3f);
        Image(fill, FillColor);
        var handle = Node(go, "Handle", Center, Vector2.Zero, new Vector2(44, 44));
        Image(handle, Knob, CircleSprite);
        var s = go.AddComponent<Slider>();
        s.FillRect = fill.GetComponent<HudRect>();
        s.HandleRect = handle.GetComponent<HudRect>();
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole;
        // The value shown until the scene's live value is known (and stored if nothing else is).
        s.SetValueWithoutNotify(initial);
        var shown = go.AddComponent<SliderReadout>();
        shown.slider = s;
        shown.label = value;
        shown.kind = readout;
        var relay = go.AddComponent<ChangeRelay>();
        s.OnValueChanged.AddListener(relay.Slid);
        relay.onChanged.AddListener(change);
        return s;
    }

    /// <summary>A check box with its caption, in the right column (or at <paramref name="x"/>).</summary>
    internal static Toggle ToggleRow(GameObject box, string name, string textID, float top, Action change, float x = 820)
    {
        var go = Node(box, name, TopLeft, new Vector2(x, top), new Vector2(600, 60));
        Image(go, new Color(1f, 1f, 1f, 0.001f), raycast: true); // the whole row takes the click
        var boxGo = Node(go, "Box", TopLeft, new Vector2(0, 4), new Vector2(52, 52));
        Image(boxGo, ButtonFace);
        var check = Node(boxGo, "Check", Center, Vector2.Zero, new Vector2(32, 32));
        var mark = Image(check, FillColor);
        Label(go, "Caption", "", TopLeft, new Vector2(74, 8), new Vector2(520, 44), 28, TextAlignment.MiddleLeft, textID);
        var t = go.AddComponent<Toggle>();
        t.Checkmark = mark;
        t.TargetGraphic = boxGo.GetComponent<Image>();
        var relay = go.AddComponent<ChangeRelay>();
        t.OnValueChanged.AddListener(relay.Flipped);
        relay.onChanged.AddListener(change);
        return t;
    }

    /// <summary>The frame that marks the control the keyboard or gamepad has focused: four thin bars around it.</summary>
    public static GameObject FocusMark(GameObject parent)
    {
        var mark = Fill(parent, "FocusMark", -8f);
        var colour = new Color(0.98f, 0.78f, 0.36f, 0.95f);
        Edge(mark, "Top", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 4), colour);
        Edge(mark, "Bottom", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 4), colour);
        Edge(mark, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(4, 0), colour);
        Edge(mark, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(4, 0), colour);
        mark.SetActive(false);
        return mark;
    }

    private static void Edge(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color colour)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<HudRect>();
        r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.Pivot = (anchorMin + anchorMax) * 0.5f; r.Size = size;
        Image(go, colour);
    }
}
