using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content;

/// <summary>
/// What a level needs for saving: its save manager, which knows every item kind a save may name,
/// and checkpoints, invisible volumes across the way the player walks.
/// </summary>
public static class SaveGameKit
{
    /// <summary>Every item kind of the game, for loading a save by item ID.</summary>
    public static List<Item> ItemDatabase() => new()
    {
        Items.Pistol, Items.Rifle, Items.Shotgun,
        Items.PistolAmmo, Items.RifleAmmo, Items.ShotgunAmmo,
        Items.Medkit, Items.CannedFood, Items.WaterBottle,
    };

    /// <summary>
    /// The level's save manager: checkpoints save under <paramref name="dataName"/>; the level starts
    /// from <paramref name="startSave"/> (the previous level's exit) or, when that is empty, as a new game.
    /// </summary>
    public static SaveManager Place(string dataName, string startSave = "")
    {
        var saves = new GameObject("SaveGame").AddComponent<SaveManager>();
        saves.dataName = dataName;
        saves.locationStartLoadID = startSave;
        saves.itemDatabase = ItemDatabase();
        return saves;
    }

    /// <summary>
    /// A checkpoint standing on the ground at <paramref name="at"/>, facing <paramref name="yaw"/>
    /// (the way a respawn there looks), <paramref name="width"/> wide across the way. Each clip entry
    /// is what a respawn puts back into the weapon at that index of the weapon controller.
    /// </summary>
    public static CheckpointTrigger Checkpoint(string name, Vector3 at, float yaw, float width, params int[] clips)
    {
        var go = new GameObject(name) { Layer = Layers.IgnoreRaycast };
        go.Transform.Position = at;
        go.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(width, 2.6f, 1.2f);
        box.Center = new Vector3(0, 1.3f, 0);
        var cp = go.AddComponent<CheckpointTrigger>();
        foreach (var clip in clips) cp.weaponsAmmo.Add(new CheckpointTrigger.WeaponAmmo(clip, 0));
        return cp;
    }
}
