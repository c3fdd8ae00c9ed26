/*
 * Lays out the controls panel and wires it to a ControlsUI component, which receives the listeners
 * and the references to the texts, toggles and buttons made here. Build fills the mouse and pad
 * settings on the left through Stepper and PadRow, then makes one key button per entry of
 * ControlActions.Listed on the right. Two PanelSwitch components, one on each panel, swap this
 * panel with the settings panel. The new panel is left inactive until the button on the settings
 * box opens it.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The controls panel, opened from the settings panel: on the left the mouse (sensitivity as
/// centimetres per full turn at the mouse's DPI, a test turn), inverted look and aiming by hold;
/// on the right every action with the key bound to it, a click on which rebinds it; a reset and
/// the way back at the bottom.
/// </summary>
public static class ControlsPanelTemplate
{
    /// <summary>
    /// A key row takes 250 + 10 + 170 = 430 units, which fits the 440 between the two columns; the
    /// right one ends at 1040 + 430 = 1470 in a box of 1500. Widening either part soon makes the
    /// columns overlap.
    /// </summary>
    private const float RowHeight = 56f, KeyWidth = 170f, CaptionWidth = 250f;

    /// <summary>Builds the panel beside <paramref name="settingsPanel"/> and a button on <paramref name="settingsBox"/> that opens it.</summary>
    public static GameObject Build(GameObject parent, GameObject settingsPanel, GameObject settingsBox, GraphicSettingsUI ui, GameObject focusMark)
    {
        var panel = Fill(parent, "ControlsPanel");
        Image(panel, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var box = Node(panel, "Box", Center, Vector2.Zero, new Vector2(1500, 900));
        Image(box, new Color(0.05f, 0.06f, 0.07f, 0.94f));
        Label(box, "Title", "", Top, new Vector2(0, 24), new Vector2(900, 64), 50, TextAlignment.MiddleCenter, "keyBindings").Color = Accent;
        var controls = box.AddComponent<ControlsUI>();
        // The slider belongs to the settings panel and is only referenced here, so
        // ui.scrollSpeedSlider has to be set before Build is called.
        controls.sensitivitySlider = ui.scrollSpeedSlider;

        // Left: the mouse.
        Label(box, "MouseCaption", "", TopLeft, new Vector2(70, 100), new Vector2(500, 44), 34, textID: "mouse").Color = Accent;
        Label(box, "SensitivityCaption", "", TopLeft, new Vector2(70, 160), new Vector2(500, 40), 28, textID: "lookSensitivity");
        // The value spans 150 to 410, between the stepper's buttons, which cover 70 to 140 and 420
        // to 490.
        controls.sensitivityText = Label(box, "Sensitivity", "", TopLeft, new Vector2(150, 206), new Vector2(260, 60), 30, TextAlignment.MiddleCenter);
        Stepper(box, "Sensitivity", 206, controls.SensitivityDown, controls.SensitivityUp);
        Label(box, "DpiCaption", "", TopLeft, new Vector2(70, 280), new Vector2(500, 40), 28, textID: "mouseDpi");
        controls.dpiText = Label(box, "Dpi", "", TopLeft, new Vector2(150, 326), new Vector2(260, 60), 30, TextAlignment.MiddleCenter);
        Stepper(box, "Dpi", 326, controls.DpiDown, controls.DpiUp);
        controls.testTurnButton = SettingsPanelTemplate.Raised(Button(box, "TestTurn", "", TopLeft, new Vector2(70, 410), new Vector2(420, 70), InputBinding.None, "testTurn", 28));
        controls.testTurnButton.OnClick.AddListener(controls.TestTurn);
        controls.invertYToggle = SettingsPanelTemplate.ToggleRow(box, "InvertY", "invertY", 510, controls.ChangeInvertY, 70);
        controls.aimHoldToggle = SettingsPanelTemplate.ToggleRow(box, "AimHold", "aimHold", 590, controls.ChangeAimHold, 70);
        // The pad's sticks: a caption, then the value between "-" and "+".
        controls.padDeadZoneText = PadRow(box, "PadDeadZone", "padDeadZone", 652, controls.PadDeadZoneDown, controls.PadDeadZoneUp);
        controls.padCurveText = PadRow(box, "PadCurve", "padCurve", 716, controls.PadCurveDown, controls.PadCurveUp);

        // Right: one row per action, in two columns.
        Label(box, "KeysCaption", "", TopLeft, new Vector2(600, 100), new Vector2(800, 44), 34, textID: "keys").Color = Accent;
        var listed = ControlActions.Listed;
        // Rounds up, so an odd count puts the extra row on the left: 9 actions give 5 and 4.
        int perColumn = (listed.Length + 1) / 2;
        for (int i = 0; i < listed.Length; i++)
        {
            float x = i < perColumn ? 600 : 1040;
            // The remainder restarts the rows at the top for the right column: with 5 per column,
            // action 5 lands at y 160 again. Ten rows fit above the conflict line, whose top is at
            // 900 - 124 - 40 = 736; the tenth row starts at 664.
            float y = 160 + (i % perColumn) * RowHeight;
            Label(box, "Key" + i + "Caption", "", TopLeft, new Vector2(x, y), new Vector2(CaptionWidth, RowHeight - 6), 24, TextAlignment.MiddleLeft, listed[i].textID);
            var key = SettingsPanelTemplate.Raised(Button(box, "Key" + i, "", TopLeft, new Vector2(x + CaptionWidth + 10, y), new Vector2(KeyWidth, RowHeight - 8), InputBinding.None, null, 26));
            // The click listener takes no argument, so a KeyRow on each button remembers which
            // action it rebinds.
            var row = key.GameObject.AddComponent<KeyRow>();
            row.ui = controls; row.row = i;
            key.OnClick.AddListener(row.Rebind);
            // Both lists are filled once per pass, so index i means the same action in keyButtons,
            // keyTexts, KeyRow.row and ControlActions.Listed. Keep that order when adding rows.
            controls.keyButtons.Add(key);
            controls.keyTexts.Add(key.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!);
        }
        controls.conflictText = Label(box, "Conflict", "", BottomLeft, new Vector2(440, -124), new Vector2(990, 40), 24, TextAlignment.MiddleLeft);
        controls.conflictText.Color = ControlsUI.ConflictColor;

        var reset = SettingsPanelTemplate.Raised(Button(box, "Reset", "", BottomRight, new Vector2(-70, -30), new Vector2(360, 80), InputBinding.None, "resetKeys", 30));
        reset.OnClick.AddListener(controls.ResetKeys);
        var back = SettingsPanelTemplate.Raised(Button(box, "Back", "", BottomLeft, new Vector2(70, -30), new Vector2(320, 80), Key.Escape, "back", 32));
        var close = back.GameObject.AddComponent<PanelSwitch>();
        // The opening button's switch below has the same two panels the other way round.
        close.hide = panel; close.show = settingsPanel;
        back.OnClick.AddListener(close.Switch);
        var nav = panel.AddComponent<ScreenNavigator>();
        nav.focusMark = focusMark;
        nav.cancel = back;
        // Needs at least one listed action; with an empty list this index throws.
        nav.first = controls.keyButtons[0];
        controls.backButton = back;
        controls.navigator = nav;
        panel.SetActive(false);

        // Beside the settings' way back, below the graphics column.
        var open = SettingsPanelTemplate.Raised(Button(settingsBox, "KeyBindings", "", BottomLeft, new Vector2(430, -30), new Vector2(340, 80), InputBinding.None, "keyBindings", 30));
        var show = open.GameObject.AddComponent<PanelSwitch>();
        show.hide = settingsPanel; show.show = panel;
        open.OnClick.AddListener(show.Switch);
        return panel;
    }

    /// <summary>
    /// Builds the caption and both buttons and returns the value's label for the caller to store.
    /// The label fills the gap exactly: 320 + 56 = 376 and 376 + 94 = 470.
    /// </summary>
    private static Label PadRow(GameObject box, string name, string textID, float y, Action down, Action up)
    {
        Label(box, name + "Caption", "", TopLeft, new Vector2(70, y + 8), new Vector2(250, 44), 24, TextAlignment.MiddleLeft, textID);
        SettingsPanelTemplate.Raised(Button(box, name + "Down", "-", TopLeft, new Vector2(320, y), new Vector2(56, 56), InputBinding.None, null, 32)).OnClick.AddListener(down);
        SettingsPanelTemplate.Raised(Button(box, name + "Up", "+", TopLeft, new Vector2(470, y), new Vector2(56, 56), InputBinding.None, null, 32)).OnClick.AddListener(up);
        return Label(box, name, "", TopLeft, new Vector2(376, y + 8), new Vector2(94, 44), 26, TextAlignment.MiddleCenter);
    }

    /// <summary>"-" and "+" on either side of a value.</summary>
    private static void Stepper(GameObject box, string name, float y, Action down, Action up)
    {
        // Unlike PadRow, this makes no value label; the caller places one at the same y.
        Button(box, name + "Down", "-", TopLeft, new Vector2(70, y), new Vector2(70, 60), InputBinding.None, null, 36).OnClick.AddListener(down);
        Button(box, name + "Up", "+", TopLeft, new Vector2(420, y), new Vector2(70, 60), InputBinding.None, null, 36).OnClick.AddListener(up);
    }
}
