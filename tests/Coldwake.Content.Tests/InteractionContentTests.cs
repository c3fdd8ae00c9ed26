/*
 * Checks shipped content in a headless host: letter texts in both languages, icon silhouettes, the
 * inventory screen and the menu's letter browser. The content tests instantiate the shipped
 * controller templates or read the icon textures directly, while the screen tests load a scene and
 * then feed simulated input through Input.State. Input and scene changes take effect as the host
 * is stepped, so steps stand between an action and the assertions on it. Screens and controllers
 * are reached through static instances or a scene search, which need the scene loaded first.
 */
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The shipped letters, icons, inventory screen and letter browser.</summary>
public class InteractionContentTests : ContentHost
{
    /// <summary>
    /// The literal Russian names and titles expected below depend on this language.
    /// </summary>
    public InteractionContentTests() : base("Russian") { }

    /// <summary>
    /// Instantiates a new controller from the shipped template on each call, so a test calls it
    /// once and keeps the result or goes through LangController.instance.
    /// </summary>
    private static LangController ShippedLang()
        => EngineObject.Instantiate(Resources.Load<GameObject>(TextModule.ControllerPath)!).GetComponent<LangController>()!;

    [Fact]
    public void Every_chapter_has_letters_with_real_texts_in_both_languages()
    {
        var letters = EngineObject.Instantiate(Resources.Load<GameObject>(LettersModule.ControllerPath)!).GetComponent<LettersController>()!;
        host.Step();
        Assert.Same(letters, LettersController.instance);
        var lang = ShippedLang();
        for (int chapter = 1; chapter <= LetterBrowser.Chapters; chapter++)
            Assert.NotEmpty(letters.GetLettersForChapter(chapter));
        // Equal counts mean no ID occurs twice; one duplicate would make the distinct count
        // smaller by one.
        Assert.Equal(letters.allLetters.Count, letters.allLetters.Select(l => l.id).Distinct().Count());
        foreach (var language in new[] { LangController.Language.Rus, LangController.Language.Eng })
        {
            // The same controller serves both passes, and GetText is expected to follow currLang
            // from here on.
            lang.currLang = language;
            foreach (var l in letters.allLetters)
            {
                Assert.Equal(l.id, l.textID);
                // The length floor rejects placeholders and short error messages that a mere
                // non-empty check would let through.
                Assert.True(lang.GetText(l.textID).Length > 150, $"{language} {l.textID} is not a real letter");
                Assert.False(string.IsNullOrWhiteSpace(lang.GetText(l.authorID)), $"{language} {l.authorID}");
                Assert.DoesNotContain("error localization", lang.GetText(l.chapterID));
                Assert.NotEqual("", lang.GetText(l.chapterID));
            }
            Assert.NotEqual("", lang.GetText(LetterUIController.CloseLetterID));
        }
    }

    public static IEnumerable<object[]> AllIcons()
    {
        foreach (var id in new[] { "pistol", "rifle", "shotgun", "pistolAmmo", "rifleAmmo", "shotgunAmmo", "medkit", "cannedFood", "waterBottle", "bandage", "bread", "antiradPills" })
            yield return new object[] { id };
        yield return new object[] { "radiation" };
        yield return new object[] { "water" };
        yield return new object[] { "food" };
    }

    /// <summary>
    /// The three named cases are not item IDs: "water" and "food" have icons separate from those of
    /// "waterBottle" and "cannedFood".
    /// </summary>
    private static Sprite IconOf(string id) => id switch
    {
        "radiation" => Icons.Radiation,
        "water" => Icons.Water,
        "food" => Icons.Food,
        _ => Icons.ForItem(id),
    };

    /// <summary>
    /// Flattens the icon row by row, keeping only whether alpha exceeds one half, so colour plays
    /// no part. In a texture 64 wide, pixel (3, 2) lands at 2 * 64 + 3 = 131.
    /// </summary>
    private static bool[] Mask(Sprite s)
    {
        var t = s.Texture;
        var m = new bool[t.Width * t.Height];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++) m[y * t.Width + x] = t.GetPixel(x, y).A > 0.5f;
        return m;
    }

    [Fact]
    public void Every_icon_has_a_silhouette_of_its_own_that_fills_a_fair_part_of_its_square()
    {
        var ids = AllIcons().Select(o => (string)o[0]).ToArray();
        var masks = ids.ToDictionary(id => id, id => Mask(IconOf(id)));
        foreach (var id in ids)
        {
            // The cast keeps the division fractional; integer division would give 0 for any partly
            // covered icon.
            double cover = masks[id].Count(b => b) / (double)masks[id].Length;
            Assert.True(cover is > 0.1 and < 0.8, $"{id} covers {cover:P0}");
        }
        // Told apart without colour: no two silhouettes overlap by more than 80 %.
        for (int i = 0; i < ids.Length; i++)
            for (int j = i + 1; j < ids.Length; j++)
            {
                var a = masks[ids[i]]; var b = masks[ids[j]];
                int both = 0, either = 0;
                // Compares shared pixels with the pixels set in either mask, index by index, so
                // the icons must have the same dimensions. With 70 shared out of 100 the pair
                // passes; with 80 it fails, because the comparison is strict.
                for (int k = 0; k < a.Length; k++) { if (a[k] && b[k]) both++; if (a[k] || b[k]) either++; }
                Assert.True(both < 0.8 * either, $"{ids[i]} and {ids[j]} look alike");
            }
        // Every item template carries its icon.
        foreach (var item in new[] { Items.Pistol, Items.Rifle, Items.Shotgun, Items.PistolAmmo, Items.RifleAmmo, Items.ShotgunAmmo, Items.Medkit, Items.CannedFood, Items.WaterBottle, Items.Bandage, Items.Bread, Items.AntiradPills })
            Assert.Same(Icons.ForItem(item.itemID), item.itemIcon);
    }

    [Fact]
    public void The_inventory_screen_works_from_the_keyboard_and_the_gamepad()
    {
        host.LoadScene(InteractionRoom.SceneName);
        var player = PlayerController.instance!;
        var inv = InventoryController.instance!;
        host.Step(3);
        // Low enough that the medkit's gain shows in full: 40 plus 30 gives the 70 expected below.
        player.hp = 40f;

        // The step after the release lets the screen see the key up, so a second tap of the same
        // key counts as a new press.
        void Tap(Action<bool> set) { set(true); host.Step(); set(false); host.Step(); }
        void Key(Key k) => Tap(down => Input.State.SetKey(k, down));
        void Pad(GamepadButton b) => Tap(down => Input.State.SetGamepadButton(b, down));

        // The local function Key hides the enum of that name in expressions, hence the Engine
        // prefix.
        Key(Engine.Key.Tab);
        var ui = InventoryUI.instance!;
        Assert.True(ui.GameObject.ActiveInHierarchy);
        Assert.True(ui.isInventoryItems);
        host.Step();
        // The bag: pistol rounds, medkit, canned food, water; the pistol sits in the main slot.
        Assert.Equal(new[] { "pistolAmmo", "medkit", "cannedFood", "waterBottle" }, inv.items.Select(i => i.itemID));

        Key(Engine.Key.Right);
        Assert.Same(ui.allItems[1], ui.currItem);
        Assert.Equal("Аптечка", ui.selectedName!.Text);
        Key(Engine.Key.Enter); // use
        Assert.Equal(70f, player.hp, 1f);
        Assert.DoesNotContain(inv.items, i => i.itemID == "medkit");

        // The gamepad: the cross moves, the left button drops.
        Input.State.SetGamepadConnected(true);
        Pad(GamepadButton.DpadLeft);
        Assert.Equal("pistolAmmo", ui.currItem!.currItem!.itemID);
        // With the medkit used up, canned food has moved into the second cell, so one step right
        // from the ammunition reaches it.
        Pad(GamepadButton.DpadRight);
        Assert.Equal("cannedFood", ui.currItem!.currItem!.itemID);
        Pad(GamepadButton.West);
        Assert.DoesNotContain(inv.items, i => i.itemID == "cannedFood");
        Assert.Single(EngineObject.FindObjectsOfType<UsageObj>(), u => u.Name == "cannedFoodPickup");

        // Left of the grid are the weapon slots: the pistol offers only to be put away.
        Pad(GamepadButton.DpadLeft);
        Pad(GamepadButton.DpadLeft);
        Assert.Same(ui.mainWeapon, ui.currItem);
        Assert.True(ui.unequipButton!.ActiveSelf);
        Assert.False(ui.dropButton!.ActiveSelf);
        Pad(GamepadButton.South);
        Assert.Null(inv.mainWeapon);
        Assert.Contains(inv.items, i => i.itemID == "pistol");

        // The pad's right button closes the screen.
        Pad(GamepadButton.East);
        Assert.False(ui.GameObject.ActiveInHierarchy);
        Assert.True(GraphicSettingsUI.instance!.gameUI!.ActiveSelf);
    }

    [Fact]
    public void The_menu_browser_opens_on_chapter_one_and_shows_found_letters_only()
    {
        // The key joins "letter", the chapter ID and the letter ID. It is set before the scene is
        // built, and marks only the chapter's second letter as found.
        Preferences.SetString("letterchapter1letterSettlementTwo", "True");
        BrowserScene();
        host.Step(2);
        var browser = EngineObject.FindObjectOfType<LetterUIController>()!;
        int inChapter = LettersModule.Catalogue.Count(l => l.chapter == 1);
        Assert.Equal($"1/{inChapter}", browser.lettersCount!.Text);
        Assert.Equal("Глава 1. Посёлок", browser.chapterNum!.Text);
        // An unfound letter keeps its place in the count but shows the closed text and no author.
        Assert.Equal(ShippedText("closeLetter"), browser.letterText!.Text);
        Assert.Equal("", browser.letterAuthor!.Text);
        Input.State.SetKey(Key.PageDown, true);
        host.Step();
        Input.State.SetKey(Key.PageDown, false);
        host.Step();
        Assert.Equal($"2/{inChapter}", browser.lettersCount.Text);
        Assert.Contains("4271", browser.letterText.Text);
        Assert.Equal("Сержант Петров", browser.letterAuthor.Text);
        // The button is found by its object name. Changing chapter also returns to the first
        // letter, so the counter drops from 2 to 1.
        browser.GameObject.Transform.Find("Chapter4")!.GameObject.GetComponent<Button>()!.Press();
        Assert.Equal($"1/{LettersModule.Catalogue.Count(l => l.chapter == 4)}", browser.lettersCount.Text);
    }

    private string ShippedText(string id) => LangController.instance!.GetText(id);

    /// <summary>
    /// The language and letters controllers are created before the browser is built, so both exist
    /// when it looks up texts and letters.
    /// </summary>
    private void BrowserScene() => host.LoadScene("Browser", _ =>
    {
        ShippedLang();
        EngineObject.Instantiate(Resources.Load<GameObject>(LettersModule.ControllerPath)!);
        var canvas = HudKit.Canvas(null, "Menu");
        LetterBrowser.Build(HudKit.Fill(canvas, "LettersScreen"));
    });
}
