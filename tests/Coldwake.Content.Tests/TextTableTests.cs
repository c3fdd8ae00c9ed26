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

    // Which IDs must exist is the content lint's question (the IDs the scenes, their templates and
    // the code use); here every text of the tables comes back through the shipped controller.
    [Fact]
    public void The_shipped_controller_finds_each_text_in_both_languages()
    {
        using var host = new HeadlessHost();
        Application.DeviceLanguage = () => "Russian";
        GameContent.Register(host.Runtime);
        var template = Resources.Load<GameObject>(TextModule.ControllerPath);
        Assert.NotNull(template);
        var lang = EngineObject.Instantiate(template!).GetComponent<LangController>()!;
        Assert.Same(lang, LangController.instance);
        Assert.Equal(LangController.Language.Rus, lang.currLang);

        var ru = Entries(TextModule.RussianPath);
        foreach (var (id, text) in ru) Assert.Equal(text, lang.GetText(id));
        lang.ChangeLang();
        foreach (var (id, text) in Entries(TextModule.EnglishPath)) Assert.Equal(text, lang.GetText(id));
        Assert.NotEmpty(ru);
    }
}
