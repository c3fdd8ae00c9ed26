using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The main menu's letter browser: a button per chapter, then the chapter's letters one at a time
/// on a sheet, with their place in the chapter and paging buttons. Letters not yet found show a
/// line saying so.
/// </summary>
public static class LetterBrowser
{
    public const int Chapters = 4;

    /// <summary>
    /// Builds the browser into <paramref name="screen"/> (a full-screen page with its own title and
    /// way back above and below); it opens on chapter 1 when shown. Page Up and Page Down or the
    /// pad's bumpers turn the letters, so the arrows stay free to move between the controls.
    /// </summary>
    public static LetterUIController Build(GameObject screen)
    {
        var root = Fill(screen, "LetterBrowser");
        var browser = root.AddComponent<LetterUIController>();

        for (int i = 1; i <= Chapters; i++)
        {
            var b = Button(root, "Chapter" + i, "", TopLeft, new Vector2(60, 200 + (i - 1) * 104), new Vector2(420, 88), InputBinding.None, "chapter" + i, 28);
            var open = b.GameObject.AddComponent<ChapterButton>();
            open.browser = browser;
            open.chapter = i;
            b.OnClick.AddListener(open.Open);
        }

        var paper = Node(root, "Paper", TopLeft, new Vector2(540, 190), new Vector2(1320, 640));
        (browser.letterText, browser.letterAuthor, browser.lettersCount) = InteractionHud.Sheet(paper, 100f, 30f, 520f);
        browser.chapterNum = Label(paper, "Chapter", "", TopLeft, new Vector2(70, 30), new Vector2(1160, 50), 34);
        browser.chapterNum.Color = browser.letterText.Color;
        browser.chapterNum.Bold = true;

        var prev = Button(root, "Prev", "", TopLeft, new Vector2(540, 846), new Vector2(260, 80), Key.PageUp, "prevLetter", 30);
        prev.OnClick.AddListener(browser.PrevLetter);
        var next = Button(root, "Next", "", TopLeft, new Vector2(1600, 846), new Vector2(260, 80), Key.PageDown, "nextLetter", 30);
        next.OnClick.AddListener(browser.NextLetter);
        root.AddComponent<OpenFirstChapter>().browser = browser;
        var pad = root.AddComponent<PadButtons>();
        pad.presses = new List<PadButtons.Binding>
        {
            new() { button = GamepadButton.LeftBumper, target = prev },
            new() { button = GamepadButton.RightBumper, target = next },
        };
        return browser;
    }
}

/// <summary>A chapter's button in the browser.</summary>
public sealed class ChapterButton : Behaviour
{
    public LetterUIController? browser;
    public int chapter;
    public void Open() { if (browser.Exists()) browser.OpenChapter(chapter); }
}

/// <summary>A browser shown for the first time (or again) opens on chapter 1, so it never shows an empty sheet.</summary>
public sealed class OpenFirstChapter : Behaviour
{
    public LetterUIController? browser;

    protected override void OnEnable() => StartRoutine(Open());

    // A frame later: the letters catalogue of the scene reads its stored flags when it starts.
    private System.Collections.IEnumerator Open()
    {
        yield return null;
        if (browser.Exists() && browser.chapterLetters.Count == 0) browser.OpenChapter(1);
    }
}
