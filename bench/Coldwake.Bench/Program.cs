/*
 * Finds the IBenchmark classes of this assembly by reflection and runs them in name order, so a
 * new one needs only a parameterless constructor to be picked up.
 */
using System.Reflection;
using Coldwake.Bench;

// Runs the named benchmarks (or all of them) and prints their figures.
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("Coldwake.Bench [--quick] [name ...]   names: " + string.Join(", ", all.Select(b => b.Name)));
    return 0;
}
bool quick = args.Contains("--quick");
// Matching ignores case, so HUD selects hud.
var wanted = args.Where(a => !a.StartsWith("--")).ToHashSet(StringComparer.OrdinalIgnoreCase);
foreach (var b in all)
{
    if (wanted.Count > 0 && !wanted.Contains(b.Name)) continue;
    Console.WriteLine($"== {b.Name}");
    b.Run(quick);
    Console.WriteLine();
}
return 0;
