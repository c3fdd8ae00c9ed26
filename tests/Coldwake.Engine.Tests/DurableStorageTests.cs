/*
 * Puts DurableFile and Preferences through interrupted writes, damaged contents and paths that are
 * not plain files, mostly inside the host's own storage folder. Two static hooks make this
 * repeatable: FaultInjector is called with the name of each step of a write and may throw there,
 * and FirstTempName fixes the temporary name tried first. Dispose clears both, since they outlive
 * the test instance and would disturb the next test. The preference tests prepare a file, call
 * Reload to drop the values in memory, and read through the getters.
 */
using System.Diagnostics;
using System.Text;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>Crash-safe writes, reads that refuse what is not a plain file, and a preference store that always starts.</summary>
public class DurableStorageTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        DurableFile.FaultInjector = null;
        DurableFile.FirstTempName = null;
        host.Dispose();
    }

    /// <summary>
    /// Creates the folder on first use; later uses return the same one, since CreateDirectory
    /// accepts a folder that exists.
    /// </summary>
    private string Folder => Directory.CreateDirectory(Path.Combine(host.StorageRoot!, "files")).FullName;

    /// <summary>
    /// Derives from IOException so that the write meets it as it would a disk error, while the
    /// test's catch still lets other exceptions through.
    /// </summary>
    private sealed class Crash(string step) : IOException("simulated crash at " + step);

    [Fact]
    public void A_crash_at_any_step_of_a_write_leaves_the_old_or_the_new_file_byte_identical()
    {
        var path = Path.Combine(Folder, "slot.json");
        // The texts differ in length, 8 bytes against 29, so a half-finished overwrite matches
        // neither of them.
        byte[] old = Encoding.UTF8.GetBytes("old save"), fresh = Encoding.UTF8.GetBytes("new save, longer than the old");
        var steps = new List<string>();
        DurableFile.Write(path, old);
        // This full write only records the step names. The loop below then crashes at each of them
        // in turn, so a step added to the write is tested without a change here.
        DurableFile.FaultInjector = steps.Add;
        DurableFile.Write(path, fresh, keepBackup: true);
        DurableFile.FaultInjector = null;
        Assert.Contains("before:backup.rename", steps);
        Assert.Contains("after:flush", steps);
        Assert.Contains("before:rename", steps);
        Assert.True(steps.Count >= 15, string.Join(",", steps));

        foreach (var step in steps)
        {
            // Brings back the state the recorded write began from: the old content and no backup.
            File.Delete(DurableFile.BackupPath(path));
            DurableFile.Write(path, old);
            bool crashed = false;
            DurableFile.FaultInjector = s => { if (s == step) { crashed = true; throw new Crash(s); } };
            try { DurableFile.Write(path, fresh, keepBackup: true); }
            catch (Crash) { }
            DurableFile.FaultInjector = null;
            // Without this, a step that was not reached would pass as a crash survived.
            Assert.True(crashed, step);
            var now = File.ReadAllBytes(path);
            Assert.True(now.SequenceEqual(old) || now.SequenceEqual(fresh), $"crash at {step} left neither");
            // Up to and including before:rename the old file must still stand, because that step's
            // index is not greater than itself. From the following step on, the new content must
            // be in place.
            bool pastRename = steps.IndexOf(step) > steps.IndexOf("before:rename");
            Assert.Equal(pastRename ? fresh : old, now);
            if (File.Exists(DurableFile.BackupPath(path))) Assert.Equal(old, File.ReadAllBytes(DurableFile.BackupPath(path)));
            Assert.Empty(Directory.GetFiles(Folder, "*" + DurableFile.TempSuffix));
        }
    }

    [Fact]
    public void A_damaged_file_is_not_kept_as_the_backup()
    {
        var path = Path.Combine(Folder, "slot.json");
        DurableFile.Write(path, "good"u8);
        DurableFile.Write(path, "better"u8, keepBackup: true, isSound: b => b[0] != (byte)'#');
        File.WriteAllText(path, "#damaged");
        // isSound judges the file about to be replaced. That one begins with '#', so it does not
        // become the backup, and "good", put there by the second write, stays.
        DurableFile.Write(path, "best"u8, keepBackup: true, isSound: b => b[0] != (byte)'#');
        Assert.Equal("best", File.ReadAllText(path));
        Assert.Equal("good", File.ReadAllText(DurableFile.BackupPath(path))); // the one before the damage
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_never_followed()
    {
        var outside = Path.Combine(host.StorageRoot!, "outside.txt");
        File.WriteAllText(outside, "untouched");
        var path = Path.Combine(Folder, "slot.json");
        // Makes the write try this name first, so that a link can wait there. Opening it for
        // writing would put the save into outside.txt; the write has to use another name instead.
        DurableFile.FirstTempName = ".slot.json.planted.tmp";
        File.CreateSymbolicLink(Path.Combine(Folder, DurableFile.FirstTempName), outside);
        DurableFile.Write(path, "saved"u8);
        Assert.Equal("untouched", File.ReadAllText(outside));
        Assert.Equal("saved", File.ReadAllText(path));

        // The planted link is a leftover like any other: the next start removes it, not what it points at.
        Assert.Equal(1, DurableFile.CleanStale(Folder));
        Assert.True(File.Exists(outside));
        Assert.Empty(Directory.GetFileSystemEntries(Folder, "*.tmp"));
    }

    [Fact]
    public async Task Reads_refuse_links_pipes_devices_folders_and_oversized_files_at_once()
    {
        var link = Path.Combine(Folder, "link.json");
        File.CreateSymbolicLink(link, "/etc/hostname");
        var big = Path.Combine(Folder, "big.json");
        File.WriteAllBytes(big, new byte[5000]);
        var pipe = Path.Combine(Folder, "pipe.json");
        if (OperatingSystem.IsLinux()) Process.Start("mkfifo", pipe)!.WaitForExit();
        var dir = Directory.CreateDirectory(Path.Combine(Folder, "dir.json")).FullName;

        var sw = Stopwatch.StartNew();
        // Opening a pipe that has no writer can block, and /dev/zero has no end, so treating
        // either as a plain file could keep the read waiting forever.
        foreach (var p in new[] { link, big, dir, "/dev/zero" }.Concat(File.Exists(pipe) ? new[] { pipe } : Array.Empty<string>()))
        {
            // A hang shows as a timeout here instead of a test run that never ends.
            await Task.Run(() => Assert.Throws<IOException>(() => DurableFile.TryRead(p, 4096, out _))).WaitAsync(TimeSpan.FromSeconds(5));
        }
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));
        Assert.False(DurableFile.TryRead(Path.Combine(Folder, "missing.json"), 4096, out _));
        // The limit is inclusive: the same 5000 bytes that were refused at 4096 are read in full
        // at 5000.
        Assert.True(DurableFile.TryRead(big, 5000, out var exact));
        Assert.Equal(5000, exact.Length);
    }

    /// <summary>
    /// An entry here holds at most one kind of value, so the other getters fall back to the
    /// defaults the test passes: 7, 0.5 and d. A float entry of -2.5 therefore reads as 7|-2.5|d.
    /// </summary>
    public static TheoryData<string, string> DamagedPreferenceFiles => new()
    {
        // file text, what the key "k" then reads as (int, float, string)
        { "{ not json", "7|0.5|d" },
        { "[1,2,3]", "7|0.5|d" },
        { "", "7|0.5|d" },
        { "\"just text\"", "7|0.5|d" },
        { "{\"k\":{\"int\":1},\"k\":{\"int\":2}}", "7|0.5|d" },                 // a key twice
        { "{\"k\":{\"int\":5000000000}}", "7|0.5|d" },                          // beyond 32 bits: not wrapped
        { "{\"k\":{\"float\":1e40}}", "7|0.5|d" },                              // beyond the float range
        { "{\"k\":{\"int\":\"3\"}}", "7|0.5|d" },                               // wrong kind
        { "{\"k\":{\"float\":-2.5}}", "7|-2.5|d" },
        { "{\"k\":{\"int\":-3}}", "-3|0.5|d" },
        { "{\"k\":{\"string\":\"Ru\"}}", "7|0.5|Ru" },
        { "{\"k\":3,\"j\":null}", "7|0.5|d" },
        { new string('[', 5000), "7|0.5|d" },                                     // nested too deep
        { "{\"k\":{\"string\":\"" + new string('x', Preferences.MaxFileBytes) + "\"}}", "7|0.5|d" }, // too big
    };

    [Theory]
    [MemberData(nameof(DamagedPreferenceFiles))]
    public void Every_damaged_preference_file_starts_the_game_and_the_next_save_repairs_it(string text, string expected)
    {
        Directory.CreateDirectory(StoragePaths.ConfigFolder);
        File.WriteAllText(Preferences.FilePath, text);
        Preferences.Reload();
        var parts = expected.Split('|');
        Assert.Equal(int.Parse(parts[0]), Preferences.GetInt("k", 7));
        Assert.Equal(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), Preferences.GetFloat("k", 0.5f));
        Assert.Equal(parts[2], Preferences.GetString("k", "d"));

        // The save must succeed whatever the file held, and a k that was readable, such as -3,
        // must still be there afterwards.
        Preferences.SetInt("other", 4);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(4, Preferences.GetInt("other"));
        Assert.Equal(int.Parse(parts[0]), Preferences.GetInt("k", 7));
    }

    [Fact]
    public void Values_a_file_cannot_hold_are_refused_and_saving_goes_on()
    {
        Preferences.SetFloat("sens", 1.25f);
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            // Each refusal logs one line and leaves the store as it was: sens keeps 1.25 and other
            // is not created.
            Preferences.SetFloat("sens", float.NaN);
            Preferences.SetFloat("sens", float.PositiveInfinity);
            Preferences.SetFloat("other", float.NegativeInfinity);
            Assert.Equal(3, lines.Count);
        }
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(1.25f, Preferences.GetFloat("sens"));
        Assert.False(Preferences.HasKey("other"));
        // The largest finite values are still accepted and must come back exactly.
        Preferences.SetInt("big", int.MaxValue);
        Preferences.SetFloat("huge", float.MaxValue);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(int.MaxValue, Preferences.GetInt("big"));
        Assert.Equal(float.MaxValue, Preferences.GetFloat("huge"));
    }

    [Fact]
    public void A_damaged_preference_file_falls_back_to_its_backup_and_leftovers_are_cleaned()
    {
        Preferences.SetString("SaveLang", "Ru");
        Assert.True(Preferences.Save());
        Preferences.SetInt("GameProgress", 2);
        Assert.True(Preferences.Save()); // the first file is now the backup
        File.WriteAllText(Preferences.FilePath, "{ torn wri");
        var stale = Path.Combine(StoragePaths.ConfigFolder, "." + Preferences.FileName + ".dead1234.tmp");
        File.WriteAllText(stale, "left by a killed run");
        Preferences.Reload();
        // Capturing starts after Reload and still receives the message, so the file is read at the
        // first getter call and not in Reload itself. The leftover is gone once the getters have
        // run.
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            Assert.Equal("Ru", Preferences.GetString("SaveLang"));
            Assert.Equal(0, Preferences.GetInt("GameProgress")); // the backup is one save older
            Assert.Single(lines);
            Assert.Contains("backup", lines[0].text);
        }
        Assert.False(File.Exists(stale));
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal("Ru", Preferences.GetString("SaveLang"));
    }

    [Fact]
    public async Task A_pipe_in_the_preference_file_place_gives_defaults_without_hanging()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(StoragePaths.ConfigFolder);
        Process.Start("mkfifo", Preferences.FilePath)!.WaitForExit();
        Preferences.Reload();
        // Reads on another thread, so a blocked read ends as a timeout after 5 seconds.
        Assert.Equal(7, await Task.Run(() => Preferences.GetInt("k", 7)).WaitAsync(TimeSpan.FromSeconds(5)));
        Preferences.SetInt("k", 1);
        Assert.True(Preferences.Save()); // the rename replaces the pipe with a file
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("k"));
    }
}
