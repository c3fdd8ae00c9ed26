using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>
/// The play HUD of the shipped proving ground laid out at every window shape and size a desktop
/// player may have: no two widgets may overlap and none may leave the window, at the smallest,
/// the usual and the largest HUD scale, with the largest subtitles.
/// </summary>
public class HudLayoutTests : ContentHost
{
    public HudLayoutTests() : base("English") { }

    public override void Dispose()
    {
        DesktopSettings.hudScale = 1f;
        DesktopSettings.subtitleSize = 1f;
        base.Dispose();
    }

    // Every widget a player sees at once in play, by path under the player's HUD canvas. Widgets that
    // show only now and then (the use button, the heal and switch buttons, the jam mark, the warning
    // icons) are switched on for the check. The look stick is left out: under touch it shows in the
    // swipe pad's place, beneath the weapon buttons the thumb presses from it.
    private static readonly string[] Widgets =
    {
        "GameUI/TaskPanel", "GameUI/HealthCaption", "GameUI/HealthBar", "GameUI/StatusIcons", "GameUI/ViewMarks",
        "GameUI/UseButton", "GameUI/MoveJoystick", "GameUI/WeaponUI/Fire", "GameUI/WeaponUI/Aim", "GameUI/WeaponUI/Reload",
        "GameUI/WeaponUI/Ammo", "GameUI/SwitchWeapon", "GameUI/Heal", "GameUI/Jammed", "GameUI/InventoryButton",
        "GameUI/PauseButton", "Subtitles",
    };

    public static TheoryData<int, int, float> Sizes()
    {
        var rows = new TheoryData<int, int, float>();
        var sizes = new (int w, int h)[]
        {
            (800, 600), (1024, 768), (1600, 1200),          // 4:3
            (1280, 720), (1920, 1080), (3840, 2160),        // 16:9
            (1280, 800), (1680, 1050), (2560, 1600),        // 16:10
            (2560, 1080), (3440, 1440), (3840, 1600),       // 21:9
        };
        foreach (var (w, h) in sizes)
            foreach (var scale in new[] { DesktopSettings.MinHudScale, 1f, DesktopSettings.MaxHudScale })
                rows.Add(w, h, scale);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_two_widgets_overlap_and_none_leaves_the_window(int width, int height, float hudScale)
    {
        host.LoadScene(ProvingGround.SceneName);
        DesktopSettings.hudScale = hudScale;
        DesktopSettings.subtitleSize = DesktopSettings.MaxSubtitleSize;
        HudSystem.Current.SetScreenSize(width, height);
        var hud = GameObject.Find("Player")!.Transform.Find("HUD")!;
        var rects = new List<(string name, Rect r)>();
        foreach (var path in Widgets)
        {
            var t = hud.Find(path);
            Assert.True(t != null, $"the play HUD has no {path}");
            t!.GameObject.SetActive(true);
        }
        host.Step(2); // the canvases refit and the subtitle band takes its size
        foreach (var path in Widgets) rects.Add((path, hud.Find(path)!.GameObject.GetComponent<HudRect>()!.ScreenRect));
        var fps = GameObject.Find("FpsCounter");
        Assert.NotNull(fps);
        rects.Add(("FpsCounter", fps!.GetComponent<HudRect>()!.ScreenRect));

        var faults = new List<string>();
        foreach (var (name, r) in rects)
            if (r.X < -0.5f || r.Y < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f || r.Width <= 0 || r.Height <= 0)
                faults.Add($"{name} {r} leaves the {width}×{height} window");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i].r; var b = rects[j].r;
                float ox = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X), oy = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                if (ox > 0.5f && oy > 0.5f) faults.Add($"{rects[i].name} {a} overlaps {rects[j].name} {b}");
            }
        Assert.True(faults.Count == 0, $"at {width}×{height}, HUD scale {hudScale}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_hud_scale_setting_resizes_the_play_hud()
    {
        host.LoadScene(ProvingGround.SceneName);
        HudSystem.Current.SetScreenSize(1920, 1080);
        var fire = GameObject.Find("Player")!.Transform.Find("HUD/GameUI/WeaponUI/Fire")!.GameObject.GetComponent<HudRect>()!;
        host.Step(1);
        float normal = fire.ScreenRect.Width;
        DesktopSettings.hudScale = DesktopSettings.MinHudScale;
        host.Step(1);
        Assert.Equal(normal * DesktopSettings.MinHudScale, fire.ScreenRect.Width, 0.5f);
    }
}
