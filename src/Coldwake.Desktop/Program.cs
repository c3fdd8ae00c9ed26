using Coldwake.Engine;

// Placeholder front end: runs the runtime with an empty scene for --frames N and exits.
int frames = 60;
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n)) frames = n;
using var runtime = new GameRuntime();
for (int i = 0; i < frames; i++) runtime.Frame(1f / 60f);
Console.WriteLine($"Ran {frames} frames.");
