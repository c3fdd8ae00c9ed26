/*
 * Checks subtitles from cue to label: a SubtitleObject hands its lines to SubtitleUI, which looks
 * up speaker and text by id in the language table and shows them one after another. The
 * constructor creates the controller first, then the UI with its label, and steps once, so a test
 * only has to queue cues and let time pass.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Text;

public class SubtitleTests : IDisposable
{
    // The speaker is 5 characters, the line 33: with ": " the label holds 40 and stays 6 seconds.
    private const string Eng = "<r><text radio=\"Radio\" line1=\"Anyone who hears this, come north\" line2=\"Over.\" line3=\"Out.\"/></r>";
    private const string Ru = "<r><text radio=\"Рация\" line1=\"Кто слышит, идите на север сейчас\" line2=\"Приём.\" line3=\"Конец.\"/></r>";
    private readonly TextFixture f = new("English", ru: Ru, eng: Eng);
    private readonly LangController lang;
    private readonly SubtitleUI ui;
    private readonly Label label;

    public SubtitleTests()
    {
        // The instance is static and outlives a test, so it is cleared before this test's UI is
        // built.
        SubtitleUI.instance = null;
        lang = f.Create();
        var go = new GameObject("Subtitles");
        label = go.AddComponent<Label>();
        ui = go.AddComponent<SubtitleUI>();
        ui.subtitlePlace = label;
        f.Host.Step();
    }

    public void Dispose() => f.Dispose();

    private static SubtitleUI.SubtitleText Line(string name, string text) => new() { name = name, text = text };

    private void Cue(params SubtitleUI.SubtitleText[] lines)
    {
        var go = new GameObject("Cue");
        // Kept off until allSubs is set, so the cue has its lines when it first becomes active.
        go.SetActive(false);
        go.AddComponent<SubtitleObject>().allSubs = lines.ToList();
        go.SetActive(true);
    }

    [Fact]
    public void A_line_comes_after_a_one_second_gap_fades_in_and_stays_for_its_length()
    {
        Assert.Same(ui, SubtitleUI.instance);
        Cue(Line("radio", "line1"));
        f.Host.Step(2);
        Assert.Empty(EngineObject.FindObjectsOfType<SubtitleObject>()); // the cue removes itself
        Assert.Equal("", label.Text);
        f.Host.StepSeconds(1f);
        Assert.Equal("Radio: Anyone who hears this, come north", label.Text);
        Assert.Equal(40, label.Text.Length);
        Assert.Equal(6f, ui.showToNext, 0.05f);
        f.Host.StepSeconds(0.15f);
        Assert.Equal(1f, label.Color.A, 0.01f);

        // With the 0.15 s above this is 5.85 s of the six, so the line must still stand; the next
        // 0.3 s passes the end.
        f.Host.StepSeconds(5.7f);
        Assert.NotEqual("", label.Text);
        f.Host.StepSeconds(0.3f);
        Assert.Equal("", label.Text); // time is up and nothing waits: the label empties and fades
    }

    [Fact]
    public void Cues_of_one_frame_queue_in_order_and_a_language_switch_shows_at_the_next_line()
    {
        Cue(Line("radio", "line1"), Line("nobody", "line2"));
        Cue(Line("radio", "line3"));
        var shown = new List<string>();
        // Notes a text only when it differs from the last one noted and skips the empty label, so
        // each line appears once however many frames it stays.
        f.Host.BeforeFrame += _ => { if (label.Text.Length > 0 && (shown.Count == 0 || shown[^1] != label.Text)) shown.Add(label.Text); };
        f.Host.StepSeconds(1.1f);
        // After 1.1 s the one-second gap is over and the first line is up, so it stays English
        // while the two waiting lines are looked up in Russian.
        lang.ChangeLang();
        f.Host.StepSeconds(20f);
        // A speaker missing from the table leaves the colon and the space.
        Assert.Equal(new[] { "Radio: Anyone who hears this, come north", ": Приём.", "Рация: Конец." }, shown);
        Assert.Empty(ui.subtitleQueue);
    }
}
