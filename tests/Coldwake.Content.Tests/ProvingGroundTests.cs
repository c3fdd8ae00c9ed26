using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The shipped proving ground, loaded as the program loads it.</summary>
public class ProvingGroundTests
{
    [Theory]
    [InlineData("Russian", "Полигон — проверка отрисовки и боя")]
    [InlineData("English", "Proving ground — renderer and combat check")]
    public void Its_title_is_in_the_device_language_and_the_settings_reach_its_scenery(string device, string title)
    {
        using var host = new HeadlessHost();
        Application.DeviceLanguage = () => device;
        GameContent.Register(host.Runtime);
        host.LoadScene(ProvingGround.SceneName);
        host.Step(3); // the labels fill a few frames after they start

        Assert.Equal(title, GameObject.Find("Hud")!.Transform.Find("Title")!.GameObject.GetComponent<Label>()!.Text);
        // Shadows, grass and screen effects are the settings' to switch.
        var ui = GraphicSettingsUI.instance!;
        Assert.Same(Terrain.Active, ui.terrain);
        Assert.True(ui.targetPostProcess.Exists());
        Assert.True(LevelShadowCaster.instance.Exists());
        ui.showShadowsToggle!.IsOn = false;
        Assert.Equal(LightShadows.None, LevelShadowCaster.instance!.targetLight!.Shadows);
        ui.showHDRToggle!.IsOn = false;
        Assert.False(ui.targetPostProcess!.Enabled);
        ui.grassCountSlider!.Value = 0.2f;
        Assert.Equal(0.2f, ui.terrain!.DetailDensity, 3);
    }
}
