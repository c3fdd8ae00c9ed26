using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The storeroom played headless: a scripted player walks up to things, looks at them and presses E.</summary>
public class InteractionRoomTests : ContentHost
{
    private PlayerController player = null!;

    public InteractionRoomTests() : base("English") { }

    private void Load()
    {
        host.LoadScene(InteractionRoom.SceneName);
        player = PlayerController.instance!;
        player.fpsController!.Enabled = false;
        host.Step(3);
    }

    private static GameObject Named(string name) => GameObject.Find(name) ?? throw new InvalidOperationException(name);

    private static T Of<T>(string name) where T : class => Named(name).GetComponent<T>()!;

    private void LookAt(Vector3 target, float distance = 1.6f) => LookAt(player, target, distance);

    private UsageObj Aimed() => UseController.instance!.targetItem!;

    [Fact]
    public void A_player_uses_the_hatch_the_chest_the_letters_the_code_lock_the_switch_and_a_pickup()
    {
        Load();
        var use = UseController.instance!;
        var useButton = use.useButton!;
        var gameUI = GraphicSettingsUI.instance!.gameUI!;
        var inv = InventoryController.instance!;

        // The radio speaks after its one-second gap.
        host.StepSeconds(1.2f);
        Assert.StartsWith("Radio: Coldwake base", SubtitleUI.instance!.subtitlePlace!.Text);

        // A door: pulling the handle swings the hatch up over three seconds.
        var handle = Of<UsageObj>("HatchHandle");
        LookAt(handle.Transform.Position);
        Assert.Same(handle, Aimed());
        Assert.True(useButton.ActiveSelf);
        Tap(Key.E);
        Assert.False(handle.GameObject.ActiveSelf);
        host.StepSeconds(3.2f);
        Assert.Equal(145f, Named("HatchHinge").Transform.EulerAngles.Z, 1f);
        Assert.False(handle.nextStep!.GameObject.ActiveSelf); // the opener passed the chain on and went off

        // A chest: its screen opens on its contents, and taking all fills the bag and closes it.
        var chest = Of<UsageObj>("Chest");
        int before = inv.items.Count;
        LookAt(chest.Transform.Position);
        Tap(Key.E);
        var screen = InventoryUI.instance!;
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.False(screen.isInventoryItems);
        Assert.False(gameUI.ActiveSelf);
        host.Step();
        Assert.Equal("x30", screen.allItems[0].count!.Text);
        Assert.False(screen.addAllItems!.ActiveSelf); // the buttons wait for a selection
        Tap(Key.Enter); // selects the cell under the cursor
        Assert.Same(screen.allItems[0], screen.currItem);
        Tap(Key.Space); // take all
        Assert.False(screen.GameObject.ActiveInHierarchy);
        Assert.True(gameUI.ActiveSelf);
        Assert.Contains(inv.items, i => i.itemID == "shotgun");
        Assert.Contains(inv.items, i => i.itemID == "rifleAmmo" && i.count == 30);
        Assert.Equal(before + 5, inv.items.Count); // the medkit, food and water joined their stacks
        Assert.All(chest.items, i => Assert.False(i.Exists()));

        // The letters: a pack of two read at 1 % speed; both are marked found; E puts them away.
        var letter = Of<UsageObj>("LetterMarina");
        LookAt(letter.Transform.Position, 1.2f);
        Assert.Contains(Aimed(), letter.lettersPack); // the two sheets lie on each other and open as one pack
        Tap(Key.E);
        var reader = EngineObject.FindObjectOfType<LetterGameController>()!;
        Assert.True(reader.letterWindow!.ActiveSelf);
        Assert.Equal(0.01f, Time.TimeScale);
        Assert.Equal("1/2", reader.letterCount!.Text);
        Assert.StartsWith("Kolya,", reader.letterText!.Text);
        Assert.Equal("Marina", reader.letterAuthor!.Text);
        Tap(Key.Right);
        Assert.Equal("2/2", reader.letterCount.Text);
        Assert.Contains(InteractionRoom.DoorCode.ToString(), reader.letterText.Text);
        Assert.Equal("True", Preferences.GetString("letterchapter1letterSettlementOne"));
        Assert.Equal("True", Preferences.GetString("letterchapter1letterSettlementTwo"));
        Assert.Equal("False", Preferences.GetString("letterchapter2letterForestOne"));
        Tap(Key.E);
        Assert.False(reader.letterWindow.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(gameUI.ActiveSelf);

        // The code lock: its pad opens; a wrong number leaves the door, the letter's number opens it.
        var door = Of<UsageObj>("CodeDoor");
        var screens = GraphicSettingsUI.instance!;
        LookAt(door.Transform.Position);
        Assert.Same(door, Aimed());
        void TypeCode(string digits)
        {
            Tap(Key.E);
            Assert.True(screens.minigameUI!.ActiveSelf);
            Assert.False(gameUI.ActiveSelf);
            foreach (char c in digits) Tap(Key.Digit0 + (c - '0'));
            Assert.Equal(digits, screens.inputCodeMinigame!.Text);
            Tap(Key.Enter);
            Assert.False(screens.minigameUI.ActiveSelf);
            Assert.True(gameUI.ActiveSelf);
        }
        TypeCode("1234");
        Assert.True(door.GameObject.ActiveSelf);
        host.StepSeconds(0.25f); // the next aiming pass brings the button back
        TypeCode(InteractionRoom.DoorCode.ToString());
        Assert.False(door.GameObject.ActiveSelf);
        Assert.Null(use.targetItem);
        Assert.EndsWith("The door is open. Go through", player.taskText!.Text);

        // The lamp switch, twice.
        var lampSwitch = Of<UsageObj>("LampSwitch");
        var lamp = Named("SideLamp");
        LookAt(lampSwitch.Transform.Position, 1.2f);
        Tap(Key.E);
        Assert.False(lamp.ActiveSelf);
        Assert.False(useButton.ActiveSelf); // hidden after each use, back with the next aiming pass
        Tap(Key.E);
        Assert.False(lamp.ActiveSelf);
        host.StepSeconds(0.25f);
        Tap(Key.E);
        Assert.True(lamp.ActiveSelf);

        // The pad's left face button uses too.
        Input.State.SetGamepadConnected(true);
        host.StepSeconds(0.25f);
        Input.State.SetGamepadButton(GamepadButton.West, true);
        host.Step();
        Input.State.SetGamepadButton(GamepadButton.West, false);
        host.Step();
        Assert.False(lamp.ActiveSelf);

        // A medkit on the floor joins the bag's medkits and leaves the world.
        var medkit = inv.items.Single(i => i.itemID == "medkit");
        int medkits = medkit.count;
        var pickup = EngineObject.FindObjectsOfType<UsageObj>().Single(u => u.Name == "medkitPickup");
        LookAt(pickup.Transform.Position, 1.2f);
        Assert.Same(pickup, Aimed());
        Tap(Key.E);
        Assert.Equal(medkits + 1, medkit.count);
        Assert.False(pickup.Exists());
    }
}
