using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Text;

/// <summary>A headless runtime with two small text tables shipped under the real resource paths.</summary>
public sealed class TextFixture : IDisposable
{
    public const string Ru = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<texts>\n  <text loading=\"Загрузка...\" task=\"Задача:\" empty=\"\" two=\"строка&#10;вторая\" amp=\"Кровь &amp; &#169;\"/>\n</texts>\n";
    public const string Eng = "<texts><text loading=\"Loading...\" task=\"Task:\" empty=\"\"/></texts>";

    public HeadlessHost Host { get; }

    public TextFixture(string device = "English", string? saved = null, string ru = Ru, string eng = Eng)
    {
        Host = new HeadlessHost();
        Application.DeviceLanguage = () => device;
        Resources.Register("Text/Ru", () => new TextAsset("Text/Ru", ru));
        Resources.Register("Text/Eng", () => new TextAsset("Text/Eng", eng));
        if (saved != null) Preferences.SetString(LangController.SaveLangKey, saved);
    }

    public LangController Create() => new GameObject("lang").AddComponent<LangController>();

    public void Dispose()
    {
        Host.Dispose();
    }
}

public class LangControllerTests
{
    [Theory]
    [InlineData("Ukrainian", null, LangController.Language.Rus)]
    [InlineData("Russian", null, LangController.Language.Rus)]
    [InlineData("Belarusian", null, LangController.Language.Rus)]
    [InlineData("English", null, LangController.Language.Eng)]
    [InlineData("German", null, LangController.Language.Eng)]
    [InlineData("Russian", "Eng", LangController.Language.Eng)]
    [InlineData("English", "Rus", LangController.Language.Rus)]
    [InlineData("English", "eng", LangController.Language.Rus)] // a value never written keeps the start language
    [InlineData("English", "French", LangController.Language.Rus)]
    public void Language_at_creation_comes_from_the_store_or_the_device(string device, string? saved, LangController.Language expected)
    {
        using var f = new TextFixture(device, saved);
        var lang = f.Create();
        Assert.Same(lang, LangController.instance);
        Assert.Equal(expected, lang.currLang);
        // The automatic choice is never stored; a stored value is left as it was.
        Assert.Equal(saved ?? "", Preferences.GetString(LangController.SaveLangKey, ""));
        Assert.Equal(saved != null, Preferences.HasKey(LangController.SaveLangKey));
    }

    [Fact]
    public void ChangeLang_toggles_and_stores_the_new_language()
    {
        using var f = new TextFixture("Ukrainian");
        var lang = f.Create();
        Assert.Equal("Загрузка...", lang.GetText("loading"));

        lang.ChangeLang();
        Assert.Equal(LangController.Language.Eng, lang.currLang);
        Assert.Equal("Eng", Preferences.GetString(LangController.SaveLangKey));
        Assert.Equal("Loading...", lang.GetText("loading"));

        lang.ChangeLang();
        Assert.Equal(LangController.Language.Rus, lang.currLang);
        Assert.Equal("Rus", Preferences.GetString(LangController.SaveLangKey));

        // The stored choice wins over the device on the next creation.
        Application.DeviceLanguage = () => "English";
        Assert.Equal(LangController.Language.Rus, f.Create().currLang);
    }

    [Theory]
    [InlineData("loading", "Загрузка...")]
    [InlineData("two", "строка\nвторая")]
    [InlineData("amp", "Кровь & ©")]
    [InlineData("empty", "empty error localization")]
    [InlineData("nosuch", "")]
    [InlineData("", "")]
    public void GetText_results_for_the_Russian_table(string id, string expected)
    {
        using var f = new TextFixture("Russian");
        Assert.Equal(expected, f.Create().GetText(id));
    }

    [Fact]
    public void A_language_outside_the_two_or_a_missing_table_gives_the_marker()
    {
        using var f = new TextFixture("Russian");
        var lang = f.Create();
        lang.currLang = (LangController.Language)7;
        Assert.Equal("loading error localization", lang.GetText("loading"));
        lang.currLang = LangController.Language.Eng;
        lang.textEng = null;
        Assert.Equal("loading error localization", lang.GetText("loading"));
    }

    // Each table with an ID and what the lookup must give.
    public static TheoryData<string, string, string> Tables => new()
    {
        // The last "text" node decides; IDs only the first one has are gone.
        { "<r><text a=\"1\" b=\"x\"/><text a=\"2\"/></r>", "a", "2" },
        { "<r><text a=\"1\" b=\"x\"/><text a=\"2\"/></r>", "b", "" },
        // Written with a separate end tag, the end tag is the last "text" node: every ID is empty.
        { "<r><text a=\"1\"></text></r>", "a", "" },
        // A root named "text" closes after the entries.
        { "<text><text a=\"1\"/></text>", "a", "" },
        // No "text" node at all, or nothing: the marker.
        { "<r><other a=\"1\"/></r>", "a", "a error localization" },
        { "", "a", "a error localization" },
        // The element may stand at the top, after a declaration and a comment.
        { "<?xml version=\"1.0\"?><!-- texts --><text a=\"1\"/>", "a", "1" },
        // Line breaks inside values stay as written.
        { "<r><text a=\"one\ntwo\"/></r>", "a", "one\ntwo" },
        // A byte-order mark left at the front does not break the table.
        { "\uFEFF<r><text a=\"1\"/></r>", "a", "1" },
        // Not well-formed: the texts read before the fault count.
        { "<r><text a=\"1\"/>", "a", "1" },
        { "<r><text a=\"1\"/><broken", "a", "1" },
        { "<r><text a=\"1\" a=\"2\"/></r>", "a", "a error localization" },
        { "<r><text a=\"1 < 2\"/></r>", "a", "a error localization" },
        // A document type line is skipped: its entities stay as written, an outside one is never fetched.
        { "<!DOCTYPE r [<!ENTITY e \"boom\">]><r><text a=\"x&e;y\"/></r>", "a", "x&e;y" },
        { "<?xml version=\"1.0\"?><!DOCTYPE r SYSTEM \"http://example.invalid/t.dtd\"><r><text a=\"1 &amp; 2\"/></r>", "a", "1 & 2" },
        { "<!DOCTYPE r [<!ENTITY a \"x\"><!ENTITY b \"&a;&a;&a;&a;\">]><r><text a=\"&b;\"/></r>", "a", "&b;" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void GetText_on_unusual_tables(string table, string id, string expected)
    {
        using var f = new TextFixture("English", eng: table);
        Assert.Equal(expected, f.Create().GetText(id));
    }

    public static TheoryData<string> OddTables => new()
    {
        TextFixture.Ru, TextFixture.Eng,
        "<r><text a=\"1\" b=\"x\"/><text a=\"2\"/></r>",
        "<r><text a=\"1\"></text></r>",
        "<r><text a=\"1\"/><?text a=\"9\"?></r>",
        "<r xmlns:p=\"urn:p\"><text p:a=\"1\" a=\"2\" xmlns=\"urn:d\" xmlns:q=\"urn:q\"/></r>",
        "<r><p:text xmlns:p=\"urn:p\" a=\"1\"/></r>",
        "<r><text a=\"1\"/><text a=\"\"/><broken",
        "<r><text a=\"x&#13;&#10;y\r\nz\t w\"/></r>",
        "<r><text a=\"1\" a=\"2\"/></r>",
        "<!DOCTYPE text [<!ENTITY e \"boom\">]><r><text a=\"&e;\"/>&e;<text a=\"2\"/></r>",
        "<r><other a=\"1\"/></r>",
        "not xml at all",
        "",
    };

    [Theory]
    [MemberData(nameof(OddTables))]
    public void The_kept_table_answers_like_reading_it_through(string table)
    {
        var parsed = TextTable.Parse(table);
        string[] ids = { "a", "b", "p:a", "q:a", "xmlns", "xmlns:p", "xmlns:q", "loading", "task", "empty", "two", "amp", "", "nosuch" };
        foreach (var id in ids)
            Assert.Equal(TextTable.ReadThrough(table, id), parsed.Find(id));
    }

    [Fact]
    public void A_damaged_table_is_reported_once()
    {
        using var f = new TextFixture("English", eng: "<r><text a=\"1\"/>");
        var lines = new List<string>();
        void Add(LogLevel l, string s) { if (l == LogLevel.Warning) lines.Add(s); }
        Log.Written += Add;
        try
        {
            var lang = f.Create();
            Assert.Equal("1", lang.GetText("a"));
            Assert.Equal("", lang.GetText("b"));
        }
        finally { Log.Written -= Add; }
        Assert.Single(lines);
        Assert.Contains("Text/Eng", lines[0]);
    }
}
