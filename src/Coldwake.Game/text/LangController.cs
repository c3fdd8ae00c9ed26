using System.Xml;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Holds the Russian and English text tables and the current language, and answers every text
/// the player reads by its text ID. One per scene, reached through <see cref="instance"/>; the
/// language survives scene changes through the "SaveLang" preference.
/// </summary>
public class LangController : Behaviour
{
    public enum Language { Rus = 0, Eng = 1 }

    public const string SaveLangKey = "SaveLang";
    public const string MissingMarker = " error localization";

    public static LangController? instance;

    public TextAsset? textRu;
    public TextAsset? textEng;
    /// <summary>The reader of the last table read (each table is read once and kept).</summary>
    [NotCopied] public XmlReader? reader;
    public Language currLang;

    // The table answered last, so a run of lookups in one language skips the shared cache.
    [NotCopied] private TextAsset? keptAsset;
    [NotCopied] private TextTable? kept;

    protected override void Awake()
    {
        instance = this;
        PreloadText();
        LoadLang();
        ControlActions.FollowLanguage();
    }

    public void PreloadText()
    {
        textRu = Resources.Load<TextAsset>("Text/Ru");
        textEng = Resources.Load<TextAsset>("Text/Eng");
    }

    public void LoadLang()
    {
        string saved = Preferences.GetString(SaveLangKey, "");
        if (saved.Length == 0)
        {
            AutoSelect();
            return;
        }
        if (saved == "Rus") currLang = Language.Rus;
        else if (saved == "Eng") currLang = Language.Eng;
        // Anything else is a value we never wrote: keep the language we have.
    }

    /// <summary>Picks the language from the device; the choice is not stored, so it is made again next time.</summary>
    public void AutoSelect()
    {
        string device = Application.DeviceLanguage();
        currLang = device is "Russian" or "Ukrainian" or "Belarusian" ? Language.Rus : Language.Eng;
    }

    public void ChangeLang()
    {
        currLang = currLang == Language.Eng ? Language.Rus : Language.Eng;
        Preferences.SetString(SaveLangKey, currLang == Language.Rus ? "Rus" : "Eng");
        ControlActions.FollowLanguage();
        FindAndResetText();
    }

    /// <summary>Refills every label on an active object; inactive ones refill when they are next enabled.</summary>
    public void FindAndResetText()
    {
        var labels = FindObjectsOfType<LocalizedText>();
        for (int i = 0; i < labels.Count; i++)
        {
            if (labels[i].Exists() && labels[i].GameObject.ActiveInHierarchy)
                labels[i].StartRoutine(labels[i].LoadLoc(true));
        }
    }

    /// <summary>
    /// The text for <paramref name="textID"/> in the current language. An ID the table lacks gives
    /// an empty text; an entry with an empty value, a table with no "text" entry (or none at all),
    /// or a language outside the two gives the ID followed by " error localization", so a gap in
    /// the tables shows on screen instead of leaving a silent hole.
    /// </summary>
    public string GetText(string textID)
    {
        textID ??= "";
        string? result = "";
        TextAsset? table = currLang switch
        {
            Language.Rus => textRu,
            Language.Eng => textEng,
            _ => null,
        };
        if (table.Exists())
        {
            if (!ReferenceEquals(table, keptAsset) || kept == null)
            {
                kept = TextTable.For(table!, r => reader = r);
                keptAsset = table;
            }
            result = kept.Find(textID);
        }
        if (result is { Length: 0 }) return textID + MissingMarker;
        return result ?? "";
    }
}
