/*
 * Turns the argument array into an Options object that the program reads for the rest of the run.
 * Parse walks the arguments once, letting an option that needs a value consume the following
 * argument, and gives up at the first problem with a null result and a message. Rules that tie
 * options together are checked after the walk, so the order on the command line does not matter.
 * Nullable fields keep "not given" apart from any real value, which lets later code fall back to
 * the scene default or the player's settings.
 */
using System.Globalization;

namespace Coldwake.Desktop;

/// <summary>Command-line options of the program. Unknown or malformed options are an error, not a guess.</summary>
internal sealed class Options
{
    /// <summary>
    /// Null lets GameWindow.DefaultScene choose: the proving ground for a benchmark or when no menu
    /// scene is registered, otherwise the main menu.
    /// </summary>
    public string? Scene;
    /// <summary>
    /// Null means a run that lasts until the window closes or the game quits. A value makes the run
    /// automated: GameWindow.Run then steps 1/60 s per frame, keeps going without focus and stops
    /// after this many frames.
    /// </summary>
    public int? Frames;
    public string? Screenshot;
    public string? InputFile;
    public int? Seed;
    /// <summary>
    /// The window opens at this size whether or not --windowed was given; Windowed only records
    /// that the size was asked for, which stops the stored window mode from replacing it.
    /// </summary>
    public int Width = 1280, Height = 720;
    public bool Windowed;
    public bool Help;
    public bool Bench;
    public bool BenchSweep;
    public float BenchSeconds = 4f;
    /// <summary>
    /// In a player's run 0 falls back to the frame cap in the desktop settings. The game's own
    /// target rate can still lower the result: a cap of 120 with a target of 60 gives 60.
    /// </summary>
    public int FrameCap;          // 0 = no cap of our own
    public bool VSync = true;
    public bool VSyncGiven;
    public bool Quiet;
    public float? RenderScale;
    /// <summary>
    /// Three states: null leaves the choice alone, while true and false force it. A plain bool
    /// could not tell "not given" from "off".
    /// </summary>
    public bool? Shadows;
    public bool? PostProcess;
    public ViewPlacement? View;
    /// <summary>
    /// Names in the order given. GameWindow.PlaceView passes them on once the view has been
    /// applied, which is why Parse refuses them without --view.
    /// </summary>
    public List<string> Use = new();

    /// <summary>
    /// Kept in step with Parse by hand: a new option, limit or default has to be changed in both.
    /// DesktopApp.Run prints the scene names straight after this text, as its exit code paragraph
    /// promises.
    /// </summary>
    public const string HelpText = """
        Coldwake — a first-person survival-horror shooter.

        Usage: Coldwake [options]

          --scene NAME        open this scene (default: MainMenu, or ProvingGround if there is no menu)
          --frames N          run N frames and exit; the game clock then advances 1/60 s per frame
                              whatever the real frame time, so runs are repeatable
          --screenshot FILE   write a PNG of the last frame (needs --frames)
          --input FILE        play scripted input (format below)
          --seed N            seed the game's random draws
          --windowed WxH      open a window of this size (default 1280x720)
          --frame-cap N       draw at most N frames per second (0: no cap)
          --vsync on|off      wait for the display's refresh (default on; off with --frames and --bench)
          --render-scale X    3D view resolution as a fraction of the window (0.25 to 1)
          --shadows on|off    force the main light's shadows on or off
          --post on|off       force the vignette and film-grain pass on or off
          --view PLACE        after the scene loads, put the player (or the camera) at X,Y,Z,HEADING[,PITCH]
                              or at a plan marker: MARKER[,HEADING[,PITCH]]; heading in degrees from
                              north (90 east), pitch in degrees up
          --use NAME          with --view: use this object of the level first, as the use button
                              would (a switch, a barred door); may be given more than once
          --bench             measure frames per second of the scene (default: ProvingGround) with
                              shadows on, off and at render scale 0.5, each against a plain raylib
                              loop over the same draw list
          --bench-seconds S   length of each benchmark run (default 4)
          --bench-sweep       with --bench: first turn round where --view stands (every 45 degrees, level),
                              print our frames per second for each heading, then bench the slowest
          --quiet             no raylib log lines
          --help              this text

        In the window: F11 switches between a window and the whole screen; losing the focus stops
        the game until the window gets it back, and in a level opens the pause menu.

        The exit code is 0 on success, 1 for bad options (an unknown scene, a screenshot that cannot
        be written, no display), 2 when an exception escaped, 3 when the game logged an exception
        from a behaviour or routine. The scenes are listed at the end of this text.

        Input script: one event per line, '#' starts a comment, fields separated by spaces.
          FRAME key down|up|tap KEYNAME        a keyboard key by its physical position (W, Space, F3, ...)
          FRAME mouse down|up|tap BUTTON       left, right or middle
          FRAME pointer X Y                    move the mouse pointer to window pixel X,Y
          FRAME click X Y                      move there, press on this frame, release on the next
          FRAME look DX DY                     raw mouse motion in pixels, as if the cursor were captured
          FRAME axis NAME VALUE                hold a virtual input axis ("Horizontal", "Mouse X", ...)
                                               at VALUE from then on
          FRAME touch ID down|move|up X Y      a touch point
          FRAME pad down|up|tap BUTTON         a gamepad button: a, b, x, y, lb, rb, lt, rt, back, start,
                                               ls, rs, up, down, left, right
          FRAME stick left|right X Y           hold a gamepad stick at X,Y (-1..1, +Y pushed away) from then on
        FRAME is the 0-based frame number at which the event applies; 'tap' releases one frame later.
        """;

    /// <summary>Parses the arguments; on a problem returns null and says what was wrong.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        // Filled in as the walk goes. Every failure returns null instead of this object, so a
        // half-filled one never reaches the caller.
        var o = new Options();
        error = null;
        bool vsyncGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves i onto it, so the loop's own
            // i++ lands on the next option. With "--frames 60 --quiet", i goes from 0 to 1 here
            // and the loop continues at 2. At the end of the array it returns null, which the
            // number, size and switch parsers treat as a failed parse, so a missing value gives
            // the same message as a bad one.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Option names must match exactly, including case. Repeating an option overwrites its
            // earlier value, except --use, which adds to the list.
            switch (a)
            {
                // Only sets a flag and parsing goes on, so a bad option elsewhere on the line is
                // reported instead of the help.
                case "--help": case "-h": o.Help = true; break;
                case "--bench": o.Bench = true; break;
                case "--bench-sweep": o.BenchSweep = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--frames":
                    // At least 1, because the screenshot is taken on frame N - 1, which has to
                    // exist. The invariant culture here and below makes a command line read the
                    // same under any regional settings.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1) { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = f; break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "--screenshot writes PNG files: give a name ending in .png"; return null; }
                    break;
                case "--input":
                    o.InputFile = Next();
                    if (string.IsNullOrWhiteSpace(o.InputFile)) { error = "--input needs a file name"; return null; }
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = s; break;
                case "--windowed":
                    // The out arguments write straight into the fields, and a failed parse may
                    // leave 0 there; that is harmless only because the object is dropped on the
                    // next step.
                    if (!TryParseSize(Next(), out o.Width, out o.Height)) { error = "--windowed needs a size like 1280x720 (each side 64 to 8192)"; return null; }
                    o.Windowed = true; break;
                case "--frame-cap":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var cap) || cap < 0) { error = "--frame-cap needs a whole number of 0 or more"; return null; }
                    o.FrameCap = cap; break;
                case "--vsync":
                    if (!TryParseSwitch(Next(), out o.VSync)) { error = "--vsync needs on or off"; return null; }
                    vsyncGiven = true; break;
                case "--shadows":
                    if (!TryParseSwitch(Next(), out var sh)) { error = "--shadows needs on or off"; return null; }
                    o.Shadows = sh; break;
                case "--post":
                    if (!TryParseSwitch(Next(), out var pp)) { error = "--post needs on or off"; return null; }
                    o.PostProcess = pp; break;
                case "--render-scale":
                    // The range test is written as a negated "inside" test so that NaN, which
                    // float.TryParse accepts, is refused: every comparison with NaN is false.
                    // Testing for "below 0.25 or above 1" would let it through. --bench-seconds
                    // relies on the same form.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var rs) || !(rs >= 0.25f && rs <= 1f)) { error = "--render-scale needs a number from 0.25 to 1"; return null; }
                    o.RenderScale = rs; break;
                case "--view":
                    o.View = ViewPlacement.Parse(Next());
                    if (o.View == null) { error = ViewPlacement.Usage; return null; }
                    break;
                case "--use":
                    var use = Next();
                    if (string.IsNullOrWhiteSpace(use)) { error = "--use needs the name of an object"; return null; }
                    o.Use.Add(use); break;
                case "--bench-seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var bs) || !(bs > 0 && bs <= 120)) { error = "--bench-seconds needs a number above 0 and at most 120"; return null; }
                    o.BenchSeconds = bs; break;
                default:
                    error = $"unknown option '{a}' (see --help)";
                    return null;
            }
        }
        // These checks wait until all arguments are read, so "--screenshot a.png --frames 10" and
        // the reverse order both pass.
        if (o.Screenshot != null && o.Frames == null) { error = "--screenshot needs --frames"; return null; }
        if (o.BenchSweep && (!o.Bench || o.View == null)) { error = "--bench-sweep needs --bench and --view"; return null; }
        if (o.Use.Count > 0 && o.View == null) { error = "--use needs --view"; return null; }
        // Automated runs measure or record: waiting for a display refresh would only slow them.
        if (!vsyncGiven && (o.Frames != null || o.Bench)) o.VSync = false;
        // Tells GameWindow whether VSync was a request or just a default: in a player's run
        // without --vsync, the desktop setting is used instead.
        o.VSyncGiven = vsyncGiven;
        return o;
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT with either case of x. "1280X720" splits into 1280 and 720, while "1280"
    /// or "1x2x3" fails on the number of parts. NumberStyles.None allows digits only, so signs and
    /// spaces are refused too.
    /// </summary>
    private static bool TryParseSize(string? text, out int w, out int h)
    {
        w = h = 0;
        if (text == null) return false;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }

    /// <summary>
    /// Accepts on, true or 1 and off, false or 0 in any case. Null, from a missing argument, falls
    /// to the default branch and fails like any unknown word, with value left false.
    /// </summary>
    private static bool TryParseSwitch(string? text, out bool value)
    {
        value = false;
        switch (text?.ToLowerInvariant())
        {
            case "on": case "true": case "1": value = true; return true;
            case "off": case "false": case "0": value = false; return true;
            default: return false;
        }
    }
}
