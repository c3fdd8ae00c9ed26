/*
 * Tests the menu's scene loader: the mission buttons that stored progress reveals, the raising of
 * that progress, the loading pictures, and the link, language and quit buttons. Tests that need a
 * menu call Menu(), which registers scene names and builds the loader beside a settings UI without
 * a player. Stepping the host then runs the first frame and carries out a pending load.
 * Preferences, the log event and the link opener are static state, so a test that hooks the last
 * two undoes it in a finally block.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

public class SceneLoaderTests : ScreensTestBase
{
    private static readonly string[] Missions = { "LevelOne", "LevelTwo", "LevelThree", "LevelFour", "SurvivalMapOne" };

    /// <summary>
    /// Registers the scenes first, because the loader refuses a name the registry lacks, as the
    /// LevelNine test shows. The returned sprites are the same objects the UI holds, so tests can
    /// compare them by reference.
    /// </summary>
    private (SceneLoader loader, GraphicSettingsUI ui, Image picture, Sprite?[] sprites) Menu()
    {
        foreach (var m in Missions) host.Runtime.Scenes.Register(m, _ => { });
        host.Runtime.Scenes.Register("MainMenu", _ => { });
        var ui = MakeRig(player: false).Ui;
        var (picture, _, sprites) = AddLoadScreen(ui);
        var loader = new GameObject("SceneLoader").AddComponent<SceneLoader>();
        // Added in the order of Missions, since the progress test takes a button's index as its
        // mission number.
        foreach (var m in Missions) loader.missionsButtons.Add(new GameObject(m));
        return (loader, ui, picture, sprites);
    }

    /// <summary>
    /// Progress p shows the first p + 1 buttons, capped at the five there are: 2 shows indexes 0 to
    /// 2, and 9 still shows 5.
    /// </summary>
    [Theory]
    // stored progress (null: never stored), buttons shown
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(4, 5)]
    [InlineData(9, 5)]
    public void Mission_buttons_up_to_the_stored_progress_are_shown(int? progress, int shown)
    {
        // Null skips the write, so the absent key is tested apart from a stored 0.
        if (progress.HasValue) Preferences.SetInt(SceneLoader.GameProgressKey, progress.Value);
        var (loader, _, _, _) = Menu();
        loader.RefreshButtons();
        for (int i = 0; i < Missions.Length; i++)
            Assert.Equal(i < shown, loader.missionsButtons[i].ActiveSelf);
    }

    /// <summary>
    /// The larger of the two values stays: exit 2 over stored 3 leaves 3, while exit 4 over 3 gives
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3)]
    [InlineData(3, 3, 3)]
    [InlineData(4, 3, 4)]
    [InlineData(1, 0, 1)]
    public void Progress_is_only_ever_raised(int exitProgress, int stored, int after)
    {
        Preferences.SetInt(SceneLoader.GameProgressKey, stored);
        SceneLoader.RaiseProgress(exitProgress);
        Assert.Equal(after, Preferences.GetInt(SceneLoader.GameProgressKey));
    }

    /// <summary>
    /// The index is a position in the six loading sprites and doesn't follow mission order; -1
    /// means the load goes ahead without a picture.
    /// </summary>
    [Theory]
    [InlineData("LevelOne", 0)]
    [InlineData("LevelTwo", 1)]
    [InlineData("SurvivalMapOne", 3)]
    [InlineData("LevelThree", 4)]
    [InlineData("LevelFour", 5)]
    [InlineData("MainMenu", -1)]
    public void Loading_a_scene_shows_its_loading_picture_where_the_table_has_one(string scene, int index)
    {
        var (loader, ui, picture, sprites) = Menu();
        host.Step();
        loader.LoadScene(scene);
        Assert.Equal(index >= 0, ui.loadScreen!.ActiveSelf);
        if (index >= 0) Assert.Same(sprites[index], picture.Sprite);
        // Behind a loading picture the load is asked for a frame later, so the picture gets drawn.
        Assert.Equal(index >= 0 ? null : scene, host.Runtime.Scenes.PendingLoad);
        // One step is enough either way: with a picture, the delayed request and the load itself
        // both fall within it.
        host.Step();
        Assert.Equal(scene, host.Scene.Name);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_one_log_line_and_the_menu_carries_on()
    {
        var (loader, ui, _, _) = Menu();
        host.Step();
        var lines = new List<string>();
        void Capture(LogLevel level, string line) => lines.Add(line);
        // Subscribed only around the call, so that lines logged while building the menu don't
        // count towards the single one expected.
        Log.Written += Capture;
        try { loader.LoadScene("LevelNine"); }
        finally { Log.Written -= Capture; }
        Assert.Single(lines);
        Assert.Contains("LevelNine", lines[0]);
        Assert.False(ui.loadScreen!.ActiveSelf);
        Assert.Null(host.Runtime.Scenes.PendingLoad);
        // Three further steps would let a delayed load come through; the scene must still be the
        // same object.
        var scene = host.Scene;
        host.Step(3);
        Assert.Same(scene, host.Scene);
        Assert.True(loader.IsActiveAndEnabled);
    }

    [Fact]
    public void The_menu_starts_at_full_speed()
    {
        var (loader, _, _, _) = Menu();
        host.TimeScale = 0.001f; // left so by the death screen of the level before
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(LangController.Language.Rus, SceneLoader.CommunityPageLink)]
    [InlineData(LangController.Language.Eng, SceneLoader.ChatInviteLink)]
    public void The_community_link_follows_the_language_and_goes_through_the_safe_opener(LangController.Language language, string expected)
    {
        var opened = new List<Uri>();
        // The opener is static, so the recorder that stands in for it is removed in the finally
        // block even when an assertion fails.
        var before = Application.LinkOpener;
        Application.LinkOpener = u => { opened.Add(u); return true; };
        try
        {
            var (loader, _, _, _) = Menu();
            loader.OpenCommunityLink(); // no text lookup yet: nothing
            Assert.Empty(opened);
            new GameObject("Lang").AddComponent<LangController>().currLang = language;
            loader.OpenCommunityLink();
            // Exactly one link over both calls also confirms that the first call opened none.
            Assert.Equal(new Uri(expected), Assert.Single(opened));
            Assert.StartsWith("https://", expected);
        }
        finally { Application.LinkOpener = before; }
    }

    [Fact]
    public void The_language_button_switches_and_stores_the_language()
    {
        var (loader, _, _, _) = Menu();
        loader.ChangeLanguage(); // no text lookup: nothing happens
        Assert.Equal("", Preferences.GetString(LangController.SaveLangKey));
        var lang = new GameObject("Lang").AddComponent<LangController>();
        lang.currLang = LangController.Language.Rus;
        loader.ChangeLanguage();
        Assert.Equal(LangController.Language.Eng, lang.currLang);
        Assert.Equal("Eng", Preferences.GetString(LangController.SaveLangKey));
    }

    [Fact]
    public void Quitting_flushes_the_preferences_and_asks_the_program_to_stop()
    {
        var (loader, _, _, _) = Menu();
        Preferences.SetInt(SceneLoader.GameProgressKey, 2);
        loader.ExitGame();
        Assert.True(host.Runtime.QuitRequested);
        // Reading the preferences again shows that the 2 reached storage and was not just held in
        // memory.
        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt(SceneLoader.GameProgressKey));
    }
}
