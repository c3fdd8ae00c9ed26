/*
 * Tests how a checkpoint saves the game and how a dead player is brought back from it, by driving
 * the player, save kit and death screen frame by frame. The constructor builds a new game on a
 * flat floor. Most tests then place a checkpoint with Checkpoint, walk in with Pass, kill the
 * player with Die and call Respawn or RespawnAt. A respawn is spread over several frames, so the
 * number of host steps before an assertion is part of what is tested. The save files, the
 * checkpoint history and the live player are compared separately, since each can go wrong alone.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor's world, save kit and player
/// are set up afresh every time.
/// </summary>
public class CheckpointTests : GameTestBase
{
    /// <summary>
    /// Used both to register the scene and as the screens' currScene; the two must match for the
    /// restart test to find its pending load.
    /// </summary>
    private const string LevelName = "TestLevel";
    private readonly SaveKit kit;
    private readonly GraphicSettingsUI screens;
    private readonly CharacterController body;

    /// <summary>
    /// Everything is wired before the closing host.Step, which starts the new game. The screens are
    /// filled in while their object is inactive and switched on afterwards.
    /// </summary>
    public CheckpointTests()
    {
        host.Runtime.Scenes.Register(LevelName, _ => { });
        var player = MakePlayer(food: 90, water: 90);
        body = player.GameObject.AddComponent<CharacterController>();
        body.Height = 1.8f; body.Radius = 0.35f; body.Center = new Vector3(0, 0.9f, 0); // feet at the root, as in the levels
        player.fpsController = player.GameObject.AddComponent<FirstPersonController>();
        kit = new SaveKit(player);
        var ui = new GameObject("Screens");
        ui.SetActive(false);
        screens = ui.AddComponent<GraphicSettingsUI>();
        screens.currScene = LevelName;
        screens.deathScene = new GameObject("DeathScreen", ui);
        screens.deathScene.SetActive(false);
        ui.SetActive(true);
        // The box is centred on the origin and 0.1 thick, so its top lies at y = 0.05; warping to
        // y = 0.1 puts the feet just above it.
        new GameObject("Floor").AddComponent<BoxCollider>().Size = new Vector3(200, 0.1f, 200);
        body.Warp(new Vector3(0, 0.1f, 0));
        host.Step(); // the new game: pistol in hand, 12 rounds, a medkit
    }

    private PlayerController Player => kit.player;

    /// <summary>
    /// The volume reaches 1 unit to each side of its position in X and Z, so checkpoints 10 apart
    /// do not overlap and none used here touches the player's start. Each ammo pair becomes one
    /// weaponsAmmo entry, in order; with no pairs the list stays empty.
    /// </summary>
    private CheckpointTrigger Checkpoint(Vector3 at, float yaw = 0f, params (int clip, int spare)[] ammo)
    {
        var go = new GameObject("Checkpoint") { Layer = Layers.IgnoreRaycast };
        go.Transform.Position = at;
        go.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 3, 2);
        var cp = go.AddComponent<CheckpointTrigger>();
        foreach (var (clip, spare) in ammo) cp.weaponsAmmo.Add(new CheckpointTrigger.WeaponAmmo(clip, spare));
        return cp;
    }

    /// <summary>Walks the player into the checkpoint's volume and lets the physics notice.</summary>
    private void Pass(CheckpointTrigger cp)
    {
        // The checkpoint must still be active here: its switching itself off is the sign that it
        // fired, so an inactive one would pass this wait at once.
        body.Warp(cp.Transform.Position + new Vector3(0, 0.1f, 0));
        Assert.True(host.StepUntil(() => !cp.GameObject.ActiveSelf, 10), "the checkpoint did not fire");
    }

    private void Die()
    {
        // Five more than the health left, so the blow kills whatever health the test has set. The
        // death screen is closed again at the end; a test that needs it open has to show it
        // itself.
        Player.Damage(Player.hp + 5f);
        host.Step(2);
        Assert.True(Player.isDead);
        screens.CloseDeathScreen();
    }

    [Fact]
    public void Passing_a_checkpoint_saves_there_keeps_the_kit_count_and_switches_it_off()
    {
        kit.wc.heals = 3;
        Player.hp = 70f;
        var cp = Checkpoint(new Vector3(5, 0, 7));
        Pass(cp);
        Assert.Same(cp, Player.lastCheckpoint);
        Assert.Equal(3, cp.heals);
        Assert.False(cp.GameObject.ActiveSelf);
        var saved = kit.Stored(kit.saves.dataName)!;
        Assert.Equal(70f, saved.hp, 1);
        Assert.Equal("pistol", saved.mainWp.itemID);

        // Walking out and in again changes nothing: it fired once.
        kit.wc.heals = 0;
        // With the live kit count now 0, a second firing would overwrite the checkpoint's 3 and be
        // caught below.
        body.Warp(new Vector3(30, 0.1f, 0));
        host.Step(2);
        body.Warp(cp.Transform.Position);
        host.Step(2);
        Assert.Equal(3, cp.heals);
    }

    [Fact]
    public void Anything_but_the_player_leaves_a_checkpoint_alone()
    {
        // The enemy stands inside the volume for three frames with a character controller of its
        // own, so only its not being the player can keep the checkpoint from firing. The missing
        // file also shows that starting a new game writes no save.
        var cp = Checkpoint(new Vector3(-8, 0, 4));
        var enemy = new GameObject("Zombie") { Tag = "Enemy" };
        enemy.Transform.Position = cp.Transform.Position;
        enemy.AddComponent<CharacterController>();
        host.Step(3);
        Assert.True(cp.GameObject.ActiveSelf);
        Assert.Null(Player.lastCheckpoint);
        Assert.False(File.Exists(kit.FilePath(kit.saves.dataName)));
    }

    [Fact]
    public void The_respawn_runs_its_steps_in_their_frames()
    {
        // These values are set before Pass and so belong to the save; those changed after it must
        // be undone by the respawn.
        kit.wc.heals = 3;
        Player.hp = 70f;
        var cp = Checkpoint(new Vector3(5, 0, 7), yaw: 90f, (3, 20), (9, 40)); // more entries than weapons
        Pass(cp);

        // After the checkpoint: hurt, kits spent, the clip emptied, a rifle picked up, far away.
        kit.wc.heals = 0;
        kit.pistolGun.clipAmmo = 1;
        // Picked up after the save, so it must be gone from both the inventory and the weapon list
        // once the save is back.
        kit.inv.AddItem(kit.rifle);
        body.Warp(new Vector3(30, 0.1f, -4));
        Die();

        Player.Respawn();
        Assert.Equal("", kit.Carried());                 // at once: the inventory is cleared
        Assert.True(Player.isDead);
        host.Step();
        Assert.Equal("", kit.Carried());
        Assert.True(Player.hp <= 0f);
        host.Step();                                      // third step: the save is back
        Assert.Equal(70f, Player.hp, 1);
        // The 12 spare rounds come from the save, not from the 20 in the checkpoint's first entry.
        // That entry's clip count of 3 is applied a frame later, and the second entry has no
        // weapon to go to.
        Assert.Equal("main pistol@100, pistolAmmo:12, medkit:3", kit.Carried());
        Assert.False(Player.isDead);
        Assert.False(Player.fpsController!.Enabled);
        // Still at the place of death: the save comes back one frame before the player is moved.
        Assert.Equal(30f, Player.Transform.Position.X, 1);
        host.Step();                                      // fourth: placed, clips and kits set
        Assert.Equal(cp.Transform.Position, Player.Transform.Position);
        Assert.Equal(90f, MathEx.WrapSigned(Player.Transform.EulerAngles.Y), 1);
        Assert.Equal(3, kit.pistolGun.clipAmmo);
        Assert.Equal(3, kit.wc.heals);
        Assert.Equal("3", kit.rig.healLabel.Text);
        Assert.Equal(new[] { kit.pistolGun }, kit.wc.weapons);
        host.StepSeconds(0.45f);
        Assert.False(Player.fpsController.Enabled);       // frozen for half a second
        host.StepSeconds(0.1f);
        host.Step();
        Assert.True(Player.fpsController.Enabled);
        Assert.False(Player.isDead);
        Assert.False(screens.deathScene!.ActiveSelf);
    }

    [Fact]
    public void A_respawn_resets_the_boss_fight_tied_to_the_checkpoint()
    {
        var arena = new GameObject("Arena");
        arena.SetActive(false); // the fight has not begun; its reset must still be asked for
        var fight = arena.AddComponent<FightScenario>();
        var cp = Checkpoint(new Vector3(5, 0, 7));
        cp.fightScenario = fight;
        Pass(cp);
        Die();
        Player.Respawn();
        // Two frames bring back the save; the reset is asked for in the third, the same frame that
        // places the player.
        host.Step(2);
        Assert.False(fight.isRestart);
        host.Step();
        Assert.True(fight.isRestart);
    }

    [Fact]
    public void A_second_press_while_coming_back_loads_nothing_twice()
    {
        Pass(Checkpoint(new Vector3(5, 0, 7)));
        Die();
        Player.Respawn();
        host.Step();
        // Both calls fall between the clearing of the inventory and the return of the save, where
        // a second run could add the items again.
        Player.Respawn();
        Player.RespawnAt(0);
        host.StepSeconds(1f);
        Assert.Equal("main pistol@100, pistolAmmo:12, medkit:3", kit.Carried());
    }

    /// <summary>
    /// With no entries in weaponsAmmo there is no clip count to apply, so the pistol keeps its 7
    /// rounds.
    /// </summary>
    [Fact]
    public void An_empty_clip_list_leaves_the_clips_alone()
    {
        var cp = Checkpoint(new Vector3(5, 0, 7));
        Pass(cp);
        Die();
        Player.Respawn();
        host.Step(3);
        Assert.Equal(7, kit.pistolGun.clipAmmo);
    }

    [Fact]
    public void Without_a_checkpoint_respawning_starts_the_level_over_at_full_speed()
    {
        Die();
        // Time is slowed as under the death screen. No step follows the respawn, so both the
        // restored speed and the load request must be there as soon as the call returns.
        host.TimeScale = 0.001f;
        Player.Respawn();
        Assert.Equal(1f, host.TimeScale);
        Assert.Equal(LevelName, host.Runtime.Scenes.PendingLoad);
    }

    [Theory]
    [InlineData("no save file")]
    [InlineData("a save with hp 0")]
    public void A_respawn_without_a_usable_save_gets_a_new_game(string damage)
    {
        var cp = Checkpoint(new Vector3(5, 0, 7));
        Player.hp = 60f;
        Pass(cp);
        if (damage == "no save file") File.Delete(kit.FilePath(kit.saves.dataName));
        else File.WriteAllText(kit.FilePath(kit.saves.dataName), SaveManager.Encode(new SaveManager.Save { hp = 0f, items = { new("rifleAmmo", 90) } }));
        // Drops the copy held in memory, so the respawn has to face the damaged or missing file.
        kit.saves.currLoadData = null;
        Die();
        Player.Respawn();
        host.Step(3);
        Assert.Equal(100f, Player.hp);
        Assert.Equal(80f, Player.food, 2);
        Assert.Equal(80f, Player.water, 2);
        Assert.Equal("main pistol@100, pistolAmmo:12, medkit:3", kit.Carried());
    }

    [Fact]
    public void Each_checkpoint_save_is_kept_with_the_two_before_it()
    {
        float[] health = { 90f, 70f, 50f, 30f };
        var points = new List<CheckpointTrigger>();
        for (int i = 0; i < health.Length; i++)
        {
            Player.hp = health[i];
            var cp = Checkpoint(new Vector3(10 * (i + 1), 0, 0));
            points.Add(cp);
            Pass(cp);
            host.StepSeconds(2f);
        }
        string name = kit.saves.dataName;
        // Index 0 is the newest save and higher numbers are older: after 90, 70, 50 and 30 the
        // slots hold 30, 50 and 70, and the 90 has dropped out.
        Assert.Equal(new[] { 30f, 50f, 70f }, Enumerable.Range(0, 3).Select(i => MathF.Round(kit.Stored(CheckpointHistory.SaveNameOf(name, i))!.hp)));
        Assert.Equal(new[] { points[3], points[2], points[1] }, Player.checkpointHistory.Entries.Select(e => e.checkpoint));
        Assert.True(File.Exists(kit.FilePath(name + "-prev2")));
        Assert.False(File.Exists(kit.FilePath(name + "-prev3")));
    }

    /// <summary>
    /// Each row after the first changes one thing, or tests its limit, so any single reason is
    /// enough for the offer: three deaths, health below 25 of 100, or no spare rounds.
    /// </summary>
    public static TheoryData<string, int, float, int, bool> Offers => new()
    {
        // case, deaths at the last checkpoint, its saved health, its spare rounds, earlier ones offered
        { "a sound checkpoint", 2, 60f, 12, false },
        { "died there three times", 3, 60f, 12, true },
        { "saved with under a quarter of health", 0, 24f, 12, true },
        { "a quarter of health exactly", 0, 25f, 12, false },
        { "no ammunition for any weapon", 0, 60f, 0, true },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_earlier_checkpoints_are_offered_when_the_last_one_could_trap_the_player(string name, int deaths, float hp, int spare, bool offered)
    {
        // Gives the history an earlier checkpoint to offer; the values under test go into the
        // second one.
        Pass(Checkpoint(new Vector3(10, 0, 0)));
        Player.hp = hp;
        var ammo = kit.inv.FindItem(kit.pistolAmmo)!;
        ammo.count = spare;
        if (spare == 0) kit.inv.CheckInventory();
        Pass(Checkpoint(new Vector3(20, 0, 0)));
        for (int i = 0; i < deaths; i++)
        {
            Die();
            Player.Respawn();
            // One second outlasts the respawn's few frames and half-second freeze, so the next
            // death meets a player who is fully back.
            host.StepSeconds(1f);
        }
        var history = Player.checkpointHistory;
        var last = history.Describe(0, kit.saves, Player);
        Assert.Equal(deaths, history.Entries[0].deaths);
        // Only spare rounds count: with 0 spare the result is 0, even though the pistol's clip is
        // not empty.
        Assert.Equal(spare, last.Ammunition);
        Assert.True(offered == history.OffersEarlier(last), name);
    }

    [Fact]
    public void Respawning_at_an_earlier_checkpoint_brings_back_its_save_and_reopens_the_later_one()
    {
        // Health, kits and clip differ between the two checkpoints (80, 2, 5 against 15, 0, 1), so
        // a value taken from the wrong one shows.
        kit.wc.heals = 2;
        Player.hp = 80f;
        var first = Checkpoint(new Vector3(10, 0, 0), 0f, (5, 0));
        Pass(first);
        kit.wc.heals = 0;
        Player.hp = 15f;
        var second = Checkpoint(new Vector3(20, 0, 0), 0f, (1, 0));
        Pass(second);
        Die();

        // The argument counts back from the newest checkpoint: 0 is the second, 1 the first. Going
        // back drops the second from the history and switches it on again.
        Player.RespawnAt(1);
        host.StepSeconds(1f);

        Assert.Same(first, Player.lastCheckpoint);
        Assert.Equal(80f, Player.hp, 0);
        Assert.InRange(Vector3.Distance(first.Transform.Position, Player.Transform.Position), 0f, 0.1f); // standing on the floor there
        Assert.Equal(5, kit.pistolGun.clipAmmo);
        Assert.Equal(2, kit.wc.heals);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Equal(80f, kit.Stored(kit.saves.dataName)!.hp, 0);
        Assert.Single(Player.checkpointHistory.Entries);

        Player.hp = 55f;
        Pass(second);                                     // it saves again
        Assert.Equal(55f, kit.Stored(kit.saves.dataName)!.hp, 0);
        // The first checkpoint's save has moved back one slot, and the abandoned save with health
        // 15 is not kept between them.
        Assert.Equal(80f, kit.Stored(kit.saves.dataName + "-prev1")!.hp, 0);
    }

    [Fact]
    public void The_death_screen_panel_offers_earlier_checkpoints_only_when_needed_and_its_controls_respawn()
    {
        var block = new GameObject("Checkpoints", screens.deathScene!);
        block.SetActive(false);
        var panel = block.AddComponent<CheckpointPanel>();
        panel.lastInfo = new GameObject("Last", block).AddComponent<Label>();
        for (int i = 0; i < 2; i++)
        {
            var row = new GameObject("Earlier" + i, block);
            panel.earlierRows.Add(row);
            panel.earlierInfos.Add(new GameObject("Info", row).AddComponent<Label>());
        }
        block.SetActive(true);

        Die();                                            // no checkpoint yet
        screens.ShowDeathScreen();
        Assert.Equal(CheckpointPanel.NoneTextID, panel.lastInfo.Text);
        screens.CloseDeathScreen();
        // Revived by hand, because a respawn without a checkpoint would ask for the level to be
        // loaded again.
        Player.hp = 100f;
        Player.isDead = false;

        var first = Checkpoint(new Vector3(10, 0, 0));
        Pass(first);
        Player.hp = 10f;                                  // a checkpoint with a tenth of health
        var second = Checkpoint(new Vector3(20, 0, 0));
        Pass(second);
        Die();
        screens.ShowDeathScreen();
        Assert.Equal(CheckpointPanel.LastTextID, panel.lastInfo.Text);
        Assert.True(panel.earlierRows[0].ActiveSelf);
        Assert.False(panel.earlierRows[1].ActiveSelf);    // only one checkpoint lies before it

        host.TimeScale = 0.001f;
        // Goes through the panel's own control; the time scale and the closed screen are checked
        // before any frame runs, the respawn itself after a second.
        panel.RespawnOneBack();
        Assert.Equal(1f, host.TimeScale);
        Assert.False(screens.deathScene!.ActiveSelf);
        host.StepSeconds(1f);
        Assert.Same(first, Player.lastCheckpoint);
        Assert.Equal(100f, Player.hp, 0);
    }
}
