/*
 * Drives the GraphicSettingsUI screen through its code pad, letter reader and chest paths. The
 * constructor builds the screen with a play HUD, a closed pad and a digit label, and Door aims at
 * a code door and uses it, so the pad is open and that door is the target when a test begins to
 * type. Sounds are checked by counting live objects by name; these counts add up within a test, so
 * an expected number includes the earlier presses.
 */
using Coldwake.Engine;
using Coldwake.Game;
using Coldwake.Game.Tests.Inventory;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests;

/// <summary>The code pad and the letter reader, used on objects the aim-and-use controller finds.</summary>
public class CodePadAndLetterTests : UseTestBase
{
    private readonly GraphicSettingsUI ui;
    private readonly Label digits;

    public CodePadAndLetterTests()
    {
        var go = new GameObject("Screens");
        // The object stays inactive while its fields are set, so the component wakes with the HUD,
        // pad and label already in place.
        go.SetActive(false);
        ui = go.AddComponent<GraphicSettingsUI>();
        ui.gameUI = new GameObject("GameUI");
        ui.minigameUI = new GameObject("CodePad");
        digits = new GameObject("Digits", ui.minigameUI).AddComponent<Label>();
        ui.inputCodeMinigame = digits;
        ui.minigameUI.SetActive(false);
        go.SetActive(true);
    }

    /// <summary>
    /// Leaves the door as the current target, which later calls on the pad rely on: its code is
    /// compared and its presence gives the clicks. The two assertions prove that the pad has
    /// replaced the HUD before a test goes on.
    /// </summary>
    private UsageObj Door(int code)
    {
        var door = Usable(UsageObj.ObjType.CodeDoor, "CodeDoor");
        door.code = code;
        host.Step();
        AimAndUse(door);
        Assert.True(ui.minigameUI!.ActiveSelf);
        Assert.False(ui.gameUI!.ActiveSelf);
        return door;
    }

    [Fact]
    public void The_pad_takes_four_digits_each_with_a_click_and_ignores_a_fifth_silently()
    {
        Door(1234);
        // The digits need not match the door's 1234, because this test never sends them.
        foreach (int d in new[] { 5, 6, 7, 8 }) ui.AddDigit(d);
        Assert.Equal("5678", digits.Text);
        Assert.Equal(4, CountLive("Click"));
        ui.AddDigit(9);
        Assert.Equal("5678", digits.Text);
        Assert.Equal(4, CountLive("Click"));

        ui.ClearDigits();
        Assert.Equal("", digits.Text);
        // Four digit clicks plus one for clearing make 5; the ignored fifth digit added none.
        Assert.Equal(5, CountLive("Click"));
    }

    [Fact]
    public void A_right_code_opens_the_door_and_closes_the_pad_which_opens_empty_next_time()
    {
        var door = Door(1234);
        foreach (int d in new[] { 1, 2, 3, 4 }) ui.AddDigit(d);
        ui.SendCode();
        Assert.Equal(1, CountLive("Success"));
        Assert.False(door.GameObject.ActiveSelf);
        Assert.False(ui.minigameUI!.ActiveSelf);
        Assert.True(ui.gameUI!.ActiveSelf);
        Assert.Equal("", digits.Text);
        Assert.Equal(4, CountLive("Click")); // the door let go first: closing does not click

        // Opened directly, without using the door again, to show that no digits are left over from
        // the last entry.
        ui.OpenMinigameUI();
        Assert.Equal("", digits.Text);
    }

    [Fact]
    public void A_wrong_code_clicks_once_more_on_closing_and_leading_zeros_fall_away()
    {
        var door = Door(42);
        foreach (int d in new[] { 1, 1, 1, 1 }) ui.AddDigit(d);
        ui.SendCode();
        Assert.Equal(1, CountLive("Error"));
        Assert.True(door.GameObject.ActiveSelf);
        // Four digits and the closing of the pad make 5 clicks, since the door is still there as
        // the target.
        Assert.Equal(5, CountLive("Click"));

        ui.OpenMinigameUI();
        // The entry 0042 is compared as a number, so it equals the door's code 42. The door from
        // the first try is still the target and needs no new aim.
        foreach (int d in new[] { 0, 0, 4, 2 }) ui.AddDigit(d);
        ui.SendCode();
        Assert.Equal(1, CountLive("Success"));
        Assert.False(door.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_pad_sends_nothing_and_stays_open()
    {
        // Code 0 is the telling case: if an empty entry were read as zero, it would open this
        // door.
        Door(0);
        ui.SendCode();
        Assert.True(ui.minigameUI!.ActiveSelf);
        Assert.Equal(0, CountLive("Success") + CountLive("Error"));
    }

    [Fact]
    public void Clearing_without_a_door_in_aim_only_empties_the_pad()
    {
        // The text is set directly because AddDigit is not under test here. With no door used,
        // ClearDigits empties the label but makes no sound.
        digits.Text = "12";
        ui.ClearDigits();
        Assert.Equal("", digits.Text);
        Assert.Equal(0, CountLive("Click"));
    }

    [Fact]
    public void A_letter_slows_the_game_to_one_percent_until_the_reader_closes()
    {
        var reader = new GameObject("Reader").AddComponent<LetterGameController>();
        reader.letterWindow = new GameObject("Window");
        reader.letterWindow.SetActive(false);
        ui.letterController = reader;
        var letter = Usable(UsageObj.ObjType.Text, "Letter");
        // The letter is the one entry of its own pack, so the reader must end up showing this same
        // object.
        letter.lettersPack = new List<UsageObj> { letter };
        host.Step();
        AimAndUse(letter);
        Assert.Equal(0.01f, Time.TimeScale);
        Assert.False(ui.gameUI!.ActiveSelf);
        Assert.True(reader.letterWindow.ActiveSelf);
        Assert.Same(letter, reader.currLetter);

        ui.CloseLetter();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(ui.gameUI.ActiveSelf);
        Assert.False(reader.letterWindow.ActiveSelf);
    }

    [Fact]
    public void A_chest_opens_the_inventory_screen_in_place_of_the_play_hud()
    {
        ui.inventoryScreen = new GameObject("Inventory");
        ui.inventoryScreen.SetActive(false);
        var chest = Usable(UsageObj.ObjType.Chest, "Chest");
        host.Step();
        AimAndUse(chest);
        Assert.True(ui.inventoryScreen.ActiveSelf);
        Assert.False(ui.gameUI!.ActiveSelf);
        // Unlike a letter, a chest leaves the game running at full speed.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void At_creation_the_text_lookup_and_the_letters_controller_come_from_the_shipped_resources_unless_set()
    {
        // The factories return templates, from which the screen has to make live copies when it
        // wakes.
        Resources.Register("LangController", () =>
        {
            var t = GameObject.CreateTemplate("LangController");
            t.AddComponent<LangController>();
            return t;
        });
        Resources.Register("LetterController", () =>
        {
            var t = GameObject.CreateTemplate("LetterController");
            t.AddComponent<LettersController>();
            return t;
        });
        // This object is active from the start, so the lookups have run by the time AddComponent
        // returns.
        var made = new GameObject("Made").AddComponent<GraphicSettingsUI>();
        Assert.True(made.langController.Exists() && made.letterLoaderController.Exists());
        Assert.Same(made.langController, LangController.instance);
        Assert.False(made.langController!.GameObject.IsTemplate || made.letterLoaderController!.GameObject.IsTemplate);

        var own = new GameObject("OwnLang").AddComponent<LangController>();
        var go = new GameObject("Set");
        go.SetActive(false);
        var set = go.AddComponent<GraphicSettingsUI>();
        set.langController = own;
        go.SetActive(true);
        Assert.Same(own, set.langController);
        // One LangController was made for the first screen and one is the test's own; the second
        // screen made none because its field was already set.
        Assert.Equal(2, EngineObject.FindObjectsOfType<LangController>().Count);
        // Both screens left the letters field unset, so each made its own copy. The constructor's
        // screen woke before the factories were registered and adds to neither count.
        Assert.Equal(2, EngineObject.FindObjectsOfType<LettersController>().Count);
    }
}
