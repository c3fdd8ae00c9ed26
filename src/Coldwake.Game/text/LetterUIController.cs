/*
 * Browses the catalogue of LettersController one chapter at a time, without changing any found
 * flag. OpenChapter fetches the chapter's list and shows its first letter; NextLetter and
 * PrevLetter move currNum with wrap-around and hand the entry there to ShowLetter. Labels are
 * written through the static helpers of LetterGameController, which skip missing ones.
 */
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The main menu's letter browser: a chapter's letters one at a time, the found ones with their
/// text and signature, the others with a line saying the letter is still to be found.
/// </summary>
public class LetterUIController : Behaviour
{
    public const string CloseLetterID = "closeLetter";

    public Label? letterText;
    public Label? letterAuthor;
    public Label? lettersCount;
    public Label? chapterNum;
    public List<LettersController.OpenLetter> chapterLetters = new();
    public LettersController.OpenLetter? currLetter;
    public int currNum;

    public void OpenChapter(int chapterNum)
    {
        // With no catalogue the list is empty rather than null, so NextLetter and PrevLetter
        // return early.
        chapterLetters = LettersController.instance.Exists()
            ? LettersController.instance!.GetLettersForChapter(chapterNum)
            : new List<LettersController.OpenLetter>();
        // Reset before ShowLetter, which takes the page number from currNum and not from its
        // argument.
        currNum = 0;
        if (chapterLetters.Count > 0) ShowLetter(chapterLetters[0]);
    }

    public void ShowLetter(LettersController.OpenLetter showLetter)
    {
        currLetter = showLetter;
        var lang = LangController.instance;
        string Text(string id) => lang.Exists() ? lang.GetText(id) : "";
        // The entries are the catalogue's own objects, so a letter found since the chapter was
        // opened shows its text the next time it is paged to.
        if (showLetter.isOpen)
        {
            LetterGameController.SetText(letterText, Text(showLetter.textID));
            LetterGameController.SetText(letterAuthor, Text(showLetter.authorID));
        }
        else
        {
            LetterGameController.SetText(letterText, Text(CloseLetterID));
            LetterGameController.SetText(letterAuthor, "");
        }
        LetterGameController.SetText(chapterNum, Text(showLetter.chapterID));
        LetterGameController.SetText(lettersCount, LetterGameController.PageText(currNum, chapterLetters.Count));
    }

    public void NextLetter()
    {
        if (chapterLetters.Count == 0) return;
        // In a chapter of 3, index 2 would step to 3, which is out of range, so it becomes 0.
        currNum = currNum + 1 < chapterLetters.Count ? currNum + 1 : 0;
        ShowLetter(chapterLetters[currNum]);
    }

    public void PrevLetter()
    {
        if (chapterLetters.Count == 0) return;
        currNum = currNum - 1 >= 0 ? currNum - 1 : chapterLetters.Count - 1;
        ShowLetter(chapterLetters[currNum]);
    }

    public void LoadLetterList() { }
}
