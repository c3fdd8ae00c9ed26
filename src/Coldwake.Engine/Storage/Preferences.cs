using System.Text.Json;

namespace Coldwake.Engine;

/// <summary>
/// The preference store: ints, floats and strings by key, kept in memory and flushed to one JSON file
/// in the config folder. Writes are atomic and durable (see <see cref="DurableFile"/>) and keep the
/// previous sound file as a backup, so a crash leaves either the old or the new file. A damaged
/// file reads as its backup when that is sound, else as empty (one log line), and is replaced on the
/// next flush; an unwritable folder is logged once and play goes on with the values in memory.
/// Values that a JSON file cannot hold (NaN, infinities) are refused when stored.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    /// <summary>A preference file is a few hundred bytes; anything this big is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private static Dictionary<string, Entry>? entries;
    private static bool dirty;
    private static bool writeFailureLogged;

    public static string FilePath => Path.Combine(StoragePaths.ConfigFolder, FileName);

    private static Dictionary<string, Entry> Entries => entries ??= ReadFile();

    public static int GetInt(string key, int defaultValue = 0)
        => Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <summary>Stores a float. NaN and infinities are refused (one log line) and the key keeps its value.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preference '{key}' not stored: {value} is not a number a file can hold.");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key) => Entries.ContainsKey(key);

    public static void DeleteKey(string key) { if (Entries.Remove(key)) dirty = true; }
    public static void DeleteAll() { Entries.Clear(); dirty = true; }

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        Entries[key] = e;
        dirty = true;
    }

    /// <summary>Writes the store if it changed. Returns false if the file could not be written.</summary>
    public static bool Save()
    {
        if (!dirty && entries != null && File.Exists(FilePath)) return true;
        try
        {
            DurableFile.Write(FilePath, Encode(Entries), keepBackup: true, isSound: b => TryDecode(b, out _), maxBackupBytes: MaxFileBytes);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            if (!writeFailureLogged) { Log.Warning($"Preferences not saved ({e.Message}); keeping them in memory."); writeFailureLogged = true; }
            return false;
        }
    }

    /// <summary>Drops what is in memory and reads the file again (after the config folder changed).</summary>
    public static void Reload()
    {
        entries = null;
        dirty = false;
        writeFailureLogged = false;
    }

    private static byte[] Encode(Dictionary<string, Entry> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, e) in values)
            {
                w.WriteStartObject(k);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.I); break;
                    case Kind.Float: w.WriteNumber("float", e.F); break;
                    default: w.WriteString("string", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads a preference file. A file that is not one object of typed entries, or names a key twice,
    /// is damaged. A single entry whose value no setter could have stored (an int beyond 32 bits, a
    /// float beyond the float range, a value of the wrong kind) is dropped, so its key reads as its default.
    /// </summary>
    private static bool TryDecode(byte[] bytes, out Dictionary<string, Entry> result)
    {
        result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name)) return false;
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (p.Value.TryGetProperty("int", out var iv))
                {
                    if (iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out int i)) result[p.Name] = new Entry(Kind.Int, i, 0, null);
                }
                else if (p.Value.TryGetProperty("float", out var fv))
                {
                    if (fv.ValueKind == JsonValueKind.Number && fv.TryGetDouble(out double d) && float.IsFinite((float)d))
                        result[p.Name] = new Entry(Kind.Float, 0, (float)d, null);
                }
                else if (p.Value.TryGetProperty("string", out var sv) && sv.ValueKind == JsonValueKind.String)
                    result[p.Name] = new Entry(Kind.String, 0, 0, sv.GetString());
            }
            return true;
        }
        catch (JsonException) { return false; }
    }

    private static Dictionary<string, Entry> ReadFile()
    {
        var empty = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string path;
        try { path = FilePath; }
        catch (Exception) { return empty; }
        DurableFile.CleanStale(Path.GetDirectoryName(path)!);
        string problem;
        try
        {
            if (!DurableFile.TryRead(path, MaxFileBytes, out var bytes)) return empty;
            if (TryDecode(bytes, out var read)) return read;
            problem = "not a preference file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        dirty = true; // replace the damaged file on the next flush
        try
        {
            if (DurableFile.TryRead(DurableFile.BackupPath(path), MaxFileBytes, out var backup) && TryDecode(backup, out var saved))
            {
                Log.Warning($"Preference file unreadable ({problem}); using its backup.");
                return saved;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Log.Warning($"Preference file unreadable ({problem}); starting from defaults.");
        return empty;
    }
}
