/*
 * Pins down the input script's text format: Parse turns lines into timed events, Due hands out
 * those up to a given frame, and broken lines raise a FormatException. The first test asks for
 * rising frames, because a Due call uses up the events it returns.
 */
using Coldwake.Desktop;
using Raylib_cs;

namespace Coldwake.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Events_come_due_in_frame_order_and_taps_release_a_frame_later()
    {
        var script = InputScript.Parse("""
            # walk forward, then fire
            10 key down W
            3 key tap Space
            12 click 100 200
            12 axis Horizontal -0.5   # trailing comment
            20 key up w
            """);
        var due = new List<ScriptEvent>();
        // The frame 3 line stands second in the text but is due first, so events are ordered by
        // frame, not by line.
        script.Due(3, due);
        Assert.Equal([new ScriptEvent(3, ScriptAction.KeyDown, Key: KeyboardKey.Space)], due);
        due.Clear(); script.Due(4, due);
        Assert.Equal(ScriptAction.KeyUp, Assert.Single(due).Action);
        // Jumping from 4 to 12 still delivers the W press of frame 10, and the one click line
        // becomes a pointer move and a press.
        due.Clear(); script.Due(12, due);
        Assert.Equal([ScriptAction.KeyDown, ScriptAction.Pointer, ScriptAction.MouseDown, ScriptAction.Axis], due.Select(e => e.Action));
        Assert.Equal((100f, 200f), (due[1].X, due[1].Y));
        Assert.Equal(("Horizontal", -0.5f), (due[3].Axis, due[3].X));
        // The click's release fell due in 13 and the key's in 20; both are handed out late, in
        // that order.
        due.Clear(); script.Due(100, due);
        Assert.Equal([ScriptAction.MouseUp, ScriptAction.KeyUp], due.Select(e => e.Action));
        Assert.Equal(13, due[0].Frame);
        Assert.Equal(KeyboardKey.W, due[1].Key);
        due.Clear(); script.Due(1000, due);
        Assert.Empty(due); // each event is handed out once
    }

    [Theory]
    [InlineData("F3", KeyboardKey.F3)]
    [InlineData("esc", KeyboardKey.Escape)]
    [InlineData("7", KeyboardKey.Seven)]
    [InlineData("leftshift", KeyboardKey.LeftShift)]
    public void Keys_are_named_by_physical_position(string name, KeyboardKey key)
        => Assert.Equal(key, InputScript.ParseKey(name));

    [Theory]
    [InlineData("x key down W")]
    [InlineData("5 key press W")]
    [InlineData("5 key down Ы")]
    [InlineData("5 key down 65")]       // raw key codes are not names
    [InlineData("5 pointer 10")]
    [InlineData("5 look 1 NaN")]
    [InlineData("5 touch a down 1 2")]
    [InlineData("5 jump")]
    public void Malformed_lines_name_the_line(string line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n" + line));
        Assert.Contains("line 2", e.Message);
    }
}
