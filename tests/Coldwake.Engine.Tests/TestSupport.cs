/*
 * Gives the tests two ways to observe the engine: Recorder notes lifecycle calls in order, and
 * Captured gathers log lines through the static Log.Written event. A test opens a capture, runs
 * code inside a using block on the scope, and reads the returned list.
 */
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>A behaviour that writes every lifecycle call into a shared journal.</summary>
public partial class Recorder : Behaviour
{
    /// <summary>
    /// A recorder starts with a list of its own; assign one list to several recorders, with
    /// different labels, to see their calls interleaved.
    /// </summary>
    public List<string> journal = new();
    public string label = "r";

    protected override void Awake() => journal.Add(label + ".awake");
    protected override void OnEnable() => journal.Add(label + ".enable");
    protected override void Start() => journal.Add(label + ".start");
    protected override void FixedUpdate() => journal.Add(label + ".fixed");
    protected override void Update() => journal.Add(label + ".update");
    protected override void LateUpdate() => journal.Add(label + ".late");
    protected override void OnDisable() => journal.Add(label + ".disable");
    protected override void OnDestroy() => journal.Add(label + ".destroy");
}

public static class Captured
{
    /// <summary>Collects log lines written while the returned scope is open.</summary>
    public static List<(LogLevel level, string text)> Log(out IDisposable scope)
    {
        var lines = new List<(LogLevel, string)>();
        void Add(LogLevel l, string s) => lines.Add((l, s));
        // The Engine prefix is needed because Log alone would mean this method. The list fills
        // live, so it can be read before the scope closes.
        Engine.Log.Written += Add;
        // The event is static, so an undisposed scope would keep collecting lines from later
        // tests.
        scope = new Unsubscribe(() => Engine.Log.Written -= Add);
        return lines;
    }

    private sealed class Unsubscribe(Action a) : IDisposable { public void Dispose() => a(); }
}
