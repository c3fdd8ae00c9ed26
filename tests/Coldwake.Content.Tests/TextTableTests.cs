using System.Xml;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

public class TextTableTests
{
    private static readonly string[] Tables = { TextModule.RussianPath, TextModule.EnglishPath };

    /// <summary>The IDs, in document order, of the one "text" element of a table; fails on anything else.</summary>
    internal static List<KeyValuePair<string, string>> Entries(string path)
    {
        string xml = TextModule.ReadEmbedded(path);
        var entries = new List<KeyValuePair<string, string>>();
        int textNodes = 0;
        // A strict reader: the tables must be well-formed XML with no DTD.
        using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
        while (reader.Read())
        {
            if (reader.Name != "text") continue;
            textNodes++;
            Assert.True(reader.NodeType == XmlNodeType.Element && reader.IsEmptyElement,
                $"{path}: the \"text\" element must be one tag closed with \"/>\" (an end tag would hide every entry).");
            while (reader.MoveToNextAttribute()) entries.Add(new(reader.Name, reader.Value));
        }
        Assert.Equal(1, textNodes);
        return entries;
    }

    [Fact]
    public void Both_tables_are_well_formed_with_the_same_ids_and_no_empty_text()
    {
        var ru = Entries(TextModule.RussianPath);
        var eng = Entries(TextModule.EnglishPath);
        Assert.NotEmpty(ru);
        Assert.Equal(ru.Select(e => e.Key).Order(StringComparer.Ordinal), eng.Select(e => e.Key).Order(StringComparer.Ordinal));
        foreach (var (id, value) in ru.Concat(eng))
            Assert.False(string.IsNullOrWhiteSpace(value), $"'{id}' has no text.");
        // Every Russian text is written in Russian, not left in English or transliterated.
        foreach (var (id, value) in ru)
            Assert.True(value.Any(c => c is >= '\u0400' and <= '\u04FF'), $"Russian '{id}' has no Cyrillic letter: {value}");
    }

    public static TheoryData<string> RequiredIds => new()
    {
        // Asked for by the game itself.
        "loading", "task", "swipeControl", "joystickControl", "survivalTask", "survivalExitTask", "closeLetter",
        // Start tasks, HUD, screens and menus.
        "taskLevelOneStart", "taskLevelTwoStart", "taskLevelThreeStart", "taskLevelFourStart", "taskSurvivalStart",
        "health", "food", "water", "radiation", "ammo", "inventory", "use", "reload", "heal", "switchWeapon",
        "resume", "settings", "restart", "mainMenu", "youDied", "respawn", "quitGame",
        // Items: the name under the ID, the description under ID + "Info".
        "medkit", "medkitInfo", "bandage", "bandageInfo", "cannedFood", "cannedFoodInfo", "bread", "breadInfo",
        "waterBottle", "waterBottleInfo", "antiradPills", "antiradPillsInfo", "pistol", "pistolInfo", "rifle", "rifleInfo",
        "shotgun", "shotgunInfo", "pistolAmmo", "pistolAmmoInfo", "rifleAmmo", "rifleAmmoInfo", "shotgunAmmo", "shotgunAmmoInfo",
    };

    [Theory]
    [MemberData(nameof(RequiredIds))]
    public void The_shipped_controller_finds_each_text_in_both_languages(string id)
    {
        using var host = new HeadlessHost();
        Application.DeviceLanguage = () => "Russian";
        GameContent.Register(host.Runtime);
        var template = Resources.Load<GameObject>(TextModule.ControllerPath);
        Assert.NotNull(template);
        var lang = EngineObject.Instantiate(template!).GetComponent<LangController>()!;
        Assert.Same(lang, LangController.instance);
        Assert.Equal(LangController.Language.Rus, lang.currLang);

        var expected = new Dictionary<string, string>();
        foreach (var path in Tables) expected[path] = Entries(path).Single(e => e.Key == id).Value;

        Assert.Equal(expected[TextModule.RussianPath], lang.GetText(id));
        lang.ChangeLang();
        Assert.Equal(expected[TextModule.EnglishPath], lang.GetText(id));
    }
}
