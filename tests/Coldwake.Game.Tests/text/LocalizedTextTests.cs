/*
 * Drives LocalizedText and HideEnglish frame by frame under a chosen device language. Make gives
 * every label the text "authored", so a test can tell an untouched label from a filled one. The
 * language controller exists only once f.Create() has been called, and the tests vary whether that
 * happens before the label, after it or not at all. Fills and refreshes are delayed, so the number
 * of frames stepped before an assertion is part of what is checked.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Text;

public class LocalizedTextTests
{
    // A label starts in its first frame and fills two frames later, which gives the scene's
    // controller room to exist: after three frames it shows its text.
    private const int UntilFilled = 3;

    // Built switched off and then switched on, as the level data would have it: the fields are
    // set before the label's first activation.
    private static LocalizedText Make(string id, string added = "", bool isLoaded = false, GameObject? parent = null)
    {
        var go = parent == null ? new GameObject("label") : new GameObject("label", parent);
        go.SetActive(false);
        var label = go.AddComponent<Label>();
        label.Text = "authored";
        var loc = go.AddComponent<LocalizedText>();
        loc.textID = id;
        loc.addedPastText = added;
        loc.isLoaded = isLoaded;
        go.SetActive(true);
        return loc;
    }

    /// <summary>
    /// Reads the label on the component's own object and not targetText, so it still tells what
    /// happened to that label when a test redirects the output.
    /// </summary>
    private static string TextOf(LocalizedText loc) => loc.GameObject.GetComponent<Label>()!.Text;

    [Fact]
    public void Fills_its_own_label_with_the_text_and_the_added_part()
    {
        using var f = new TextFixture("Russian");
        // The label comes first and the controller later in the same frame: the wait covers it.
        var loc = Make("task", ": ");
        f.Create();
        // No frame has run since Make, so the delayed fill cannot have happened yet.
        Assert.Equal("authored", TextOf(loc));
        f.Host.Step(UntilFilled);
        // The added part is ": ", so the first colon belongs to the language text itself.
        Assert.Equal("Задача:: ", TextOf(loc));
        Assert.Same(loc.GameObject.GetComponent<Label>(), loc.targetText);
    }

    [Fact]
    public void A_set_target_label_is_filled_instead_of_the_own_one()
    {
        using var f = new TextFixture("English");
        f.Create();
        var loc = Make("loading");
        var other = new GameObject("other").AddComponent<Label>();
        // The label is already active but no frame has run, so the target is in place before the
        // delayed fill looks for it.
        loc.targetText = other;
        f.Host.Step(UntilFilled);
        Assert.Equal("Loading...", other.Text);
        Assert.Equal("authored", TextOf(loc));
    }

    [Fact]
    public void Authored_text_stays_when_loaded_or_without_a_controller()
    {
        using var f = new TextFixture("English");
        // f.Create() has not been called yet, so this label waits out its frames without a
        // controller.
        var noController = Make("loading");
        f.Host.Step(UntilFilled);
        Assert.Equal("authored", TextOf(noController));

        f.Create();
        var loaded = Make("loading", isLoaded: true);
        f.Host.Step(UntilFilled);
        // An explicit refresh must respect isLoaded too, not only the fill at the start.
        loaded.ResetText();
        f.Host.Step(UntilFilled);
        Assert.Equal("authored", TextOf(loaded));
    }

    [Fact]
    public void Switching_language_refreshes_active_labels_now_and_inactive_ones_when_enabled()
    {
        using var f = new TextFixture("Russian");
        var lang = f.Create();
        var shown = Make("loading");
        var hiddenRoot = new GameObject("screen");
        // This label is switched off through its parent, so its own active flag stays on while it
        // is hidden.
        var hidden = Make("loading", parent: hiddenRoot);
        f.Host.Step(UntilFilled);
        Assert.Equal("Загрузка...", TextOf(shown));
        Assert.Equal("Загрузка...", TextOf(hidden));
        hiddenRoot.SetActive(false);

        lang.ChangeLang();
        f.Host.Step(1);
        Assert.Equal("Загрузка...", TextOf(shown)); // a refresh waits two frames
        f.Host.Step(1);
        Assert.Equal("Loading...", TextOf(shown));
        Assert.Equal("Загрузка...", TextOf(hidden));

        hiddenRoot.SetActive(true); // enabling waits one frame
        f.Host.Step(1);
        Assert.Equal("Loading...", TextOf(hidden));
    }
}

public class HideEnglishTests
{
    private static (Button button, GameObject face) MakeButton()
    {
        var go = new GameObject("langButton");
        var button = go.AddComponent<Button>();
        // The child is there before HideEnglish is added, so the component can find it whenever it
        // looks.
        var face = new GameObject("face", go);
        go.AddComponent<HideEnglish>();
        return (button, face);
    }

    /// <summary>
    /// ChangeLang flips the language, so each row covers one start language and the switch away
    /// from it.
    /// </summary>
    [Theory]
    [InlineData("English", false)]
    [InlineData("Russian", true)]
    public void Follows_the_language_each_frame(string device, bool russian)
    {
        using var f = new TextFixture(device);
        var lang = f.Create();
        var (button, face) = MakeButton();
        f.Host.Step(1);
        Assert.Equal(russian, button.Interactable);
        Assert.Equal(russian, face.ActiveSelf);

        lang.ChangeLang();
        f.Host.Step(1);
        Assert.Equal(!russian, button.Interactable);
        Assert.Equal(!russian, face.ActiveSelf);
    }

    [Fact]
    public void Without_a_controller_nothing_changes_and_a_bare_object_is_fine()
    {
        using var f = new TextFixture("English");
        var (button, face) = MakeButton();
        f.Host.Step(2);
        Assert.True(button.Interactable);
        Assert.True(face.ActiveSelf);

        // An object with neither child nor button only needs to survive the frames.
        f.Create();
        var bare = new GameObject("bare").AddComponent<HideEnglish>();
        f.Host.Step(2);
        Assert.True(bare.Exists());
        // This button was made before the controller existed. It going off now shows that
        // HideEnglish picks up a controller that arrives later.
        Assert.False(button.Interactable);
    }
}
