using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The catalogue of every letter in the game, by chapter, with the found flags. The flags live in
/// the preference store, one "letter" + chapter + ID key per letter, so every scene (the main
/// menu's browser included) sees what was read in a level.
/// </summary>
public class LettersController : Behaviour
{
    /// <summary>One letter of the catalogue.</summary>
    public sealed class OpenLetter
    {
        public bool isOpen;
        /// <summary>Equals the letter object's body text ID in the level.</summary>
        public string id = "";
        /// <summary>"chapter" + the chapter number; also the text ID of the chapter's title.</summary>
        public string chapterID = "";
        public string textID = "";
        public string authorID = "";
    }

    public const string KeyPrefix = "letter";
    public const string ChapterPrefix = "chapter";

    public static LettersController? instance;

    public List<OpenLetter> allLetters = new();
    public OpenLetter? currLetter;
    public List<UsageObj> findedLetters = new();

    protected override void Start()
    {
        instance = this;
        LoadLetters();
    }

    public static string KeyOf(OpenLetter letter) => KeyPrefix + letter.chapterID + letter.id;

    /// <summary>Restores the found flags; a key never written (or written by something else) keeps the authored flag.</summary>
    public void LoadLetters()
    {
        foreach (var letter in allLetters)
        {
            string stored = Preferences.GetString(KeyOf(letter), "");
            if (bool.TryParse(stored, out bool open)) letter.isOpen = open;
            else Log.Info("No letter found");
        }
    }

    public void SaveLetters()
    {
        foreach (var letter in allLetters)
            Preferences.SetString(KeyOf(letter), letter.isOpen ? "True" : "False");
    }

    public OpenLetter? FindLetter(string id)
    {
        foreach (var letter in allLetters)
            if (letter.id == id) return letter;
        return null;
    }

    /// <summary>Marks a letter as found and stores the whole catalogue (also when the ID is unknown).</summary>
    public void OpenNewLetter(string id)
    {
        var letter = FindLetter(id);
        if (letter != null)
        {
            letter.isOpen = true;
            currLetter = letter;
        }
        SaveLetters();
    }

    public List<OpenLetter> GetLettersForChapter(int chapterNum)
    {
        string chapter = ChapterPrefix + chapterNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var list = new List<OpenLetter>();
        foreach (var letter in allLetters)
            if (letter.chapterID == chapter) list.Add(letter);
        return list;
    }

    /// <summary>Design aid: every letter object of the open level into the catalogue, in the chapter of <see cref="currLetter"/>.</summary>
    public void LoadAllLettersScene()
    {
        findedLetters = new List<UsageObj>();
        foreach (var go in GameObject.FindGameObjectsWithTag(UseController.UseTag))
        {
            var use = go.GetComponent<UsageObj>();
            if (use.Exists() && use.objType == UsageObj.ObjType.Text) findedLetters.Add(use);
        }
        ConvertUsageToLetters();
    }

    public void ConvertUsageToLetters()
    {
        foreach (var use in findedLetters)
        {
            allLetters.Add(new OpenLetter
            {
                chapterID = currLetter?.chapterID ?? "",
                id = use.letterTextID,
                textID = use.letterTextID,
                authorID = use.letterTextAuthor,
                isOpen = false,
            });
        }
    }

    public void ShowLetter() { }
}
