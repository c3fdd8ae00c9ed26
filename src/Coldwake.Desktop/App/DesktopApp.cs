/*
 * Turns the command line into one process exit code. Run parses the options, answers a help
 * request, checks scene, screenshot path and display, then loads any input script, all before a
 * window exists. Only then does it create the GameWindow and hand over to its loop or its
 * benchmark. While the window lives, a handler on Log.ExceptionRaised counts what the game logs,
 * and that count decides the code of a run that otherwise ended normally.
 */
using Coldwake.Content;
using Coldwake.Desktop.Rendering;
using Coldwake.Engine;
using Raylib_cs;

namespace Coldwake.Desktop;

/// <summary>The program: parses the options, then runs the game window or the benchmark.</summary>
internal static class DesktopApp
{
    public const int ExitOk = 0, ExitBadOptions = 1, ExitCrashed = 2, ExitLoggedExceptions = 3;

    public static int Run(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Coldwake: " + error);
            return ExitBadOptions;
        }
        // Comes before the display check, so the help can be read on a machine with no display.
        if (options.Help)
        {
            Console.WriteLine(Options.HelpText);
            Console.WriteLine("Scenes: " + string.Join(", ", Startup.SceneNames()));
            return ExitOk;
        }
        // Everything that can be found wrong without a window is found before one opens.
        var refused = Startup.UnknownScene(options.Scene, Startup.SceneNames())
            ?? Startup.UnwritableScreenshot(options.Screenshot)
            ?? Startup.NoDisplayReason(Environment.GetEnvironmentVariable);
        if (refused != null)
        {
            Console.Error.WriteLine("Coldwake: " + refused);
            return ExitBadOptions;
        }

        InputScript? script = null;
        if (options.InputFile != null)
        {
            try { script = InputScript.Load(options.InputFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine("Coldwake: " + e.Message);
                return ExitBadOptions;
            }
        }

        int logged = 0;
        // Interlocked keeps the count right even if exceptions are logged from several threads at
        // once.
        void Count(Exception e, string context) => Interlocked.Increment(ref logged);
        Log.ExceptionRaised += Count;
        try
        {
            // Declared inside the try, so the window is disposed before the finally below
            // unsubscribes: exceptions logged during shutdown still count.
            using var window = new GameWindow(options, script);
            if (options.Bench) window.RunBenchmark();
            else window.Run();
        }
        catch (Exception e) when (e is NoWindowException or ViewMissingException)
        {
            Console.Error.WriteLine("Coldwake: " + e.Message);
            return ExitBadOptions;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Coldwake stopped by an error: " + e);
            return ExitCrashed;
        }
        finally
        {
            Log.ExceptionRaised -= Count;
        }
        // Reached only when nothing escaped, so a crash reports 2 even if exceptions were logged
        // before it.
        if (logged > 0)
        {
            Console.Error.WriteLine($"Coldwake: {logged} exception(s) were raised by the game while it ran.");
            return ExitLoggedExceptions;
        }
        return ExitOk;
    }
}
