using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The shipped proving ground, loaded as the program loads it.</summary>
public class ProvingGroundTests
{
    [Theory]
    [InlineData("Russian", "Полигон — проверка отрисовки и боя", "Тени", "Разрешение отрисовки", " к/с")]
    [InlineData("English", "Proving ground — renderer and combat check", "Shadows", "Render scale", " fps")]
    public void Its_own_hud_shows_the_texts_of_the_table_of_the_device_language(string device, string title, string shadows, string scale, string fpsUnit)
    {
        using var host = new HeadlessHost();
        Application.DeviceLanguage = () => device;
        GameContent.Register(host.Runtime);
        host.LoadScene(ProvingGround.SceneName);
        host.Step(40); // the labels fill a few frames after they start; the meter writes twice a second

        var hud = GameObject.Find("Hud")!.Transform;
        string Text(string name) => hud.Find(name)!.GameObject.GetComponent<Label>()!.Text;
        Assert.Equal(title, Text("Title"));
        Assert.Equal(shadows, Text("ShadowLabel"));
        Assert.Equal(scale, Text("ScaleLabel"));
        var fps = Text("Fps");
        Assert.EndsWith(fpsUnit, fps);
        Assert.True(int.TryParse(fps[..^fpsUnit.Length], out int rate) && rate > 0, fps);
    }
}
