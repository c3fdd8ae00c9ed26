/*
 * Loads the proving ground, steps a single frame and checks that the painter has a caption for
 * each localized label of the play HUD, even where the label's own text is still empty.
 */
using Coldwake.Content;
using Coldwake.Desktop.Hud;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Desktop.Tests;

/// <summary>Localized captions fill a frame or two after their labels start; the painter shows them from the first frame.</summary>
public class FirstFrameCaptionTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_caption_of_the_play_hud_is_drawn_on_the_first_frame()
    {
        GameContent.Register(host.Runtime);
        host.LoadScene(ProvingGround.SceneName);
        host.Step(1);
        var hud = GameObject.Find("Player")!.Transform.Find("HUD/GameUI")!.GameObject;
        var captions = hud.GetComponentsInChildren<LocalizedText>();
        Assert.NotEmpty(captions);
        int emptyLabels = 0;
        foreach (var c in captions)
        {
            var label = c.GetComponent<Label>()!;
            if (label.Text.Length == 0) emptyLabels++;
            Assert.False(string.IsNullOrEmpty(HudPainter.CaptionOf(label)), $"{c.GameObject.Name} ({c.textID}) would be drawn empty");
        }
        // At least one label must still be empty after that frame, or CaptionOf would only be
        // handing back text already there.
        Assert.True(emptyLabels > 0, "the labels were already filled: this checks nothing any more");
    }
}
