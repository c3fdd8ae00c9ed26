using System.Numerics;
using System.Security.Cryptography;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The shipped proving ground's checkpoint, walked through, died after and come back to, across a restart of the program.</summary>
public class CheckpointRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "coldwake-checkpoint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Preferences.Reload();
    }

    /// <summary>A run of the program: a fresh runtime over the same config and data folders, the proving ground loaded as the program loads it.</summary>
    private HeadlessHost Start()
    {
        var host = new HeadlessHost(privateStorage: false);
        StoragePaths.DataFolder = Path.Combine(root, "data");
        StoragePaths.ConfigFolder = Path.Combine(root, "config"); // the preference file is read again from disk
        GameContent.Register(host.Runtime);
        host.LoadScene(ProvingGround.SceneName);
        host.Step(5);
        Log.Enabled = true;
        return host;
    }

    private static string Carried(InventoryController inv)
        => string.Join(", ", new[] { inv.mainWeapon, inv.secondWeapon }.Concat(inv.items).Where(i => i.Exists())
            .Select(i => i!.itemType == ItemType.Weapon ? $"{i.itemID}@{(int)i.GetComponent<WeaponInfo>()!.lifeCount}" : $"{i.itemID}:{i.count}"));

    [Fact]
    public void The_player_passes_the_checkpoint_dies_comes_back_there_and_a_restarted_program_finds_the_save()
    {
        string saved;
        float savedHp, savedFood;
        Vector3 checkpointAt;
        using (var host = Start())
        {
            var player = PlayerController.instance!;
            var wc = WeaponController.instance!;
            var inv = InventoryController.instance!;
            var checkpoint = EngineObject.FindObjectOfType<CheckpointTrigger>()!;
            checkpointAt = checkpoint.Transform.Position;
            Assert.Equal("pistol@100, pistolAmmo:24, medkit:1, cannedFood:1, waterBottle:1", Carried(inv)); // the new game
            wc.heals = 2;
            player.hp = 77f;

            Input.State.SetKey(Key.W, true);
            Assert.True(host.StepUntil(() => player.lastCheckpoint.Exists(), 120), "the walk never reached the checkpoint");
            Input.State.SetKey(Key.W, false);
            Assert.False(checkpoint.GameObject.ActiveSelf);
            Assert.Equal(2, checkpoint.heals);
            saved = Carried(inv);
            savedHp = player.hp;
            savedFood = player.food;

            // Past the checkpoint: rounds and kits spent, then killed.
            inv.FindItem(Items.PistolAmmo)!.count = 3;
            wc.heals = 0;
            host.StepSeconds(1f);
            player.Damage(500f);
            host.Step(2);
            var death = GraphicSettingsUI.instance!.deathScene!;
            Assert.True(death.ActiveSelf);
            var info = death.GetComponentInChildren<CheckpointPanel>()!.lastInfo!.Text;
            Assert.StartsWith("Last checkpoint: health 77%, ammunition 32,", info); // 24 spare and the 8 the checkpoint loads

            death.Transform.Find("Controls/Respawn")!.GameObject.GetComponent<Button>()!.Press();
            host.StepSeconds(1f);

            Assert.False(player.isDead);
            Assert.False(death.ActiveSelf);
            Assert.Equal(1f, Time.TimeScale);
            Assert.InRange(Vector3.Distance(player.Transform.Position, checkpointAt), 0f, 0.2f);
            Assert.Equal(savedHp, player.hp, 0);
            Assert.Equal(saved, Carried(inv));
            Assert.Equal(2, wc.heals);
            Assert.Equal(8, wc.currWeapon!.clipAmmo);
            Assert.True(player.fpsController!.Enabled);
        }

        // The program quits and starts again: the save and its marker are still there, and F4 brings the save back.
        using (var host = Start())
        {
            var file = Path.Combine(StoragePaths.DataFolder, ProvingGround.SaveName + ".json");
            Assert.True(File.Exists(file));
            Assert.Equal(Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file))), Preferences.GetString("sum"));
            var player = PlayerController.instance!;
            var inv = InventoryController.instance!;
            inv.ClearInventory();
            host.Step();
            Input.State.SetKey(Key.F4, true);
            host.Step();
            Input.State.SetKey(Key.F4, false);
            host.Step();
            Assert.Equal(savedHp, player.hp, 0);
            Assert.Equal(savedFood, player.food, 0);
            Assert.Equal(saved, Carried(inv));
        }
    }
}
