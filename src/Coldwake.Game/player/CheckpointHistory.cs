using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The last checkpoints of this visit to the level, newest first, each with its own save: the
/// newest is the level's checkpoint save itself, the two before it live beside it under
/// <see cref="SaveNameOf"/>. Deaths are counted per checkpoint, so that a checkpoint the player
/// keeps dying at, or one saved with little health or no ammunition, can be left for an earlier one.
/// </summary>
public sealed class CheckpointHistory
{
    public const int Kept = 3;
    /// <summary>Deaths at one checkpoint after which the earlier ones are offered.</summary>
    public const int DeathsBeforeOffer = 3;
    /// <summary>Health below this share of the maximum makes a checkpoint a trap.</summary>
    public const float LowHealth = 0.25f;

    public sealed class Entry
    {
        public CheckpointTrigger checkpoint = null!;
        /// <summary>Game time when the player passed it.</summary>
        public float reachedAt;
        public int deaths;
    }

    private readonly List<Entry> entries = new();

    public IReadOnlyList<Entry> Entries => entries;
    public int Count => entries.Count;

    /// <summary>The save name of the checkpoint <paramref name="index"/> steps back (0 = the newest).</summary>
    public static string SaveNameOf(string dataName, int index) => index == 0 ? dataName : dataName + "-prev" + index;

    /// <summary>
    /// A new checkpoint was reached; called before its save is written, so the older saves move one
    /// step back first and the newest one is then overwritten.
    /// </summary>
    public void Push(CheckpointTrigger checkpoint, SaveManager saves, float now)
    {
        for (int i = Math.Min(entries.Count, Kept - 1) - 1; i >= 0; i--)
            saves.CopySave(SaveNameOf(saves.dataName, i), SaveNameOf(saves.dataName, i + 1));
        entries.Insert(0, new Entry { checkpoint = checkpoint, reachedAt = now });
        if (entries.Count > Kept) entries.RemoveAt(Kept);
    }

    public void OnDeath()
    {
        if (entries.Count > 0) entries[0].deaths++;
    }

    /// <summary>
    /// Makes the checkpoint <paramref name="index"/> steps back the newest again: its save is copied
    /// over the newer ones, and the checkpoints passed after it go into <paramref name="reopen"/>, to
    /// be switched back on (once the player has left them) so that walking through them saves again.
    /// Returns the checkpoint, or none when there is no such entry.
    /// </summary>
    public CheckpointTrigger? Rewind(int index, SaveManager saves, List<CheckpointTrigger> reopen)
    {
        if (index < 0 || index >= entries.Count) return null;
        if (index > 0)
            for (int j = 0; index + j < entries.Count; j++)
                saves.CopySave(SaveNameOf(saves.dataName, index + j), SaveNameOf(saves.dataName, j));
        for (int i = 0; i < index; i++)
            if (entries[i].checkpoint.Exists()) reopen.Add(entries[i].checkpoint);
        entries.RemoveRange(0, index);
        return entries[0].checkpoint;
    }

    /// <summary>What a respawn at one entry would bring back, read from its save.</summary>
    public readonly record struct Summary(bool HasSave, float HealthShare, int Ammunition, float SecondsAgo);

    public Summary Describe(int index, SaveManager saves, PlayerController player)
    {
        var record = saves.PeekSave(SaveNameOf(saves.dataName, index));
        var entry = entries[index];
        float ago = MathF.Max(0f, Time.GameTime - entry.reachedAt);
        if (record == null) return new Summary(false, 0f, 0, ago);
        float share = player.maxHp > 0f ? record.hp / player.maxHp : 0f;
        return new Summary(true, share, Ammunition(record, entry.checkpoint), ago);
    }

    /// <summary>
    /// Cartridges a respawn would give the carried weapons: the spare rounds in the saved bag for
    /// each weapon saved, plus the clips the checkpoint restores.
    /// </summary>
    public static int Ammunition(SaveManager.Save record, CheckpointTrigger checkpoint)
    {
        var inventory = InventoryController.instance;
        long total = 0;
        var counted = new HashSet<string>(StringComparer.Ordinal);
        void CountFor(string weaponID)
        {
            if (weaponID.Length == 0 || !inventory.Exists()) return;
            foreach (var w in inventory!.allWeapons)
            {
                if (!w.Exists() || w.weaponID != weaponID || !w.ammoItem.Exists()) continue;
                string ammo = w.ammoItem!.itemID;
                if (!counted.Add(ammo)) continue;
                foreach (var it in record.items)
                    if (it.itemID == ammo && it.itemsCount > 0) total += it.itemsCount;
            }
        }
        bool armed = record.mainWp.itemID.Length > 0 || record.secWp.itemID.Length > 0;
        CountFor(record.mainWp.itemID);
        CountFor(record.secWp.itemID);
        foreach (var it in record.items) CountFor(it.itemID);
        if (armed && checkpoint.Exists())
            foreach (var a in checkpoint.weaponsAmmo)
                if (a != null && a.currAmmo > 0) total += a.currAmmo;
        return (int)Math.Min(total, int.MaxValue);
    }

    /// <summary>Whether the death screen should offer the earlier checkpoints besides the newest.</summary>
    public bool OffersEarlier(Summary newest)
        => entries.Count > 1 && (entries[0].deaths >= DeathsBeforeOffer || !newest.HasSave || newest.HealthShare < LowHealth || newest.Ammunition <= 0);
}
