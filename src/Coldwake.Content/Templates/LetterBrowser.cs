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

    /// <summary>Builds the browser filling <paramref name="parent"/>; it opens on chapter 1 when shown.</summary>
    public static LetterUIController Build(GameObject parent)
    {
        var root = Fill(parent, "LetterBrowser");
        Image(root, new Color(0.03f, 0.035f, 0.045f, 0.96f), raycast: true);
        var browser = root.AddComponent<LetterUIController>();
        Label(root, "Title", "", TopLeft, new Vector2(60, 36), new Vector2(700, 60), 46, textID: "letters").Bold = true;

        for (int i = 1; i <= Chapters; i++)
        {
            int chapter = i;
            var b = Button(root, "Chapter" + i, "", TopLeft, new Vector2(60, 120 + (i - 1) * 104), new Vector2(420, 88), InputBinding.None, "chapter" + i, 28);
            b.OnClick.AddListener(() => browser.OpenChapter(chapter));
        }

        var paper = Node(root, "Paper", TopLeft, new Vector2(540, 120), new Vector2(1300, 780));
        (browser.letterText, browser.letterAuthor, browser.lettersCount) = InteractionHud.Sheet(paper, 100f, 32f, 640f);
        browser.chapterNum = Label(paper, "Chapter", "", TopLeft, new Vector2(70, 30), new Vector2(1160, 50), 34);
        browser.chapterNum.Color = browser.letterText.Color;
        browser.chapterNum.Bold = true;

        var prev = Button(root, "Prev", "", TopLeft, new Vector2(540, 930), new Vector2(260, 84), Key.Left, "back");
        prev.OnClick.AddListener(browser.PrevLetter);
        var next = Button(root, "Next", "", TopLeft, new Vector2(1580, 930), new Vector2(260, 84), Key.Right, "nextLetter");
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

/// <summary>A browser shown for the first time (or again) opens on chapter 1, so it never shows an empty sheet.</summary>
public sealed class OpenFirstChapter : Behaviour
{
    public LetterUIController? browser;

    protected override void OnEnable() => StartRoutine(Open());

    // A frame later: the letters catalogue of the scene reads its stored flags when it starts.
    private System.Collections.IEnumerator Open()
    {
        yield return null;
        if (browser.Exists() && browser!.chapterLetters.Count == 0) browser.OpenChapter(1);
    }
}
