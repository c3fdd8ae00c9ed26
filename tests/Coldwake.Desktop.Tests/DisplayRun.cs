/*
 * Supports tests that need a real window: it decides whether they can run, starts the program and
 * examines the screenshot. The two attributes set Skip when there is neither a display nor a CI
 * variable. Run and RunWith start a child process with its own temporary storage and return its
 * exit code and output. Load then turns the screenshot file into a Picture, a thinned grid of
 * samples, which the assertion and Mean work on.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Coldwake.Desktop.Tests;

/// <summary>A test that opens a real window: it needs a display, and under CI it must run (so it fails rather than skips without one).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayRun.HasDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "No display (set DISPLAY, or run under xvfb-run).";
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayRun.HasDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "No display (set DISPLAY, or run under xvfb-run).";
    }
}

/// <summary>Runs the built program as a child process and reads back its screenshot.</summary>
internal static class DisplayRun
{
    /// <summary>
    /// On Windows and macOS a display is taken for granted; elsewhere one of the two variables must
    /// be non-empty.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(params string[] args) => RunWith(null, args);

    /// <summary>Runs the program with some environment variables changed (an empty value removes one).</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Coldwake.dll");
        // When this variable is set, the child runs on the dotnet host it names; otherwise dotnet
        // is looked up on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep the child's preferences and saves away from the user's own.
        var storage = Path.Combine(Path.GetTempPath(), "coldwake-desktop-test-" + Guid.NewGuid().ToString("N"));
        // Set before the caller's changes are applied, so env can replace or remove these two as
        // well.
        psi.Environment["COLDWAKE_CONFIG_DIR"] = Path.Combine(storage, "config");
        psi.Environment["COLDWAKE_DATA_DIR"] = Path.Combine(storage, "data");
        if (env != null)
            foreach (var (k, v) in env)
                if (string.IsNullOrEmpty(v)) psi.Environment.Remove(k); else psi.Environment[k] = v;
        try
        {
            using var p = Process.Start(psi)!;
            // Both streams are read while the child runs; if one were left unread, its pipe could
            // fill up and block the child until the timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(90_000))
            {
                // The whole tree is killed so that no descendant keeps the error pipe open, which
                // would leave stderr.Result below waiting.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("The program did not finish within 90 s.\n" + stderr.Result);
            }
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            // Clean-up must not replace the result or the exception on its way out. A folder that
            // the program never created ends up here too, as DirectoryNotFoundException is an
            // IOException.
            try { Directory.Delete(storage, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static string TempPng() => Path.Combine(Path.GetTempPath(), "coldwake-shot-" + Guid.NewGuid().ToString("N") + ".png");

    /// <summary>A coarse grid of the picture's pixels (every 4th in each direction).</summary>
    public sealed class Picture
    {
        public int Width, Height, Step;
        /// <summary>
        /// Indexed by grid position, x first: Samples[x, y] is the pixel at (x * Step, y * Step).
        /// </summary>
        public Color[,] Samples = new Color[0, 0];

        public IEnumerable<Color> All() { foreach (var c in Samples) yield return c; }

        /// <summary>
        /// Bounds are shares of the picture from 0 to 1, with the upper one left out. In a grid 320
        /// wide, 0.25 to 0.5 gives columns 80 to 159.
        /// </summary>
        public IEnumerable<Color> Region(float x0, float x1, float y0 = 0, float y1 = 1)
        {
            int w = Samples.GetLength(0), h = Samples.GetLength(1);
            for (int x = (int)(x0 * w); x < (int)(x1 * w); x++)
                for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
                    yield return Samples[x, y];
        }
    }

    public static Picture Load(string path, int step = 4)
    {
        Assert.True(File.Exists(path), $"no screenshot was written at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot could not be read");
            var pic = new Picture { Width = image.Width, Height = image.Height, Step = step };
            // Whole-number division drops the remainder: 1279 pixels at step 4 give 319 columns,
            // the last read at pixel 1272, so no read goes past the edge.
            pic.Samples = new Color[image.Width / step, image.Height / step];
            for (int x = 0; x < image.Width / step; x++)
                for (int y = 0; y < image.Height / step; y++)
                    pic.Samples[x, y] = Raylib.GetImageColor(image, x * step, y * step);
            return pic;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Asserts that the picture shows something: many colours and a fair share of pixels that are not near black.</summary>
    public static void AssertNotBlankNorUniform(Picture pic, int minColours = 64, double minLitShare = 0.04)
    {
        var colours = new HashSet<int>();
        int lit = 0, total = 0;
        foreach (var c in pic.All())
        {
            total++;
            // Keeps the top five bits of each channel, so shades within the same block of 8 count
            // as one colour. For example (255, 128, 8) becomes 31, 16 and 1, packed as 32257.
            colours.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
            // The sum has to exceed 60: (20, 20, 20) is still dark, (21, 20, 20) is lit.
            if (c.R + c.G + c.B > 60) lit++;
        }
        Assert.True(colours.Count >= minColours, $"the picture is nearly uniform: {colours.Count} distinct colours");
        Assert.True(lit >= total * minLitShare, $"the picture is nearly black: {lit} of {total} samples are lit");
    }

    public static double Mean(IEnumerable<Color> px, Func<Color, int> channel)
    {
        double sum = 0; int n = 0;
        foreach (var c in px) { sum += channel(c); n++; }
        // An empty region gives 0 rather than a division by zero.
        return n == 0 ? 0 : sum / n;
    }
}
