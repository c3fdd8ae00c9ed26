using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The fight of the proving ground: the player with a pistol and spare rounds, a few dormant
/// zombies that wake when shot or when the player comes near, a rifle with its rounds and a
/// healing kit to look at and pick up with the use key, a medkit in the bag, a crate to break and
/// a radio voice.
/// </summary>
public static class ProvingFight
{
    public sealed record Setup(PlayerRig.Spawned Rig, List<ZombieController> Zombies, DestroyedObject Crate);

    public static Setup Populate(string sceneName, Vector3 playerAt, float playerYaw, Vector3[] zombiesAt, Vector3 rifleAt, Vector3 healAt, Vector3 crateAt)
    {
        var rig = PlayerRig.Spawn(sceneName, playerAt, playerYaw, "taskProvingGround");
        // The save game gives a new game its start items, and keeps what checkpoints save.
        SaveGameKit.Place(sceneName + "Checkpoint");

        var zombies = new List<ZombieController>();
        foreach (var at in zombiesAt)
        {
            var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, Rng.Range(0f, 360f), 0)).GetComponent<ZombieController>()!;
            z.target = rig.Player.Transform;
            z.GameObject.AddComponent<WakeOnPlayer>().zombie = z;
            zombies.Add(z);
        }

        // The rifle and its rounds lie as the items' own world pickups: aimed at and used, they go into the bag.
        EngineObject.Instantiate(Items.Rifle.itemPrefab!, rifleAt, MathEx.FromEuler(0, 30, 0));
        EngineObject.Instantiate(Items.RifleAmmo.itemPrefab!, rifleAt + new Vector3(0.5f, 0, 0.2f), Quaternion.Identity);
        HealKit(healAt, 2);

        var radio = new GameObject("RadioCue").AddComponent<SubtitleObject>();
        radio.allSubs = new List<SubtitleUI.SubtitleText>
        {
            new() { name = "speakerRadio", text = "subRoomOne" },
            new() { name = "speakerRadio", text = "subRoomTwo" },
        };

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
            if (healKitModel.Exists()) return healKitModel;
            healKitModel = GameObject.CreateTemplate("HealKit");
            Kit.Part(healKitModel, "Box", Primitives.Cube, Kit.Mat("healKit", new Color(0.9f, 0.9f, 0.9f)), Vector3.Zero, new Vector3(0.32f, 0.2f, 0.22f));
            Kit.Part(healKitModel, "Cross", Primitives.Cube, Kit.Glow("healCross", new Color(0.8f, 0.05f, 0.05f)), new Vector3(0, 0.101f, 0), new Vector3(0.16f, 0.01f, 0.05f));
            return healKitModel;
        }
    }

    /// <summary>Healing kits in a white box: used, they add to the weapon controller's kits.</summary>
    public static GameObject HealKit(Vector3 at, int kits)
    {
        var go = new GameObject("HealPickup") { Tag = UseController.UseTag, Layer = Kit.UseObjectsLayer };
        go.Transform.Position = at;
        EngineObject.Instantiate(HealKitModel, go.Transform, false);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.32f, 0.2f, 0.22f);
        go.AddComponent<Rigidbody>().Mass = 1f;
        var use = go.AddComponent<UsageObj>();
        use.objType = UsageObj.ObjType.Ammo;
        use.ammoType = "Heal";
        use.ammoCount = kits;
        return go;
    }
}
