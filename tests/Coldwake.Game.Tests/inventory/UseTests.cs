/*
 * Checks what happens when the player aims at a usable object and uses it, across story chains,
 * pickups, switches, code locks, letters, chests and level exits. UseTestBase builds the
 * controller, its button and the effect templates, and UseTests places the objects. The usual path
 * is Usable to put a box ahead, Aim to let a ray set use.targetItem, then UseItem to act on that
 * target by its kind. UseItem works on whatever the last ray found, so a test has to aim again
 * after objects move or change. Sounds and effects are checked by counting live copies of their
 * templates.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Inventory;

/// <summary>
/// A small room for aim and use: a use controller at the origin looking along +Z with its button,
/// and usable boxes placed in front of it on the "UseObjects" layer.
/// </summary>
public abstract class UseTestBase : GameTestBase
{
    public const int UseLayer = 9;
    protected readonly UseController use;
    protected readonly GameObject button;
    protected readonly List<string> log = new();

    protected UseTestBase()
    {
        // These instances are static and outlive a test, so they are cleared before the new
        // controller is made. Otherwise a test could meet an object left by the one before it.
        UseController.instance = null;
        InventoryUI.instance = null;
        LettersController.instance = null;
        // Boxes get their layer by number and the controller names its layer, so this line is what
        // ties the two together.
        Layers.Define(UseLayer, UseController.UseLayerName);
        Log.ToConsole = false;
        // The event is static and would keep this instance listening during later tests, so
        // Dispose has to detach the same handler.
        Log.Written += OnLog;
        button = new GameObject("UseButton");
        button.SetActive(false);
        use = new GameObject("View").AddComponent<UseController>();
        // Boxes at the default 2 m are within reach, while the tests use 5 m and 20 m to put one
        // out of it.
        use.range = 3f;
        use.useButton = button;
        use.pickEffect = GameObject.CreateTemplate("PickEffect");
        use.storyPickEffect = GameObject.CreateTemplate("StoryEffect");
    }

    private void OnLog(LogLevel level, string line) => log.Add(line);

    public override void Dispose()
    {
        Log.Written -= OnLog;
        Log.ToConsole = true;
        base.Dispose();
    }

    /// <summary>A usable box of a kind at a point (2 m ahead by default), made active unless told otherwise.</summary>
    protected UsageObj Usable(UsageObj.ObjType type, string name = "Usable", Vector3? at = null, bool active = true, string tag = UseController.UseTag)
    {
        var go = new GameObject(name) { Layer = UseLayer, Tag = tag };
        // Kept off while the collider and fields are added, so the object first wakes complete. A
        // caller that has more to set before the start, as with an AnimTarget that acts by itself,
        // passes active as false and switches it on later.
        go.SetActive(false);
        go.Transform.Position = at ?? new Vector3(0, 0, 2);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var u = go.AddComponent<UsageObj>();
        u.objType = type;
        u.clickAudio = GameObject.CreateTemplate("Click");
        u.errorAudio = GameObject.CreateTemplate("Error");
        u.succesAudio = GameObject.CreateTemplate("Success");
        if (active) go.SetActive(true);
        return u;
    }

    /// <summary>Lets the aiming routine run its next ray.</summary>
    protected void Aim()
    {
        // Tests move boxes through their transforms, so the new positions are handed to the
        // physics before the step that casts the ray.
        Physics.SyncTransforms();
        // The extra 0.02 s carries the clock past the end of a period, so a ray falls within the
        // step and not just after it.
        host.StepSeconds(UseController.AimPeriod + 0.02f);
    }

    /// <summary>Aims at what stands ahead and uses it.</summary>
    protected void AimAndUse(UsageObj target)
    {
        Aim();
        // UseItem takes no argument and acts on targetItem, so a wrong aim has to fail here before
        // it can pass for a wrong use.
        Assert.Same(target, use.targetItem);
        use.UseItem();
    }
}

public class UseTests : UseTestBase
{
    [Fact]
    public void The_aim_finds_usable_objects_on_their_layer_and_tag_and_keeps_the_button_while_switching_targets()
    {
        host.Step();
        // The constructor set the instance to null, so finding this controller there shows that it
        // registered itself.
        Assert.Same(use, UseController.instance);
        var a = Usable(UsageObj.ObjType.Switch, "A");
        Aim();
        Assert.Same(a, use.targetItem);
        Assert.True(button.ActiveSelf);
        Assert.Contains("Did Hit", log);

        // From one object straight to another: the target changes, the button stays up.
        a.Transform.Position = new Vector3(0, 0, 20);
        // A now stands 20 m away, beyond the range of 3 m, and B takes its old place at 2 m.
        var b = Usable(UsageObj.ObjType.Switch, "B");
        Aim();
        Assert.Same(b, use.targetItem);
        Assert.True(button.ActiveSelf);

        // Out of range, the wrong tag, or another layer: nothing is aimed at.
        b.Transform.Position = new Vector3(0, 0, 5);
        // B at 5 m is out of range, and this box at 1.5 m is within range but has the wrong tag,
        // so neither may become the target.
        var untagged = Usable(UsageObj.ObjType.Switch, "Untagged", tag: "Untagged", at: new Vector3(0, 0, 1.5f));
        Aim();
        Assert.Null(use.targetItem);
        Assert.False(button.ActiveSelf);
        // This box is on the usable layer and nearer than B, so it must go before B can be aimed
        // at again.
        untagged.GameObject.SetActive(false);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 1);
        wall.AddComponent<BoxCollider>();
        b.Transform.Position = new Vector3(0, 0, 2);
        Aim();
        Assert.Same(b, use.targetItem); // the ray sees only the "UseObjects" layer, through the wall
    }

    [Fact]
    public void A_story_chain_of_three_steps_hides_gives_tasks_and_opens_a_door_that_passes_the_chain_on()
    {
        var task = new GameObject("Task").AddComponent<Label>();
        var player = MakePlayer();
        player.taskText = task;
        var door = new GameObject("Door");
        // The chain is built from its last step back to its first, because a step needs its
        // successor as nextStep. The later steps start switched off and share one spot, so the ray
        // can reach a step only after the one before it has switched it on and itself off.
        var final = Usable(UsageObj.ObjType.Story, "Final", active: false);
        var anim = Usable(UsageObj.ObjType.AnimTarget, "Anim", active: false);
        anim.animationType = UsageObj.AnimationType.Open;
        anim.targetItem = door;
        anim.nextStep = final;
        var second = Usable(UsageObj.ObjType.Story, "Second", active: false);
        second.nextStep = anim;
        second.newPlayerTask = "taskTwo";
        var first = Usable(UsageObj.ObjType.Story, "First");
        var hidden = new GameObject("Note");
        // Using a Story step switches off its targetObj as well as the step itself.
        first.targetObj = hidden;
        first.nextStep = second;
        first.newPlayerTask = "taskOne";
        host.Step();

        AimAndUse(first);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Equal(1, CountLive("Click"));
        // Without text tables the task is still given, with empty texts.
        Assert.Equal(" \n", task.Text);

        AimAndUse(second);
        Assert.True(anim.GameObject.ActiveSelf);
        host.Step(); // the animation target starts and turns its door
        Assert.True(Tween.IsTweening(door.Transform));
        Assert.True(anim.GameObject.ActiveSelf);
        host.Step(); // one frame later it passes the chain on while the door keeps turning
        Assert.False(anim.GameObject.ActiveSelf);
        Assert.True(final.GameObject.ActiveSelf);
        Assert.True(Tween.IsTweening(door.Transform));
        // The turn belongs to the door's own transform, so it runs to its end at 145 degrees
        // although the step that began it is already off.
        host.StepSeconds(UsageObj.OpenDuration);
        Assert.Equal(145f, door.Transform.EulerAngles.Z, 0.5f);

        // Kept on, the door's animation would not run again: Disable only passes the chain on.
        var gate = Usable(UsageObj.ObjType.AnimTarget, "Gate", active: false);
        gate.animationType = UsageObj.AnimationType.Disable;
        gate.targetItem = door;
        gate.GameObject.SetActive(true);
        // The gate needs the same two frames as the step above, one to start and one to finish. It
        // has no nextStep, so it just switches itself off.
        host.Step(2);
        Assert.False(gate.GameObject.ActiveSelf);
        Assert.Equal(145f, door.Transform.EulerAngles.Z, 0.5f);
    }

    [Fact]
    public void Ammunition_heals_and_a_new_weapon_are_handed_over_and_the_pickup_goes()
    {
        var rig = MakeRig(MakeWeapon("pistol"), MakeWeapon("rifle", active: false));
        host.Step();
        var ammo = Usable(UsageObj.ObjType.Ammo, "Heals");
        ammo.ammoType = "Heal";
        ammo.ammoCount = 2;
        AimAndUse(ammo);
        Assert.Equal(2, rig.wc.heals);
        // The target and the button are cleared within UseItem itself, while the pickup's removal
        // is checked only after one more frame.
        Assert.Null(use.targetItem);
        Assert.False(button.ActiveSelf);
        Assert.Equal(1, CountLive("PickEffect"));
        host.Step();
        Assert.False(ammo.Exists());

        var rifle = Usable(UsageObj.ObjType.Ammo, "RifleBox");
        rifle.ammoType = "Rifle";
        // The rifle in slot 1 was made inactive, so its active flag below has to come from this
        // box.
        rifle.newWeapon = true;
        AimAndUse(rifle);
        Assert.True(rig.wc.weapons[1].isActive);
    }

    [Fact]
    public void Switches_flip_back_and_forth_and_a_weapon_object_only_shows_the_effect()
    {
        var lamp = new GameObject("Lamp");
        var sw = Usable(UsageObj.ObjType.Switch);
        sw.targetObj = lamp;
        host.Step();
        AimAndUse(sw);
        Assert.False(lamp.ActiveSelf);
        // A use hides the button at once, even for an object that stays in place and in the line
        // of aim.
        Assert.False(button.ActiveSelf);
        // Still aimed at, the switch gets its button back at the next pass, so it can be used again.
        Aim();
        Assert.True(button.ActiveSelf);
        AimAndUse(sw);
        Assert.True(lamp.ActiveSelf);
        Assert.Equal(2, CountLive("Click"));

        // At 1 m the gun stands in front of the switch at 2 m, so the ray meets it first and the
        // switch can stay where it is.
        var gun = Usable(UsageObj.ObjType.Weapon, "Gun", at: new Vector3(0, 0, 1));
        AimAndUse(gun);
        Assert.Equal(1, CountLive("PickEffect"));
        Assert.True(gun.GameObject.ActiveSelf);
        Aim();
        Assert.Same(gun, use.targetItem); // still there, still usable
    }

    [Fact]
    public void A_multi_switch_flips_each_of_its_targets()
    {
        var on = new GameObject("On");
        var off = new GameObject("Off");
        off.SetActive(false);
        var ms = Usable(UsageObj.ObjType.MultiSwitch);
        // One target starts on and the other off, so a use must invert them one by one. Giving
        // both the same state would fail the checks.
        ms.multiTarget = new List<GameObject> { on, off };
        host.Step();
        AimAndUse(ms);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        Assert.Equal(1, CountLive("Click"));
        // The boss fight flips it without a click; other kinds ignore the call.
        ms.UseMultiSwitch();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        ms.objType = UsageObj.ObjType.Switch;
        // The last flip left On active, so a call that still worked for this kind would switch it
        // off.
        ms.UseMultiSwitch();
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void A_code_lock_opens_on_the_right_number_only()
    {
        var next = Usable(UsageObj.ObjType.Story, "Beyond", active: false);
        var door = Usable(UsageObj.ObjType.CodeDoor, "CodeDoor");
        door.code = 42;
        door.nextStep = next;
        host.Step();
        // Using the door does not open it. It stays in place, and it stays the target, until
        // InputCode brings a number.
        AimAndUse(door);
        Assert.True(door.GameObject.ActiveSelf);

        door.InputCode(1234);
        Assert.Equal(1, CountLive("Error"));
        Assert.True(door.GameObject.ActiveSelf);
        // A wrong number costs only the error sound: the target is kept, so another number can be
        // tried without aiming again. The right one hides the door, switches on nextStep and
        // clears both target and button.
        Assert.Same(door, use.targetItem);

        // The pad's digits 0, 0, 4, 2 arrive as 42.
        door.InputCode(int.Parse("0042"));
        Assert.Equal(1, CountLive("Success"));
        Assert.False(door.GameObject.ActiveSelf);
        Assert.True(next.GameObject.ActiveSelf);
        Assert.Null(use.targetItem);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void An_item_pickup_fills_the_bag_while_it_has_room_and_stays_when_it_is_full()
    {
        var inv = MakeInventory(maxItems: 2);
        inv.AddItem(ItemTemplate("rifleAmmo", count: 30));
        var pickup = Usable(UsageObj.ObjType.Item, "Supplies");
        var ammo = ItemTemplate("pistolAmmo", count: 12);
        var food = ItemTemplate("food", ItemType.Use);
        var more = ItemTemplate("rifleAmmo", count: 30);
        pickup.items = new List<Item> { ammo, food, more };
        // Counts are matched to items by position and override the template's own, so 5 rounds of
        // pistolAmmo go in although its template says 12.
        pickup.itemsCount = new List<int> { 5, 1, 30 };
        host.Step();

        // Room for one entry: the first kind goes in, the rest are refused, even a stack join, and lost.
        AimAndUse(pickup);
        Assert.Equal(new[] { "rifleAmmo", "pistolAmmo" }, inv.items.Select(i => i.itemID));
        Assert.Equal(5, inv.items[1].count);
        // The third item is rifleAmmo, which already has a stack in the bag. By then the bag holds
        // 2 of 2 entries, so its 30 rounds are refused and the stack stays at 30, not 60.
        Assert.Equal(30, inv.items[0].count);
        Assert.Equal(1, CountLive("PickEffect"));
        host.Step();
        Assert.False(pickup.Exists());

        // A full bag leaves the next pickup in the world, with no effect.
        var full = Usable(UsageObj.ObjType.Item, "Full");
        full.items = new List<Item> { food };
        full.itemsCount = new List<int> { 1 };
        AimAndUse(full);
        host.Step();
        Assert.True(full.Exists());
        Assert.Equal(2, inv.items.Count);
        Assert.Equal(1, CountLive("PickEffect"));
        // The button goes down after a refused use too. The next ray finds the pickup again, which
        // is how it can be used once more below.
        Assert.False(button.ActiveSelf);

        // A pickup missing a count takes the template's own.
        inv.maxItems = 5;
        full.items = new List<Item> { ammo };
        full.itemsCount = new List<int>();
        AimAndUse(full);
        // The count list is empty, so the template's 12 is added to the 5 rounds already in the
        // bag, making 17.
        Assert.Equal(17, inv.FindItem(ammo)!.count);
    }

    [Fact]
    public void A_letter_opens_its_pack_at_one_percent_speed_a_chest_opens_its_screen_and_an_animation_target_does_nothing()
    {
        var screensGo = new GameObject("Screens");
        // The screens stay off until their game UI and inventory screen are assigned, so they do
        // not wake without them.
        screensGo.SetActive(false);
        var screens = screensGo.AddComponent<GraphicSettingsUI>();
        screens.gameUI = new GameObject("GameUI");
        var invScreen = new GameObject("InventoryScreen");
        invScreen.SetActive(false);
        var ui = invScreen.AddComponent<InventoryUI>();
        ui.inventory = MakeInventory();
        // The cells are children of the switched-off screen, so they are not active until it
        // opens. Four of them leave room for the chest's two items.
        for (int i = 0; i < 4; i++) ui.allItems.Add(new GameObject("Cell" + i, invScreen).AddComponent<ItemUI>());
        screens.inventoryScreen = invScreen;
        screensGo.SetActive(true);
        var reader = new GameObject("Reader").AddComponent<LetterGameController>();
        reader.letterWindow = new GameObject("Window");
        reader.letterWindow.SetActive(false);
        screens.letterController = reader;

        var letter = Usable(UsageObj.ObjType.Text, "Letter");
        letter.letterTextID = "letterOne";
        letter.SetLetter();
        host.Step();
        AimAndUse(letter);
        Assert.True(reader.letterWindow.ActiveSelf);
        Assert.Same(letter, reader.currLetter);
        Assert.Equal(0.01f, Time.TimeScale);
        Assert.False(screens.gameUI.ActiveSelf);
        Assert.Equal(1, CountLive("StoryEffect"));
        // Closing has to undo what opening did: hide the window, bring the game UI back and
        // restore the time scale, which is global and would otherwise carry over into the rest of
        // the test.
        ScreenCalls.CloseLetter();
        Assert.False(reader.letterWindow.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(screens.gameUI.ActiveSelf);
        AimAndUse(letter); // a letter stays and reads again
        Assert.True(reader.letterWindow.ActiveSelf);
        ScreenCalls.CloseLetter();
        // A letter stays after use and the chest is placed on the same spot, so the letter is
        // switched off to leave the ray only the chest.
        letter.GameObject.SetActive(false);

        var chest = Usable(UsageObj.ObjType.Chest, "Chest");
        chest.items = new List<Item> { Instantiate(ItemTemplate("food", ItemType.Use)), Instantiate(ItemTemplate("water", ItemType.Use)) };
        AimAndUse(chest);
        Assert.True(invScreen.ActiveSelf);
        Assert.False(screens.gameUI.ActiveSelf);
        // The screen works on the chest's own list, not on a copy, so a change made to
        // storageItems is a change to the chest. Cells follow the list's order, which is why cell
        // 1 shows item 1.
        Assert.Same(chest.items, ui.storageItems);
        Assert.False(ui.isInventoryItems);
        Assert.Same(chest.items[1], ui.allItems[1].currItem);
        chest.GameObject.SetActive(false);

        var target = Usable(UsageObj.ObjType.AnimTarget, "Target");
        target.animationType = UsageObj.AnimationType.Disable;
        target.nextStep = Usable(UsageObj.ObjType.Story, "After", active: false);
        // The target is set by hand because aiming would step the host, and the animation target
        // would then start and act by itself before UseItem was tried.
        use.targetItem = target;
        use.UseItem(); // used by hand it does nothing; it acts on its own when it starts
        Assert.True(target.GameObject.ActiveSelf);
        Assert.False(target.nextStep.GameObject.ActiveSelf);
        host.Step(2);
        Assert.False(target.GameObject.ActiveSelf);
        Assert.True(target.nextStep.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Clones the whole object and takes the Item from the clone, so the chest holds items of its
    /// own and not the templates.
    /// </summary>
    private static Item Instantiate(Item template) => EngineObject.Instantiate(template.GameObject).GetComponent<Item>()!;

    /// <summary>
    /// The columns are the stored progress, the exit's value and the result, which is the larger of
    /// the two: 3 against 2 stays 3, and 1 against 4 becomes 4.
    /// </summary>
    public static TheoryData<int, int, int> ProgressCases => new()
    {
        { 0, 1, 1 },
        { 3, 2, 3 },
        { 2, 2, 2 },
        { 1, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void A_level_exit_only_raises_the_progress_and_asks_for_its_scene(int stored, int setProgress, int expected)
    {
        host.Runtime.Scenes.Register("LevelTwo", _ => { });
        Preferences.SetInt(UseController.ProgressKey, stored);
        var exit = Usable(UsageObj.ObjType.LevelLoad, "Exit");
        exit.levelName = "LevelTwo";
        exit.setProgress = setProgress;
        exit.saveName = "levelTwoStart";
        host.Step();
        AimAndUse(exit);
        Assert.Equal(expected, Preferences.GetInt(UseController.ProgressKey, 0));
        // No loading picture is set up here, and the scene request is already pending when UseItem
        // returns.
        Assert.Equal("LevelTwo", host.Runtime.Scenes.PendingLoad);
    }

    [Fact]
    public void A_level_exit_shows_its_loading_picture_and_saves_under_its_name_before_the_scene_changes()
    {
        host.Runtime.Scenes.Register("LevelThree", _ => { });
        MakePlayer(hp: 64);
        var screensGo = new GameObject("Screens");
        screensGo.SetActive(false);
        var screens = screensGo.AddComponent<GraphicSettingsUI>();
        screens.loadScreen = new GameObject("LoadScreen");
        screens.loadScreen.AddComponent<Image>();
        screens.loadScreen.SetActive(false);
        // There are six separate sprites, so the check by reference below can tell index 4, the
        // one for LevelThree, from its neighbours.
        var pictures = Enumerable.Range(0, 6).Select(i => new Sprite(TextureGen.Solid(Color.White), "load" + i)).ToArray();
        screens.loadSprites = pictures;
        screensGo.SetActive(true);
        new GameObject("Save").AddComponent<SaveManager>();
        var exit = Usable(UsageObj.ObjType.LevelLoad, "Exit");
        exit.levelName = "LevelThree";
        exit.setProgress = 3;
        exit.saveName = "levelThreeStart";
        host.Step();
        AimAndUse(exit);
        Assert.True(screens.loadScreen.ActiveSelf);
        Assert.Same(pictures[4], screens.loadScreen.GetComponent<Image>()!.Sprite);
        // The file takes its name from the exit's saveName plus ".json". It is looked for before
        // any further step, so the save has to be written during the use itself.
        Assert.True(File.Exists(Path.Combine(StoragePaths.DataFolder, "levelThreeStart.json")));
        // The scene changes a frame later, once the loading picture has been drawn.
        Assert.Null(host.Runtime.Scenes.PendingLoad);
        bool loaded = false;
        // Registering the name again swaps the empty scene for one that sets the flag. This works
        // because the load has not been requested yet, and the single step below both requests and
        // runs it.
        host.Runtime.Scenes.Register("LevelThree", _ => loaded = true);
        host.Step();
        Assert.True(loaded);
    }

    /// <summary>
    /// A result of -1 means the level has no picture of its own. The match is case-sensitive, so
    /// "levelone" gives -1 where "LevelOne" gives 0.
    /// </summary>
    [Theory]
    [InlineData("LevelOne", 0)]
    [InlineData("LevelTwo", 1)]
    [InlineData("MainMenu", 2)]
    [InlineData("LevelThree", 4)]
    [InlineData("LevelFour", -1)]
    [InlineData("SurvivalMapOne", -1)]
    [InlineData("levelone", -1)]
    public void The_loading_picture_of_a_level_exit(string level, int index)
        => Assert.Equal(index, UseController.LoadScreenIndex(level));
}
