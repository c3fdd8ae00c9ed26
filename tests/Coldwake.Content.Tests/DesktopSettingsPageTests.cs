/*
 * Checks desktop settings against the shipped proving ground, in two test classes built on
 * ContentHost. One flips the crosshair setting directly and looks at the HUD images; the other
 * works the settings page's own controls, then its Back button, and reads the stored preferences.
 * DesktopSettings is static, so each class restores it before the base class disposes the host.
 */
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The crosshair setting on the shipped play HUD.</summary>
public class CrosshairTests : ContentHost
{
    public CrosshairTests() : base("English") { }

    public override void Dispose()
    {
        DesktopSettings.crosshair = true;
        base.Dispose();
    }

    [Fact]
    public void Switching_the_crosshair_off_clears_the_middle_of_the_view_and_on_brings_it_back()
    {
        host.LoadScene(ProvingGround.SceneName);
        host.Step(2);
        var marks = GameObject.Find("Player")!.Transform.Find("HUD/GameUI")!;
        var images = new List<Image> { marks.Find("AimMark")!.GameObject.GetComponent<Image>()! };
        foreach (var name in new[] { "TickUp", "TickDown", "TickLeft", "TickRight", "Dot" })
            images.Add(marks.Find("ViewMarks/" + name)!.GameObject.GetComponent<Image>()!);
        // Makes sure the marks are visible to begin with, so that the zero alpha below is a real
        // change.
        Assert.All(images, i => Assert.True(i.Color.A > 0.5f, i.GameObject.Name));

        DesktopSettings.crosshair = false;
        host.Step(1);
        // The marks are hidden through their alpha, and the same image objects are checked
        // throughout.
        Assert.All(images, i => Assert.Equal(0f, i.Color.A));

        DesktopSettings.crosshair = true;
        host.Step(1);
        Assert.All(images, i => Assert.True(i.Color.A > 0.5f, i.GameObject.Name));
    }
}

/// <summary>The desktop settings page of the shipped screens object.</summary>
public class DesktopSettingsPageTests : ContentHost
{
    /// <summary>
    /// Starts in Russian so that choosing English on the page is a real change.
    /// </summary>
    public DesktopSettingsPageTests() : base("Russian") { }

    public override void Dispose()
    {
        // The stored values go first, so that Load can't bring this test's choices back into the
        // static settings.
        Preferences.DeleteAll();
        DesktopSettings.Load();
        base.Dispose();
    }

    [Fact]
    public void Its_controls_apply_at_once_and_its_way_back_stores_them()
    {
        host.LoadScene(ProvingGround.SceneName);
        host.Step(3);
        var page = EngineObject.FindObjectsOfType<DesktopSettingsUI>(includeInactive: true).Single();
        GraphicSettingsUI.instance!.OpenPauseMenu(); // the page lives in the pause menu
        page.GameObject.SetActive(true);
        host.Step(1);
        Assert.Equal(LangController.Language.Rus, LangController.instance!.currLang);

        Assert.Equal((int)LangController.Language.Rus, page.languageSlider!.Value); // the page shows the live language
        int version = DesktopSettings.version;
        page.languageSlider!.Value = (int)LangController.Language.Eng;
        page.windowModeSlider!.Value = (int)WindowMode.Borderless;
        page.fieldOfViewSlider!.Value = 100f;
        page.crosshairToggle!.IsOn = false;
        // No frame is stepped since the controls were set, so their change handlers must have
        // applied the values directly.
        Assert.Equal(LangController.Language.Eng, LangController.instance!.currLang);
        Assert.Equal(WindowMode.Borderless, DesktopSettings.windowMode);
        Assert.False(DesktopSettings.crosshair);
        Assert.True(DesktopSettings.version > version);
        host.Step(2);
        // The setting isn't the camera's angle: 100 is converted by VerticalFov before it is
        // compared, and the camera gets frames to follow.
        Assert.Equal(DesktopSettings.VerticalFov(100f), CameraReturn.instance!.GetComponent<Camera>()!.FieldOfView, 0.01f);

        page.GameObject.Transform.Find("Box/Back")!.GameObject.GetComponent<Button>()!.Press();
        Assert.False(page.GameObject.ActiveSelf); // back on the settings page
        // Rereads the preferences, so the checks below see what Back stored and not values merely
        // held in memory.
        Preferences.Reload();
        // The fallback of -1 keeps a missing key from passing as Borderless.
        Assert.Equal((int)WindowMode.Borderless, Preferences.GetInt(DesktopSettings.WindowModeKey, -1));
        Assert.Equal(100f, Preferences.GetFloat(DesktopSettings.FieldOfViewKey));
        Assert.Equal("False", Preferences.GetString(DesktopSettings.CrosshairKey));
    }
}
