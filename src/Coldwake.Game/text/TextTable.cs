using System.Runtime.CompilerServices;
using System.Xml;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// One text table read once into memory. A lookup answers from the attributes of the last node
/// named "text" in document order, which is exactly what reading the whole table again would
/// give: every "text" node overwrites the answer, so only the last one counts (an end tag
/// "&lt;/text&gt;" is such a node and carries no attributes).
/// </summary>
public sealed class TextTable
{
    // Tables are shared assets, so their parsed form is kept per asset and shared by every
    // controller; a new asset (another table) gets its own entry.
    private static readonly ConditionalWeakTable<TextAsset, TextTable> parsed = new();

    /// <summary>Whether the table held any node named "text" (up to a fault, if it is damaged).</summary>
    public bool HasTextNode { get; }

    /// <summary>The attributes of the last "text" node by qualified name, values as the reader gave them.</summary>
    private readonly Dictionary<string, string> entries;

    /// <summary>Where reading stopped on a table that is not well-formed XML; null for a sound table.</summary>
    public string? Fault { get; }

    private TextTable(bool hasTextNode, Dictionary<string, string> entries, string? fault)
    {
        HasTextNode = hasTextNode;
        this.entries = entries;
        Fault = fault;
    }

    public int Count => entries.Count;

    /// <summary>The parsed form of <paramref name="asset"/>, reading it the first time it is asked for.</summary>
    public static TextTable For(TextAsset asset, Action<XmlReader>? onReader = null)
    {
        if (parsed.TryGetValue(asset, out var table)) return table;
        table = Parse(asset.Text, onReader);
        if (table.Fault != null)
            Log.Warning($"Text table '{asset.Name}' is damaged ({table.Fault}); using the texts read before the fault.");
        parsed.AddOrUpdate(asset, table);
        return table;
    }

    /// <summary>
    /// The raw result of a lookup: the value, "" for an entry present with an empty value or for a
    /// table without a "text" node, null when the last "text" node has no such attribute.
    /// </summary>
    public string? Find(string textID)
    {
        if (!HasTextNode) return "";
        return entries.TryGetValue(textID, out var v) ? v : null;
    }

    /// <summary>Every ID with its value, for content checks.</summary>
    public IReadOnlyDictionary<string, string> Entries => entries;

    public static TextTable Parse(string text, Action<XmlReader>? onReader = null)
    {
        bool hasText = false;
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        string? fault = null;
        using var reader = OpenReader(text);
        onReader?.Invoke(reader);
        try
        {
            while (reader.Read())
            {
                if (reader.Name != "text") continue;
                hasText = true;
                // A fresh set each time: the last "text" node replaces everything before it.
                current = new Dictionary<string, string>(StringComparer.Ordinal);
                if (reader.MoveToFirstAttribute())
                {
                    do current[reader.Name] = reader.Value;
                    while (reader.MoveToNextAttribute());
                    reader.MoveToElement();
                }
            }
        }
        catch (XmlException e)
        {
            fault = $"line {e.LineNumber}, position {e.LinePosition}: {e.Message}";
        }
        return new TextTable(hasText, current, fault);
    }

    /// <summary>
    /// The lookup done the long way: read the whole table from the start and keep the value of
    /// the last "text" node. A table that is not well-formed counts up to its fault. Same raw
    /// result as <see cref="Find"/>.
    /// </summary>
    public static string? ReadThrough(string text, string textID, Action<XmlReader>? onReader = null)
    {
        string? result = "";
        using var reader = OpenReader(text);
        onReader?.Invoke(reader);
        try
        {
            while (reader.Read())
                if (reader.Name == "text") result = reader.GetAttribute(textID);
        }
        catch (XmlException) { }
        return result;
    }

    /// <summary>
    /// A forward-only reader that hands values over as written: character and entity references
    /// decoded, but line breaks and other whitespace inside attribute values kept (a conforming
    /// reader would fold them into spaces, which would flatten letters into one line). A document
    /// type line is skipped unread: a table saved by an editor that writes one still reads, nothing
    /// outside the table is ever fetched, and entities it declares stay as written ("&amp;e;"), so
    /// none can expand without bound.
    /// </summary>
    private static XmlReader OpenReader(string text)
    {
        // A byte-order mark that survived decoding is not part of the document.
        int start = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var source = new StringReader(start == 0 ? text : text.Substring(start));
        return new XmlTextReader(source)
        {
            Normalization = false,
            DtdProcessing = DtdProcessing.Ignore,
            EntityHandling = EntityHandling.ExpandCharEntities,
            XmlResolver = null,
            WhitespaceHandling = WhitespaceHandling.All,
        };
    }
}
