/*
 * Compares the speed and allocation of three ways to look up a text by its ID. Run loads the
 * language controller from the registered content, takes the Russian table from it, and checks
 * that all three ways give the same answer for each ID. Only then does it hand each one to Report,
 * which warms it up, measures it and prints a line.
 */
using System.Diagnostics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Bench;

/// <summary>
/// Text lookups over the shipped Russian table: reading the whole table again for every lookup,
/// the controller's kept table, and a plain dictionary of the same entries, in one run.
/// </summary>
public sealed class TextBench : IBenchmark
{
    public string Name => "text";

    public void Run(bool quick)
    {
        using var host = new HeadlessHost();
        Log.ToConsole = false;
        try
        {
            // The controller has to answer in Russian, because the other two lookups work from
            // textRu and the agreement check would fail otherwise.
            Application.DeviceLanguage = () => "Russian";
            // Must come before the Resources.Load below: the content modules register their
            // resources with this host's runtime here.
            GameContent.Register(host.Runtime);
            var lang = EngineObject.Instantiate(Resources.Load<GameObject>(TextModule.ControllerPath)!).GetComponent<LangController>()!;
            string table = lang.textRu!.Text;
            var plain = new Dictionary<string, string>(TextTable.Parse(table).Entries, StringComparer.Ordinal);

            // Every ID of the table plus one it lacks, asked in turn.
            var ids = new List<string>(plain.Keys) { "noSuchText" };
            string[] idArray = ids.ToArray();

            // The three must agree before their speed means anything.
            foreach (var id in idArray)
            {
                string reread = Reread(table, id), kept = lang.GetText(id), dict = Plain(plain, id);
                if (reread != kept || kept != dict) throw new InvalidOperationException($"Lookups disagree on '{id}'.");
            }

            // Re-reading gets a thousandth of the lookups the other two get, since each one goes
            // through the table text. Rates are per lookup, so the rows still compare.
            int rereadCount = quick ? 2_000 : 20_000;
            int fastCount = quick ? 2_000_000 : 20_000_000;
            Console.WriteLine($"table: {table.Length} characters, {plain.Count} entries; lookups cycle over {idArray.Length} IDs");
            Report("re-read the table per lookup", rereadCount, i => Reread(table, idArray[i % idArray.Length]));
            Report("kept table (LangController.GetText)", fastCount, i => lang.GetText(idArray[i % idArray.Length]));
            Report("plain Dictionary<string,string>", fastCount, i => Plain(plain, idArray[i % idArray.Length]));
        }
        finally { Log.ToConsole = true; }
    }

    /// <summary>
    /// Applies the answer rules the comparison expects: an unknown ID gives "", an ID with an empty
    /// text gives the ID plus the missing marker, and others give their text.
    /// </summary>
    private static string Reread(string table, string id)
    {
        string? r = TextTable.ReadThrough(table, id);
        return r is { Length: 0 } ? id + LangController.MissingMarker : r ?? "";
    }

    private static string Plain(Dictionary<string, string> d, string id)
        => d.TryGetValue(id, out var v) ? (v.Length == 0 ? id + LangController.MissingMarker : v) : "";

    /// <summary>
    /// Warm-up is a twentieth of count but at least 100 lookups, so 2,000 gives 100. The lengths
    /// summed in sink are printed, which keeps the lookups from being optimised away.
    /// </summary>
    private static void Report(string what, int count, Func<int, string> lookup)
    {
        int warm = Math.Max(count / 20, 100);
        int sink = 0;
        for (int i = 0; i < warm; i++) sink += lookup(i).Length;
        // Clears the warm-up's garbage before measuring; the second collection takes objects whose
        // finalizers have just run.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) sink += lookup(i).Length;
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double perSecond = count / sw.Elapsed.TotalSeconds;
        // Milliseconds times 1e6 are nanoseconds: 40 ms for 2,000,000 lookups is 20 ns each, or
        // 50,000,000 a second.
        Console.WriteLine($"{what,-40} {perSecond,14:N0} lookups/s  {sw.Elapsed.TotalMilliseconds * 1e6 / count,10:F1} ns/lookup  {bytes / (double)count,8:F1} B/lookup  (checksum {sink})");
    }
}
