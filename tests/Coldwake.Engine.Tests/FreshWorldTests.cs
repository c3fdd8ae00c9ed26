/*
 * Checks that what is set through static facades such as Layers, Rng and Log belongs to one
 * runtime and not to the process. Building a HeadlessHost makes its runtime the current one, and
 * the facades then read and write that runtime's state. Stepping a host or calling MakeCurrent
 * moves them to another runtime, and disposing the sole host leaves none, so the order of these
 * calls decides what each assert sees.
 */
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>What one runtime sets through the static facades stays with it.</summary>
public class FreshWorldTests
{
    [Fact]
    public void A_new_host_starts_with_none_of_what_the_last_one_set()
    {
        using (var first = new HeadlessHost())
        {
            Layers.Define(9, "UseObjects");
            VirtualAxes.Register("Horizontal").Update(0.7f);
            Resources.Register("Text/Ru", () => new TextAsset("Text/Ru", "<t/>"));
            Rng.Force(42);
            Log.Enabled = false;
            Application.DeviceLanguage = () => "Klingon";
            Application.Clipboard = "copied";
            Application.LinkOpener = _ => true;
            Assert.Equal(9, Layers.NameToLayer("UseObjects"));
        }

        using var second = new HeadlessHost();
        // An unknown name gives -1, while the built-in layers are there from the start.
        Assert.Equal(-1, Layers.NameToLayer("UseObjects"));
        Assert.Equal("Ignore Raycast", Layers.LayerToName(Layers.IgnoreRaycast));
        Assert.False(VirtualAxes.Exists("Horizontal"));
        Assert.Equal(0f, VirtualAxes.GetAxis("Horizontal"));
        Assert.False(Resources.Contains("Text/Ru"));
        // The forced 42 was never drawn, so a queue that leaked from the first host would show up
        // here as a nonzero count.
        Assert.Equal(0, Rng.ForcedRemaining);
        Assert.True(Log.Enabled);
        Assert.NotEqual("Klingon", Application.DeviceLanguage());
        Assert.Equal("", Application.Clipboard);
    }

    [Fact]
    public void Each_runtime_keeps_its_own_state_and_the_facades_follow_the_one_that_runs()
    {
        using var a = new HeadlessHost(seed: 7);
        Layers.Define(8, "Enemy");
        using var b = new HeadlessHost(seed: 7);
        Assert.Equal(-1, Layers.NameToLayer("Enemy")); // the newest runtime is the current one
        // B draws before A does. With a shared generator, A's draw below would be the second of
        // the sequence and would not match.
        int fromB = Rng.Range(0, 1_000_000);

        a.Step(); // a frame makes its runtime current again
        Assert.Equal(8, Layers.NameToLayer("Enemy"));
        Assert.Equal(fromB, Rng.Range(0, 1_000_000)); // same seed, its own untouched sequence

        b.Runtime.MakeCurrent();
        Assert.Equal(-1, Layers.NameToLayer("Enemy"));
        Assert.Equal(8, a.Runtime.Layers.NameToLayer("Enemy"));
    }

    [Fact]
    public void Clearing_with_no_runtime_running_does_nothing_and_the_log_stays_on()
    {
        new HeadlessHost().Dispose(); // a disposed runtime leaves none running
        Assert.False(GameRuntime.HasCurrent);
        Rng.ClearForced();
        VirtualAxes.Clear();
        Resources.Unload();
        Layers.Reset();
        // With no runtime to hold the setting, the write is dropped and the read gives true.
        Log.Enabled = false;
        Assert.True(Log.Enabled);
        // Unlike the clearing calls above, drawing a number needs a runtime and throws without
        // one.
        Assert.Throws<InvalidOperationException>(() => Rng.Range(0, 10));
    }
}
