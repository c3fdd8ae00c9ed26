using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Carries the player's vitals, the two equipped weapons and the carried items across checkpoints,
/// deaths and level changes, one save file per save name in the data folder. A save file is the
/// Base64 of the pretty JSON of a <see cref="Save"/> record. The preference "sum" says that this
/// device has saved at least once; without it every load starts a new game. A new game, or a load
/// that finds nothing usable, falls back to fixed vitals and the level's start items.
/// </summary>
public partial class SaveManager : Behaviour
{
    public static SaveManager? instance;

    public Save? currSaveData;
    /// <summary>This level's checkpoint save: written at every checkpoint, read back on respawn.</summary>
    public string dataName = "";
    /// <summary>The save the level starts from (the previous level's exit); empty: a new game.</summary>
    public string locationStartLoadID = "";
    public Save? currLoadData;
    /// <summary>Every item kind a save may name, looked up by its ID.</summary>
    public List<Item> itemDatabase = new();

    public const string SumKey = "sum";
    /// <summary>A save of a full bag is about two kilobytes; a file this big is not a save.</summary>
    public const int MaxSaveFileBytes = 1 << 20;

    /// <summary>The save record: vitals, the bag in order, and both weapon slots (an empty slot has an empty ID).</summary>
    public sealed class Save
    {
        public float hp;
        public float radiation;
        public float water;
        public float food;
        public List<Item> items = new();
        public Item mainWp = new("", 0);
        public Item secWp = new("", 0);

        /// <summary>One stored item: its kind and, for a weapon, its durability cut to a whole number, else its count.</summary>
        public sealed class Item
        {
            public string itemID;
            public int itemsCount;

            public Item(string itemID, int itemsCount)
            {
                this.itemID = itemID ?? "";
                this.itemsCount = itemsCount;
            }
        }
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // A run killed mid-save leaves its temporary file behind; nobody else will ever finish it.
        DurableFile.CleanStale(StoragePaths.DataFolder);
        if (!string.IsNullOrEmpty(locationStartLoadID)) LoadGame(locationStartLoadID);
        else LoadDefault();
    }

    protected override void Update()
    {
        // F3 and F4 unless the player rebound them.
        if (ControlActions.Pressed(ControlActions.QuickSave)) SaveGame(dataName);
        if (ControlActions.Pressed(ControlActions.QuickLoad)) LoadGame(dataName);
    }

    // ---- saving ----

    public void SaveGame(string saveName) => TrySaveGame(saveName);

    /// <summary>As <see cref="SaveGame"/>, telling whether the file was written.</summary>
    internal bool TrySaveGame(string saveName)
    {
        if (PlayerController.instance is not { } player || !player.Exists()) return false;
        var record = new Save { hp = player.hp, food = player.food, water = player.water, radiation = player.radiation };
        if (InventoryController.instance is { } inventory && inventory.Exists())
        {
            // An equipped weapon wears in the hands; its item hears of it only now and then. Saving
            // the item's older figure would hand back a repaired weapon on the next load.
            inventory.RefreshWeaponsDurability();
            if (inventory.mainWeapon.Exists()) record.mainWp = Stored(inventory.mainWeapon);
            if (inventory.secondWeapon.Exists()) record.secWp = Stored(inventory.secondWeapon);
            foreach (var it in inventory.items)
                if (it.Exists()) record.items.Add(Stored(it));
        }
        currSaveData = record;
        return TrySerialize(saveName);
    }

    private static Save.Item Stored(Item item)
        => new(item.itemID, item.itemType == ItemType.Weapon ? Durability(item) : item.count);

    /// <summary>A weapon's durability with the fraction dropped, towards zero.</summary>
    private static int Durability(Item weapon) => (int)(weapon.GetComponent<WeaponInfo>()?.lifeCount ?? 0f);

    public void SerializeData(string saveName) => TrySerialize(saveName);

    private bool TrySerialize(string saveName)
    {
        if (currSaveData == null || !IsSafeSaveName(saveName)) return false;
        try
        {
            string text = Encode(currSaveData);
            WriteJsonToExternalResource(saveName + ".json", text);
            Preferences.SetString(SumKey, GetHash(text));
            // The marker decides whether the next run may load at all: it must reach the disk with the save.
            Preferences.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // The previous file and marker stay as they were; the player sees nothing.
            Log.Warning($"Save '{saveName}' not written ({e.Message}).");
            return false;
        }
    }

    /// <summary>The file's text: the Base64 of the UTF-8 bytes of the record's pretty JSON.</summary>
    public static string Encode(Save record) => Convert.ToBase64String(Encoding.UTF8.GetBytes(ToJson(record)));

    public static string ToJson(Save record)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("hp", record.hp);
            w.WriteNumber("radiation", record.radiation);
            w.WriteNumber("water", record.water);
            w.WriteNumber("food", record.food);
            w.WriteStartArray("items");
            foreach (var it in record.items) WriteItem(w, null, it);
            w.WriteEndArray();
            WriteItem(w, "mainWp", record.mainWp);
            WriteItem(w, "secWp", record.secWp);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteItem(Utf8JsonWriter w, string? name, Save.Item? item)
    {
        if (name == null) w.WriteStartObject(); else w.WriteStartObject(name);
        w.WriteString("itemID", item?.itemID ?? "");
        w.WriteNumber("itemsCount", item?.itemsCount ?? 0);
        w.WriteEndObject();
    }

    public static string GetHash(string encodeText) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(encodeText)));

    /// <summary>Replaces the file at the data folder's <paramref name="path"/> atomically, keeping the previous sound save as its backup.</summary>
    public void WriteJsonToExternalResource(string path, string content)
        => DurableFile.Write(Path.Combine(StoragePaths.DataFolder, path), new UTF8Encoding(false).GetBytes(content),
            keepBackup: true, isSound: IsSoundSaveFile, maxBackupBytes: MaxSaveFileBytes);

    /// <summary>The text of the data folder's <paramref name="path"/> with its lines joined, or null when there is no such file.</summary>
    public string? LoadJsonAsExternalResource(string path)
    {
        if (!DurableFile.TryRead(Path.Combine(StoragePaths.DataFolder, path), MaxSaveFileBytes, out var bytes)) return null;
        return Encoding.UTF8.GetString(bytes).Replace("\r", "").Replace("\n", "");
    }

    // ---- loading ----

    public void LoadGame(string loadName)
    {
        bool defaulted = DeserializeData(loadName);
        if (currLoadData == null)
        {
            Log.Info("No save data");
            if (!defaulted) LoadDefault();
            return;
        }
        if (currLoadData.hp == 0f)
        {
            if (!defaulted) LoadDefault();
            return;
        }
        Apply(currLoadData);
    }

    /// <summary>Puts a record's vitals on the player and its items into the inventory (on top of what it holds).</summary>
    private void Apply(Save record)
    {
        if (PlayerController.instance is { } player && player.Exists())
        {
            player.hp = record.hp;
            player.food = record.food;
            player.water = record.water;
            player.radiation = record.radiation;
        }
        if (InventoryController.instance is not { } inventory || !inventory.Exists()) return;
        if (record.mainWp.itemID.Length > 0) AddLoaded(inventory, record.mainWp);
        if (record.secWp.itemID.Length > 0 && AddLoaded(inventory, record.secWp)) inventory.EquipWeapon(false);
        foreach (var entry in record.items)
        {
            // A full bag refuses everything, so the rest of a long list would only make copies to throw away.
            if (inventory.CheckItemsCount() >= inventory.maxItems) break;
            AddLoaded(inventory, entry);
        }
    }

    private bool AddLoaded(InventoryController inventory, Save.Item entry)
    {
        var item = LoadItem(entry.itemID, entry.itemsCount);
        if (item == null) return false;
        inventory.AddItem(item, entry.itemsCount);
        DestroyImmediate(item.GameObject);
        return true;
    }

    public void LoadDefault()
    {
        if (PlayerController.instance is { } player && player.Exists())
        {
            player.hp = player.maxHp;
            player.food = 80f;
            player.water = 80f;
            player.radiation = 0f;
        }
        if (InventoryController.instance.Exists()) InventoryController.instance.AddStartItems();
    }

    /// <summary>A fresh copy of the last template with this ID (a weapon at the given durability), or none.</summary>
    public Item? LoadItem(string id, int count)
    {
        if (string.IsNullOrEmpty(id)) return null;
        Item? template = null;
        foreach (var it in itemDatabase)
            if (it.Exists() && string.Equals(it.itemID, id, StringComparison.Ordinal)) template = it;
        if (template == null) return null;
        var copy = Instantiate(template.GameObject).GetComponent<Item>()!;
        if (copy.itemType == ItemType.Weapon && copy.GetComponent<WeaponInfo>() is { } info) info.lifeCount = count;
        return copy;
    }

    /// <summary>
    /// Reads the save into <see cref="currLoadData"/> (or, on a device that never saved, into
    /// <see cref="currSaveData"/> where nothing loads it). Returns whether the defaults were applied.
    /// A damaged save whose backup is sound loads the backup instead.
    /// </summary>
    public bool DeserializeData(string loadName)
    {
        if (!IsSafeSaveName(loadName))
        {
            LoadDefault();
            return true;
        }
        var result = Read(loadName + ".json");
        if (result.Status is ReadStatus.Damaged or ReadStatus.Empty)
        {
            var backup = Read(loadName + ".json" + DurableFile.BackupSuffix);
            if (backup.Status == ReadStatus.Record)
            {
                Log.Info($"Save '{loadName}' is damaged; loaded its backup.");
                result = backup;
            }
        }
        switch (result.Status)
        {
            case ReadStatus.Record:
                if (Preferences.GetString(SumKey).Length > 0) currLoadData = result.Record;
                else currSaveData = result.Record;
                return false;
            case ReadStatus.Empty:
                LoadDefault();
                return true;
            default:
                Log.Info("NO DATA FILE");
                LoadDefault();
                return true;
        }
    }

    /// <summary>The record a load of <paramref name="saveName"/> would read (its backup when it is damaged), applying nothing.</summary>
    public Save? PeekSave(string saveName)
    {
        if (!IsSafeSaveName(saveName)) return null;
        var result = Read(saveName + ".json", log: false);
        if (result.Status is ReadStatus.Damaged or ReadStatus.Empty) result = Read(saveName + ".json" + DurableFile.BackupSuffix, log: false);
        return result.Record;
    }

    /// <summary>Copies the save file <paramref name="from"/> to <paramref name="to"/> byte for byte; false when there was nothing sound to copy.</summary>
    public bool CopySave(string from, string to)
    {
        if (!IsSafeSaveName(from) || !IsSafeSaveName(to)) return false;
        try
        {
            string folder = StoragePaths.DataFolder;
            if (!DurableFile.TryRead(Path.Combine(folder, from + ".json"), MaxSaveFileBytes, out var bytes) || !IsSoundSaveFile(bytes)) return false;
            DurableFile.Write(Path.Combine(folder, to + ".json"), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save '{from}' not copied to '{to}' ({e.Message}).");
            return false;
        }
    }

    private enum ReadStatus { Missing, Damaged, Empty, Record }
    private readonly record struct ReadResult(ReadStatus Status, Save? Record);

    private ReadResult Read(string fileName, bool log = true)
    {
        string? text;
        try { text = LoadJsonAsExternalResource(fileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(ReadStatus.Damaged, null); }
        if (text == null) return new(ReadStatus.Missing, null);
        if (!TryDecodeText(text, out var json)) return new(ReadStatus.Damaged, null);
        if (log) Log.Info(json);
        if (json.Length == 0) return new(ReadStatus.Empty, null);
        return TryParse(json, out var record) ? new(ReadStatus.Record, record) : new(ReadStatus.Damaged, null);
    }

    private static bool TryDecodeText(string text, out string json)
    {
        json = "";
        var bytes = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out int n)) return false;
        try { json = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return false; }
        return true;
    }

    /// <summary>Whether the bytes of a save file decode to a save record (a damaged file never becomes the backup).</summary>
    public static bool IsSoundSaveFile(byte[] bytes)
    {
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).Replace("\r", "").Replace("\n", ""); }
        catch (DecoderFallbackException) { return false; }
        return TryDecodeText(text, out var json) && json.Length > 0 && TryParse(json, out _);
    }

    /// <summary>
    /// Parses a save record. Missing members take their empty values and unknown ones are ignored;
    /// a member of the wrong type, a number no float or 32-bit count can hold, or anything that is
    /// not one JSON object makes it no save record at all.
    /// </summary>
    public static bool TryParse(string json, out Save record)
    {
        record = new Save();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "hp": if (!TryFloat(p.Value, out record.hp)) return false; break;
                    case "radiation": if (!TryFloat(p.Value, out record.radiation)) return false; break;
                    case "water": if (!TryFloat(p.Value, out record.water)) return false; break;
                    case "food": if (!TryFloat(p.Value, out record.food)) return false; break;
                    case "mainWp": if (!TryItem(p.Value, out record.mainWp)) return false; break;
                    case "secWp": if (!TryItem(p.Value, out record.secWp)) return false; break;
                    case "items":
                        if (p.Value.ValueKind != JsonValueKind.Array) return false;
                        record.items = new List<Save.Item>(Math.Min(p.Value.GetArrayLength(), 256));
                        foreach (var e in p.Value.EnumerateArray())
                        {
                            if (!TryItem(e, out var it)) return false;
                            record.items.Add(it);
                        }
                        break;
                }
            }
            return true;
        }
        catch (JsonException) { return false; }
    }

    private static bool TryFloat(JsonElement e, out float value)
    {
        value = 0f;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool TryItem(JsonElement e, out Save.Item item)
    {
        item = new Save.Item("", 0);
        if (e.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("itemID"))
            {
                if (p.Value.ValueKind != JsonValueKind.String) return false;
                item.itemID = p.Value.GetString() ?? "";
            }
            else if (p.NameEquals("itemsCount"))
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out item.itemsCount)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A save name names one file inside the data folder: it may not be empty, hold a path
    /// separator or "..", or be rooted. Anything else is refused with one log line.
    /// </summary>
    public static bool IsSafeSaveName(string? name)
    {
        bool safe = !string.IsNullOrEmpty(name) && name.IndexOfAny(Unsafe) < 0 && !name.Contains("..", StringComparison.Ordinal)
            && !Path.IsPathRooted(name) && name.Trim().Length > 0;
        if (!safe) Log.Warning($"Save name '{name}' refused: a save name must name a file in the save folder.");
        return safe;
    }

    private static readonly char[] Unsafe = { '/', '\\', ':', '\0' };
}
