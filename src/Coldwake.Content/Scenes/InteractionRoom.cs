using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// A lit storeroom for trying everything the use key does: a chest of supplies, a medkit on the
/// floor, two letters on a crate (one gives the code), a door behind a code lock, a hatch that
/// swings open when its handle is pulled, a lamp switch, and a radio voice in subtitles.
/// </summary>
public sealed class InteractionRoom : IContentModule
{
    public const string SceneName = "InteractionRoom";
    public const int DoorCode = 4271;

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, b => Build());

    /// <summary>What the room holds, for tests that walk through it.</summary>
    public sealed record Setup(PlayerRig.Spawned Rig, UsageObj Chest, UsageObj Letter, UsageObj CodeDoor, UsageObj Handle, UsageObj Hatch, GameObject HatchHinge, UsageObj Switch, Light Lamp, UsageObj Medkit);

    public static Setup Build()
    {
        var settings = RenderSettings.Active;
        settings.Fog = false;
        settings.AmbientLight = new Color(0.16f, 0.16f, 0.18f);
        Arena.Build(new Vector3(0, 0, 2), 12f, 3.2f);
        SceneProps.Lamp("CeilingLamp", new Vector3(0, 2.9f, 1.5f), new Color(1f, 0.85f, 0.65f), 2.2f, 12f);
        var sideLamp = SceneProps.Lamp("SideLamp", new Vector3(3.5f, 2.4f, 5f), new Color(0.6f, 0.75f, 1f), 1.6f, 7f);

        var rig = PlayerRig.Spawn(SceneName, new Vector3(0, 0.05f, -2f), 0f, "taskInteractionRoom");
        // Thirsty and hungry, so the warning icons have something to say.
        rig.Player.water = 60f;
        rig.Player.food = 40f;
        rig.Player.radiation = 30f;
        new GameObject("StartItems").AddComponent<StartItems>().inventory = rig.Inventory;

        var chest = Chest(new Vector3(-3f, 0f, 2.5f), Items.RifleAmmo, Items.Medkit, Items.CannedFood, Items.WaterBottle, Items.Shotgun, Items.Bandage, Items.Bread, Items.AntiradPills);
        var medkit = EngineObject.Instantiate(Items.Medkit.itemPrefab!, new Vector3(2.2f, 0.2f, 0.5f), Quaternion.Identity).GetComponent<UsageObj>()!;

        // Two letters on a crate: the second names the lock's code.
        Arena.Solid("LetterCrate", new Vector3(3f, 0.4f, 3f), new Vector3(0.9f, 0.8f, 0.9f), Kit.Wood);
        var first = LettersModule.Letter("LetterMarina", "letterSettlementOne", "authorMarina", new Vector3(3f, 0.83f, 3f), 15f);
        var second = LettersModule.Letter("LetterPetrov", "letterSettlementTwo", "authorPetrov", new Vector3(3.1f, 0.84f, 3.1f), -10f);
        first.lettersPack = new List<UsageObj> { first, second };
        second.lettersPack = first.lettersPack;

        var codeDoor = CodeDoor(new Vector3(0f, 0f, 7.8f));
        var (handle, hatch, hinge) = Hatch(new Vector3(-3.5f, 0f, 7.8f));
        var lampSwitch = Switch(new Vector3(4.5f, 1.3f, 7.8f), sideLamp.GameObject);

        var cue = new GameObject("RadioCue").AddComponent<SubtitleObject>();
        cue.allSubs = new List<SubtitleUI.SubtitleText>
        {
            new() { name = "speakerRadio", text = "subRoomOne" },
            new() { name = "speakerRadio", text = "subRoomTwo" },
        };
        return new Setup(rig, chest, first, codeDoor, handle, hatch, hinge, lampSwitch, sideLamp, medkit);
    }

    /// <summary>A wooden chest whose items lie inside it, placed in the level as the chest's own.</summary>
    internal static UsageObj Chest(Vector3 at, params Item[] contents)
    {
        var go = Usable("Chest", at + new Vector3(0, 0.45f, 0), new Vector3(1.2f, 0.9f, 0.8f), UsageObj.ObjType.Chest);
        Kit.Part(go, "Body", Primitives.Cube, Kit.Wood, Vector3.Zero, new Vector3(1.2f, 0.9f, 0.8f));
        Kit.Part(go, "Band", Primitives.Cube, Kit.Gunmetal, new Vector3(0, 0.2f, 0), new Vector3(1.22f, 0.08f, 0.82f));
        var use = go.GetComponent<UsageObj>()!;
        foreach (var t in contents)
            use.items.Add(EngineObject.Instantiate(t.GameObject, go.Transform).GetComponent<Item>()!);
        return use;
    }

    /// <summary>A steel door in the back wall with a keypad: the right code makes it vanish.</summary>
    private static UsageObj CodeDoor(Vector3 at)
    {
        var go = Usable("CodeDoor", at + new Vector3(0, 1.1f, -0.15f), new Vector3(1.3f, 2.2f, 0.12f), UsageObj.ObjType.CodeDoor, solid: true);
        var steel = Kit.Mat("codeDoor", new Color(0.32f, 0.34f, 0.37f), texture: TextureGen.Noise(64, new Color(0.45f, 0.45f, 0.47f), new Color(0.75f, 0.75f, 0.78f), seed: 41, name: "doorSteel"));
        Kit.Part(go, "Panel", Primitives.Cube, steel, Vector3.Zero, new Vector3(1.3f, 2.2f, 0.12f));
        Kit.Part(go, "Keypad", Primitives.Cube, Kit.Glow("keypad", new Color(0.15f, 0.6f, 0.3f)), new Vector3(0.45f, 0.1f, -0.08f), new Vector3(0.18f, 0.26f, 0.04f), shadows: false);
        var use = go.GetComponent<UsageObj>()!;
        use.code = DoorCode;
        use.newPlayerTask = "taskRoomDoorOpen";
        return use;
    }

    /// <summary>
    /// A hatch in the wall: pulling its handle (a story step) switches on an animation target that
    /// swings the hatch up about its top corner.
    /// </summary>
    private static (UsageObj handle, UsageObj hatch, GameObject hinge) Hatch(Vector3 at)
    {
        var hinge = new GameObject("HatchHinge");
        hinge.Transform.Position = at + new Vector3(-0.6f, 1.9f, -0.12f);
        var panel = Kit.Part(hinge, "HatchPanel", Primitives.Cube, Kit.Mat("hatch", new Color(0.42f, 0.3f, 0.2f)), new Vector3(0.6f, -0.7f, 0), new Vector3(1.2f, 1.4f, 0.1f));
        panel.AddComponent<BoxCollider>();

        var anim = new GameObject("HatchOpener");
        anim.SetActive(false);
        var opener = anim.AddComponent<UsageObj>();
        opener.objType = UsageObj.ObjType.AnimTarget;
        opener.animationType = UsageObj.AnimationType.Open;
        opener.targetItem = hinge;

        var go = Usable("HatchHandle", at + new Vector3(0.35f, 1.0f, -0.22f), new Vector3(0.3f, 0.3f, 0.2f), UsageObj.ObjType.Story);
        Kit.Part(go, "Grip", Primitives.Cube, Kit.Gunmetal, Vector3.Zero, new Vector3(0.08f, 0.26f, 0.08f));
        var handle = go.GetComponent<UsageObj>()!;
        handle.nextStep = opener;
        return (handle, opener, hinge);
    }

    private static UsageObj Switch(Vector3 at, GameObject lamp)
    {
        var go = Usable("LampSwitch", at + new Vector3(0, 0, -0.22f), new Vector3(0.25f, 0.35f, 0.15f), UsageObj.ObjType.Switch);
        Kit.Part(go, "Plate", Primitives.Cube, Kit.Mat("switchPlate", new Color(0.85f, 0.82f, 0.75f)), Vector3.Zero, new Vector3(0.16f, 0.24f, 0.04f), shadows: false);
        var use = go.GetComponent<UsageObj>()!;
        use.targetObj = lamp;
        return use;
    }

    /// <summary>An object the aiming ray finds: tagged "UseItem" on the "UseObjects" layer, with the sounds of use.</summary>
    internal static GameObject Usable(string name, Vector3 at, Vector3 size, UsageObj.ObjType type, bool solid = false)
    {
        var go = new GameObject(name) { Tag = UseController.UseTag, Layer = Kit.UseObjectsLayer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = !solid;
        var use = go.AddComponent<UsageObj>();
        use.objType = type;
        use.clickAudio = InteractionHud.Click;
        use.errorAudio = InteractionHud.Error;
        use.succesAudio = InteractionHud.Success;
        return go;
    }
}
