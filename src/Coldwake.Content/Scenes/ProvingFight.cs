using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The fight of the proving ground: the player with a pistol and spare rounds, a few dormant
/// zombies that wake when shot or when the player comes near, a rifle and a healing kit to pick
/// up, a medkit in the bag and a crate to break.
/// </summary>
public static class ProvingFight
{
    public sealed record Setup(PlayerRig.Spawned Rig, List<ZombieController> Zombies, DestroyedObject Crate);

    public static Setup Populate(string sceneName, Vector3 playerAt, float playerYaw, Vector3[] zombiesAt, Vector3 rifleAt, Vector3 healAt, Vector3 crateAt)
    {
        var rig = PlayerRig.Spawn(sceneName, playerAt, playerYaw, "taskProvingGround");
        new GameObject("StartItems").AddComponent<StartItems>().inventory = rig.Inventory;

        var zombies = new List<ZombieController>();
        foreach (var at in zombiesAt)
        {
            var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, Rng.Range(0f, 360f), 0)).GetComponent<ZombieController>()!;
            z.target = rig.Player.Transform;
            z.GameObject.AddComponent<WakeOnPlayer>().zombie = z;
            zombies.Add(z);
        }

        // The rifle shows its world pickup's model; the pickup itself (body, usable object) is for the aim-and-use controller.
        Pickup("RiflePickup", rifleAt, Items.Rifle.itemPrefab!.Transform.Find("Model")!.GameObject, item: Items.Rifle, equipSecond: true, extra: Items.RifleAmmo);
        Pickup("HealPickup", healAt, HealKitModel, heals: 2);

        var crate = Kit.Part(null, "Crate", Primitives.Cube, Kit.Wood, crateAt, new Vector3(0.9f, 0.9f, 0.9f));
        crate.Tag = "Damaged";
        crate.AddComponent<BoxCollider>();
        var d = crate.AddComponent<DestroyedObject>();
        d.hp = 40f;
        d.destroyEffect = Effects.CrateDebris;
        return new Setup(rig, zombies, d);
    }

    private static GameObject? healKitModel;

    /// <summary>A white first-aid box with a glowing red cross.</summary>
    private static GameObject HealKitModel
    {
        get
        {
            if (healKitModel.Exists()) return healKitModel!;
            healKitModel = GameObject.CreateTemplate("HealKit");
            Kit.Part(healKitModel, "Box", Primitives.Cube, Kit.Mat("healKit", new Color(0.9f, 0.9f, 0.9f)), Vector3.Zero, new Vector3(0.32f, 0.2f, 0.22f));
            Kit.Part(healKitModel, "Cross", Primitives.Cube, Kit.Glow("healCross", new Color(0.8f, 0.05f, 0.05f)), new Vector3(0, 0.101f, 0), new Vector3(0.16f, 0.01f, 0.05f));
            return healKitModel;
        }
    }

    /// <summary>A walk-through pickup showing <paramref name="model"/> (a purely visual template).</summary>
    private static void Pickup(string name, Vector3 at, GameObject model, Item? item = null, bool equipSecond = false, Item? extra = null, int heals = 0)
    {
        var go = new GameObject(name) { Layer = Layers.IgnoreRaycast };
        go.Transform.Position = at;
        EngineObject.Instantiate(model, go.Transform, false);
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1.2f;
        var p = go.AddComponent<TouchPickup>();
        p.item = item; p.equipSecond = equipSecond; p.extra = extra; p.heals = heals;
        go.AddComponent<fanRotate>().rotationSpeed = new Vector3(0, 60, 0);
    }
}
