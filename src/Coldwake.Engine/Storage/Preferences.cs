using System.Text.Json;
using System.Text.Json.Nodes;

namespace Coldwake.Engine;

/// <summary>
/// The preference store: ints, floats and strings by key, kept in memory and flushed to one JSON file
/// in the config folder. Writes go to a temporary file in the same folder that is flushed to disk and
/// then renamed over the old one, so a crash leaves either the old or the new file. A damaged or
/// missing file reads as empty (one log line) and is replaced on the next flush; an unwritable
/// folder is logged once and play goes on with the values in memory.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long I, float F, string? S);

    private static Dictionary<string, Entry>? entries;
    private static bool dirty;
    private static bool writeFailureLogged;

    public static string FilePath => Path.Combine(StoragePaths.ConfigFolder, FileName);

    private static Dictionary<string, Entry> Entries => entries ??= ReadFile();

    public static int GetInt(string key, int defaultValue = 0)
        => Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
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
        var root = new JsonObject();
        foreach (var (k, e) in Entries)
        {
            root[k] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.I },
                Kind.Float => new JsonObject { ["float"] = e.F },
                _ => new JsonObject { ["string"] = e.S },
            };
        }
        string? tmp = null;
        try
        {
            Directory.CreateDirectory(StoragePaths.ConfigFolder);
            tmp = Path.Combine(StoragePaths.ConfigFolder, $".{FileName}.{Environment.ProcessId}.tmp");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            if (!writeFailureLogged) { Log.Warning($"Preferences not saved ({e.Message}); keeping them in memory."); writeFailureLogged = true; }
            try { if (tmp != null && File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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

    private static Dictionary<string, Entry> ReadFile()
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string path;
        try { path = FilePath; }
        catch (Exception) { return result; }
        if (!File.Exists(path)) return result;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject obj) throw new JsonException("not an object");
            foreach (var (k, v) in obj)
            {
                if (v is not JsonObject typed) continue;
                if (typed["int"] is JsonValue iv && iv.TryGetValue(out long l)) result[k] = new Entry(Kind.Int, l, 0, null);
                else if (typed["float"] is JsonValue fv && fv.TryGetValue(out double d)) result[k] = new Entry(Kind.Float, 0, (float)d, null);
                else if (typed["string"] is JsonValue sv && sv.TryGetValue(out string? s)) result[k] = new Entry(Kind.String, 0, 0, s);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Preference file unreadable ({e.Message}); starting from defaults.");
            result.Clear();
            dirty = true; // replace the damaged file on the next flush
        }
        return result;
    }
}
