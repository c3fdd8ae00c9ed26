/*
 * Checks the letter catalogue and what works with it: the stored found flags, the reader used in
 * play, the menu browser and the design aid that gathers a level's letters. The constructor builds
 * a LettersController on an inactive object, so a test can still store preferences or alter
 * entries. Start then activates it and runs a frame, which has to happen before the flags or
 * LettersController.instance are used. Texts come from a small English table through the
 * LangController, and log lines are collected for counting.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Text;

public class LetterTests : IDisposable
{
    /// <summary>
    /// The closeLetter entry is the text the browser shows in place of a letter not yet found.
    /// Entries x and y have no text here.
    /// </summary>
    private const string Table = "<r><text chapter1=\"Chapter one\" l1=\"First\" l2=\"Second\" l3=\"Third\" a1=\"Anna\" a2=\"Boris\" closeLetter=\"Not found yet\"/></r>";
    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the text tables exist
    /// before the first GameObject is made.
    /// </summary>
    private readonly TextFixture f = new("English", eng: Table);
    private readonly List<string> log = new();
    private readonly LettersController catalogue;

    public LetterTests()
    {
        // The instance is static and could still point at the catalogue of an earlier test.
        LettersController.instance = null;
        Log.ToConsole = false;
        Log.Written += OnLog;
        f.Create();
        var go = new GameObject("Letters");
        // Kept inactive so that the stored flags are not read until Start, after the test has
        // prepared them.
        go.SetActive(false);
        catalogue = go.AddComponent<LettersController>();
        catalogue.allLetters = new List<LettersController.OpenLetter>
        {
            Entry("l1", "chapter1", "a1"),
            Entry("l2", "chapter1", "a2"),
            Entry("l3", "chapter1", "a1"),
            Entry("l1", "chapter2", "a1"),   // the same ID in another chapter
            Entry("x", "chapter 1", "a1"),   // not chapter 1: exact match only
            Entry("y", "chapter01", "a1"),
        };
    }

    /// <summary>
    /// The ID doubles as the text key, so the letter l1 shows the table's l1 entry.
    /// </summary>
    private static LettersController.OpenLetter Entry(string id, string chapter, string author)
        => new() { id = id, chapterID = chapter, textID = id, authorID = author };

    private void OnLog(LogLevel level, string line) => log.Add(line);

    public void Dispose()
    {
        // Log.Written is static: without this the handler would go on filling the list of a
        // finished test.
        Log.Written -= OnLog;
        Log.ToConsole = true;
        f.Dispose();
    }

    private void Start()
    {
        // Activation comes after the test's own Preferences calls, as flags stored later would
        // miss the load.
        catalogue.GameObject.SetActive(true);
        f.Host.Step();
        Assert.Same(catalogue, LettersController.instance);
    }

    private static UsageObj Letter(string id, string author)
    {
        var u = new GameObject(id).AddComponent<UsageObj>();
        u.objType = UsageObj.ObjType.Text;
        u.letterTextID = id;
        u.letterTextAuthor = author;
        return u;
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData(" FALSE ", false)]
    [InlineData("1", null)]
    [InlineData("", null)]
    public void Stored_flags_are_read_in_any_case_and_anything_else_keeps_the_authored_one(string stored, bool? expected)
    {
        // Authored as open, so a flag read as false can be told from one that was not read at all.
        catalogue.allLetters[0].isOpen = true;
        // The key is "letter" followed by the chapter ID and the letter ID.
        Preferences.SetString("letterchapter1l1", stored);
        Start();
        Assert.Equal(expected ?? true, catalogue.allLetters[0].isOpen);
        // Every entry without a stored flag is logged, and one failure does not stop the others.
        int missing = catalogue.allLetters.Count - 1 + (expected == null ? 1 : 0);
        // Of the six entries, 5 are logged when the first flag can be read and 6 when it cannot,
        // as with "1" or an empty string.
        Assert.Equal(missing, log.Count(l => l == "No letter found"));
    }

    [Fact]
    public void A_pack_of_three_pages_round_both_ways_and_marks_each_letter_as_it_is_shown()
    {
        Start();
        var window = new GameObject("Window");
        window.SetActive(false);
        var reader = new GameObject("Reader").AddComponent<LetterGameController>();
        reader.letterWindow = window;
        reader.letterText = new GameObject("Text", window).AddComponent<Label>();
        reader.letterAuthor = new GameObject("Author", window).AddComponent<Label>();
        reader.letterCount = new GameObject("Count", window).AddComponent<Label>();
        reader.backButton = new GameObject("Back", window);
        reader.nextButton = new GameObject("Next", window);

        // Opening the pack shows the window and its first letter at once, which also marks that
        // letter as found.
        reader.OpenLetters(new List<UsageObj> { Letter("l1", "a1"), Letter("l2", "a2"), Letter("l3", "a1") });
        Assert.True(window.ActiveSelf);
        Assert.Equal(("First", "Anna", "1/3"), (reader.letterText.Text, reader.letterAuthor.Text, reader.letterCount.Text));
        Assert.True(reader.nextButton.ActiveSelf && reader.backButton.ActiveSelf);
        // Only the letter shown counts as found, and only the first catalogue entry with its ID.
        Assert.Equal(new[] { true, false, false, false }, catalogue.allLetters.Take(4).Select(l => l.isOpen));
        Assert.Equal("True", Preferences.GetString("letterchapter1l1"));
        // The l1 of chapter 2 has a key of its own, so finding its namesake leaves it False.
        Assert.Equal("False", Preferences.GetString("letterchapter2l1"));

        var seen = new List<string>();
        // Going on from the third page wraps to the first, and the step back below wraps from the
        // first to the third.
        for (int i = 0; i < 3; i++) { reader.OpenNextLetter(); seen.Add(reader.letterCount.Text); }
        Assert.Equal(new[] { "2/3", "3/3", "1/3" }, seen);
        reader.OpenPreviosLetter();
        Assert.Equal(("Third", "3/3"), (reader.letterText.Text, reader.letterCount.Text));
        Assert.Equal("True", Preferences.GetString("letterchapter1l3"));
        // The catalogue's current letter follows the page shown, here l3 at index 2.
        Assert.Same(catalogue.allLetters[2], catalogue.currLetter);

        reader.Close();
        Assert.False(window.ActiveSelf);
        // The joined string is empty only if all three labels were cleared.
        Assert.Equal("", reader.letterText.Text + reader.letterAuthor.Text + reader.letterCount.Text);

        // One letter: no counter and no paging; an unknown ID is shown, stored unchanged.
        reader.OpenLetters(new List<UsageObj> { Letter("nosuch", "a2") });
        Assert.Equal("", reader.letterCount.Text);
        Assert.False(reader.nextButton.ActiveSelf || reader.backButton.ActiveSelf);
        Assert.Equal("Boris", reader.letterAuthor.Text);
        // The unknown ID matches no entry, so the current letter is still l3 from the pack before.
        Assert.Same(catalogue.allLetters[2], catalogue.currLetter);
    }

    [Fact]
    public void The_menu_browser_shows_a_chapter_with_found_letters_only()
    {
        // Stored before Start, so that l2 is loaded as found while l1 and l3 stay closed.
        Preferences.SetString("letterchapter1l2", "True");
        Start();
        // The number 1 matches "chapter1" exactly, so the entries under "chapter 1" and
        // "chapter01" are left out.
        Assert.Equal(new[] { "l1", "l2", "l3" }, catalogue.GetLettersForChapter(1).Select(l => l.id));
        Assert.Empty(catalogue.GetLettersForChapter(3));

        var browser = new GameObject("Browser").AddComponent<LetterUIController>();
        browser.letterText = new GameObject("Text").AddComponent<Label>();
        browser.letterAuthor = new GameObject("Author").AddComponent<Label>();
        browser.lettersCount = new GameObject("Count").AddComponent<Label>();
        browser.chapterNum = new GameObject("Chapter").AddComponent<Label>();
        browser.OpenChapter(1);
        // A closed letter still counts as a page: l1 is 1/3, with the closeLetter text and a blank
        // author. The heading is the text stored under the chapter's ID.
        Assert.Equal(("Not found yet", "", "1/3", "Chapter one"), (browser.letterText.Text, browser.letterAuthor.Text, browser.lettersCount.Text, browser.chapterNum.Text));
        browser.NextLetter();
        Assert.Equal(("Second", "Boris", "2/3"), (browser.letterText.Text, browser.letterAuthor.Text, browser.lettersCount.Text));
        browser.PrevLetter();
        // The first step back goes from 2/3 to 1/3, the second wraps round to 3/3.
        browser.PrevLetter();
        Assert.Equal("3/3", browser.lettersCount.Text);

        // A chapter of one letter still shows its count.
        browser.OpenChapter(2);
        // Unlike the reader in play, which leaves the counter empty for a single letter.
        Assert.Equal("1/1", browser.lettersCount.Text);
    }

    [Fact]
    public void The_design_aid_collects_the_level_s_letters_into_the_current_chapter()
    {
        Start();
        foreach (var (name, type) in new[] { ("n1", UsageObj.ObjType.Text), ("story", UsageObj.ObjType.Story), ("n2", UsageObj.ObjType.Text) })
        {
            var u = Letter(name, "a1");
            u.objType = type;
            // The story object carries the same tag as the other two, so its type is what keeps it
            // out of the catalogue.
            u.Tag = UseController.UseTag;
        }
        // The current letter decides the chapter of the new entries; index 3 is the one in
        // chapter2.
        catalogue.currLetter = catalogue.allLetters[3];
        int before = catalogue.allLetters.Count;
        catalogue.LoadAllLettersScene();
        var added = catalogue.allLetters.Skip(before).ToList();
        // Sorted first, so the test does not depend on the order in which the objects are found.
        Assert.Equal(new[] { "n1", "n2" }, added.Select(l => l.id).Order());
        // The author comes from the object in the level, and a collected letter starts as not
        // found.
        Assert.All(added, l => Assert.Equal(("chapter2", "a1", false), (l.chapterID, l.authorID, l.isOpen)));
        Assert.All(added, l => Assert.Equal(l.id, l.textID));

        var copied = Letter("copied", "a2");
        copied.CopyText();
        // What is copied is the letter's text ID, without its author.
        Assert.Equal("copied", Application.Clipboard);
    }
}
