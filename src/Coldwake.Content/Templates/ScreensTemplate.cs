using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The settings and screens object every scene holds, with the death screen on a canvas above
/// the play HUD.
/// </summary>
public static class ScreensTemplate
{
    public static GameObject Create(string sceneName)
    {
        var root = GameObject.CreateTemplate("Screens");
        var ui = root.AddComponent<GraphicSettingsUI>();
        ui.currScene = sceneName;
        // Desktop players look with the mouse, which feeds the swipe pad.
        ui.altControl = true;

        var canvas = Canvas(root, "ScreensCanvas", sortOrder: 10);
        var death = Fill(canvas, "DeathScreen");
        Image(death, new Color(0.08f, 0f, 0f, 0.82f), raycast: true);
        Label(death, "Title", "", Center, new Vector2(0, -120), new Vector2(1200, 140), 96, TextAlignment.MiddleCenter, "youDied").Color = new Color(0.85f, 0.15f, 0.1f);
        var restart = Button(death, "Restart", "", Center, new Vector2(0, 90), new Vector2(340, 96), Key.Enter, "restart", 34);
        restart.OnClick.AddListener(ui.CloseDeathScreen);
        restart.OnClick.AddListener(ui.ResetMission);
        CheckpointScreen.Build(death);
        death.SetActive(false);
        ui.deathScene = death;
        root.AddComponent<DesktopCursor>().screens = ui;
        return root;
    }
}

/// <summary>
/// On the desktop the mouse looks around while playing: the cursor is captured whenever the play
/// HUD shows and time runs, and freed for the screens (inventory, death screen) so the mouse can
/// press their buttons. Esc frees it in play too; a click into the view takes it back.
/// </summary>
public sealed class DesktopCursor : Behaviour
{
    public GraphicSettingsUI? screens;
    [NotCopied] private bool released;

    protected override void Update()
    {
        if (!screens.Exists()) return;
        bool playing = screens!.gameUI.Exists() && screens.gameUI!.ActiveInHierarchy
            && !(screens.deathScene.Exists() && screens.deathScene!.ActiveSelf)
            && Time.TimeScale > 0.5f;
        if (playing && Input.GetKeyDown(Key.Escape)) released = !released;
        else if (playing && released && !Input.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left) && !OverButton()) released = false;
        bool want = playing && !released;
        if (Input.CursorLocked != want) Input.CursorLocked = want;
    }

    private static bool OverButton()
    {
        var hit = HudSystem.Current.HitTest(Input.MousePosition, out _);
        return hit != null && (hit.GetComponentInParent<Button>() != null || hit.GetComponentInParent<Toggle>() != null || hit.GetComponentInParent<Slider>() != null);
    }
}
