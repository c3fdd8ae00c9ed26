/*
 * Pages through a pack of letters and reports each one shown to LettersController, which stores it
 * as found. OpenLetters takes the pack and shows its first letter; OpenNextLetter and
 * OpenPreviosLetter move currNum and currLetter together, then ShowLetter fills the labels from
 * that state. SetText and SetShown skip scene objects that don't exist, and the menu's browser
 * shares SetText and PageText.
 */
using System.Globalization;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The letter reader of a level: shows a pack of letters one at a time with its signature and
/// its place in the pack, pages through it with wrap-around, and marks each letter shown as found.
/// </summary>
public class LetterGameController : Behaviour
{
    public List<UsageObj> lettersPack = new();
    public UsageObj? currLetter;
    public int currNum;
    public Label? letterText;
    public Label? letterAuthor;
    public GameObject? backButton;
    public GameObject? nextButton;
    public Label? letterCount;
    public GameObject? letterWindow;

    public void OpenLetters(List<UsageObj> newLetters)
    {
        if (letterWindow.Exists()) letterWindow.SetActive(true);
        // The list is kept by reference, not copied, so later changes to it by the caller also
        // change the paging.
        lettersPack = newLetters;
        if (lettersPack.Count == 0) return;
        currLetter = lettersPack[0];
        currNum = 0;
        ShowLetter(currLetter);
    }

    public void ShowLetter(UsageObj showedLetter)
    {
        // A single letter has nothing to page to, so its counter stays blank and both buttons are
        // hidden.
        bool paged = lettersPack.Count >= 2;
        SetText(letterCount, paged ? PageText(currNum, lettersPack.Count) : "");
        SetShown(backButton, paged);
        SetShown(nextButton, paged);
        var lang = LangController.instance;
        SetText(letterText, lang.Exists() ? lang.GetText(showedLetter.letterTextID) : "");
        SetText(letterAuthor, lang.Exists() ? lang.GetText(showedLetter.letterTextAuthor) : "");
        // The ID marked as found comes from currLetter, not from the argument, so callers set
        // currLetter before they call.
        if (LettersController.instance.Exists() && currLetter.Exists())
            LettersController.instance!.OpenNewLetter(currLetter!.letterTextID);
    }

    public void OpenNextLetter()
    {
        if (lettersPack.Count == 0) return;
        currNum = currNum + 1 < lettersPack.Count ? currNum + 1 : 0;
        currLetter = lettersPack[currNum];
        ShowLetter(currLetter);
    }

    public void OpenPreviosLetter()
    {
        if (lettersPack.Count == 0) return;
        // Stepping back from the first letter wraps to the last: in a pack of 3, index 0 gives -1,
        // so 2 is used.
        currNum = currNum - 1 >= 0 ? currNum - 1 : lettersPack.Count - 1;
        currLetter = lettersPack[currNum];
        ShowLetter(currLetter);
    }

    public void Close()
    {
        SetText(letterCount, "");
        SetText(letterAuthor, "");
        SetText(letterText, "");
        SetShown(backButton, false);
        SetShown(nextButton, false);
        if (letterWindow.Exists()) letterWindow.SetActive(false);
    }

    /// <summary>"2/3": the place in a pack or chapter, counted from 1.</summary>
    public static string PageText(int index, int count)
        => (index + 1).ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);

    internal static void SetText(Label? label, string text)
    {
        if (label.Exists()) label.Text = text;
    }

    internal static void SetShown(GameObject? go, bool shown)
    {
        if (go.Exists()) go.SetActive(shown);
    }
}
