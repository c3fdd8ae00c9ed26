/*
 * Times three loads on the runtime's frame loop, each in a HeadlessHost that is disposed before
 * the next one starts. An empty host gives the baseline that the HUD frame is read against. The
 * HUD run builds its widget tree once, then feeds scripted pointer, mouse and key input before
 * each frame, and afterwards times the draw list collection by itself on the same live HUD. The
 * last host runs particle systems and moving trails. Each measurement goes through Measure.Frames
 * with 120 untimed calls first, so start-up work stays out of the percentiles.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Bench;

/// <summary>
/// The play HUD and the effects the front end draws: a 160-widget HUD with two fingers dragging
/// sticks, a third tapping a button, keys and mouse look, against an empty frame; collecting the HUD's draw list; and
/// 100 particle systems with 50 trails simulated each frame.
/// </summary>
public sealed class HudBench : IBenchmark
{
    public string Name => "hud";

    public void Run(bool quick)
    {
        int frames = quick ? 300 : 3000;
        // Keeps log lines off the console, where writing them would cost time inside the measured
        // frames.
        Log.ToConsole = false;

        using (var empty = new HeadlessHost())
        {
            // Nothing is created in this host, so what the HUD frame takes beyond this figure is
            // the price of the widgets and their input.
            var rt0 = empty.Runtime;
            var baseline = Measure.Frames(() => rt0.Frame(1f / 60f), 120, frames);
            Console.WriteLine($"empty frame:                                   {baseline}");
        }

        using (var host = new HeadlessHost())
        {
            var input = Input.State;
            input.SetGamepadConnected(true);
            // Must come before Step: BuildHud also presses pointers 1 and 2, and the two steps let
            // the new objects start with both fingers already down.
            BuildHud();
            host.Step(2);
            var rt = host.Runtime;
            // Captured by the lambda and not reset after the warm-up, so the first timed call sees
            // frame 120 and the input pattern simply carries on.
            int frame = 0;
            var hudFrame = Measure.Frames(() =>
            {
                // Left finger circles the move stick, right finger swipes, a key is tapped now and then.
                float a = frame * 0.1f;
                // The circle of radius 80 stays within the stick's 200-unit square around (300,
                // 800). At 0.1 radians a frame one turn takes about 63 frames. The finger is only
                // moved here; it was pressed in BuildHud and is not lifted.
                input.MovePointer(1, new Vector2(300 + MathF.Cos(a) * 80, 800 + MathF.Sin(a) * 80));
                input.MovePointer(2, new Vector2(1500 + MathF.Sin(a) * 60, 500));
                input.AddMouseDelta(new Vector2(3, -1));
                // R is down for frames 0 and 1 of each 30 and up for the other 28. It is the
                // shortcut of button 0, so the keyboard path to a button is exercised as well as
                // touch.
                input.SetKey(Key.R, frame % 30 < 2);
                // Down on even frames and up on odd ones, which makes a complete tap every two
                // frames.
                input.SetPointer(3, new Vector2(1800, 1000), frame % 2 == 0); // a third finger taps a button: hit tests
                frame++;
                rt.Frame(1f / 60f);
            }, 120, frames);
            Console.WriteLine($"160-widget HUD, 2 drags + taps, one frame:       {hudFrame}");

            // One list serves all the calls, with room for 256 items up front, so growing it does
            // not show up in the allocation figure.
            var items = new List<HudDrawItem>(256);
            var hud = HudSystem.Current;
            // No frame runs between these calls, so the HUD stands still and only the collecting
            // is timed.
            var draw = Measure.Frames(() => hud.CollectDrawList(items), 120, frames);
            Console.WriteLine($"collect the HUD draw list ({items.Count} items):          {draw}");

            void BuildHud()
            {
                var canvas = new GameObject("hud").AddComponent<Canvas>();
                var root = canvas.GameObject;
                var move = Stick(root, new Vector2(300, 800), JoystickBinding.Move);
                var lookGo = new GameObject("look", root);
                lookGo.AddComponent<HudRect>().Place(new Vector2(1, 0), new Vector2(0, 0), new Vector2(900, 1080)).Pivot = new Vector2(1, 0);
                // A clear colour makes the pad invisible, but unlike the icons below it keeps the
                // default RaycastTarget.
                lookGo.AddComponent<Image>().Color = Color.Clear;
                lookGo.AddComponent<SwipePad>();
                // The presses land where the drags begin: on the centre of the stick, and at the
                // middle of the swipe, whose sine offset is zero at frame 0.
                input.SetPointer(1, new Vector2(300, 800), true);
                input.SetPointer(2, new Vector2(1500, 500), true);
                input.CursorLocked = true;
                for (int i = 0; i < 12; i++)
                {
                    var b = new GameObject("button" + i, root);
                    // Four columns and three rows, counted back from the anchored corner. Button 5
                    // is column 1, row 1, so its offset is (-170, -170); a pitch of 130 leaves 20
                    // units between buttons 110 wide.
                    b.AddComponent<HudRect>().Place(new Vector2(1, 1), new Vector2(-40 - (i % 4) * 130, -40 - (i / 4) * 130), new Vector2(110, 110));
                    b.AddComponent<Image>();
                    var button = b.AddComponent<Button>();
                    // Relies on the digit keys following Digit0 in order in the enum. Button 1
                    // gets Digit1, button 10 gets Digit0 and button 11 shares Digit1 with button
                    // 1.
                    button.Shortcut = i == 0 ? Key.R : (Key)((int)Key.Digit0 + i % 10);
                    var text = new GameObject("text", b);
                    text.AddComponent<HudRect>().Stretch();
                    text.AddComponent<Label>().Text = "Act " + i;
                }
                for (int i = 0; i < 4; i++)
                {
                    var s = new GameObject("bar" + i, root);
                    // Offsets of 40, 80, 120 and 160 stack the bars with 16 units between them,
                    // each being 24 high.
                    s.AddComponent<HudRect>().Place(Vector2.Zero, new Vector2(40, 40 + i * 40), new Vector2(400, 24));
                    s.AddComponent<Image>();
                    var fill = new GameObject("fill", s);
                    fill.AddComponent<HudRect>().Stretch();
                    fill.AddComponent<Image>().Color = Color.Red;
                    var slider = s.AddComponent<Slider>();
                    slider.FillRect = fill.GetComponent<HudRect>();
                    // Makes the bar a display only, such as a health bar, which no finger can
                    // drag.
                    slider.Interactable = false;
                    slider.Value = 0.5f;
                }
                var panel = new GameObject("icons", root);
                panel.AddComponent<HudRect>().Stretch();
                for (int i = 0; i < 110; i++)
                {
                    var icon = new GameObject("icon" + i, panel);
                    // Eleven columns by ten rows at a pitch of 50. The last icon, 109, is column
                    // 10, row 9, so it sits at (1100, 490).
                    icon.AddComponent<HudRect>().Place(Vector2.Zero, new Vector2(600 + (i % 11) * 50, 40 + (i / 11) * 50), new Vector2(40, 40));
                    // Takes the icons out of hit testing, so these 110 widgets add drawing and
                    // layout work but are no candidates for the taps.
                    icon.AddComponent<Image>().RaycastTarget = false;
                }
                var task = new GameObject("task", root);
                task.AddComponent<HudRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(800, 80));
                task.AddComponent<Label>().Text = "Find the way out of the station";
                _ = move;
            }
        }

        using (var host = new HeadlessHost())
        {
            var systems = new List<ParticleSystem>();
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("smoke" + i);
                // The object stays inactive while its particle system is set up, so activation
                // happens with the final settings and position in place.
                go.SetActive(false);
                var ps = go.AddComponent<ParticleSystem>();
                // Rate times mean lifetime, 120 x 1.5, points to about 180 live particles per
                // system once it is full, or some 18,000 for all 100, before any limit the system
                // itself sets.
                ps.EmissionRate = 120; ps.StartLifetime = new FloatRange(1.2f, 1.8f); ps.GravityModifier = 0.2f;
                ps.ColorOverLifetime = true; ps.SimulationSpace = ParticleSpace.World;
                go.Transform.Position = new Vector3(i, 0, 0);
                go.SetActive(true);
                systems.Add(ps);
            }
            var trails = new List<TrailRenderer>();
            for (int i = 0; i < 50; i++) trails.Add(new GameObject("tracer" + i).AddComponent<TrailRenderer>());
            // Lets emission build up before timing. The warm-up below adds 120 frames of 1/60 s,
            // which is 2 s and longer than the longest lifetime of 1.8 s, so births and deaths
            // should balance by then.
            host.Step(120);
            var rt = host.Runtime;
            int f = 0;
            var fx = Measure.Frames(() =>
            {
                f++;
                // Each trail keeps its own x and moves 0.2 units along z per frame, or 12 units a
                // second, so it has new movement to follow in every timed frame.
                for (int i = 0; i < trails.Count; i++) trails[i].Transform.Position = new Vector3(i, 0, f * 0.2f);
                rt.Frame(1f / 60f);
            }, 120, frames);
            // Counted after the last timed frame, so the sum is no part of the measured cost.
            int live = 0;
            foreach (var ps in systems) live += ps.ParticleCount;
            Console.WriteLine($"100 particle systems ({live} particles) + 50 trails, one frame: {fx}");
        }
    }

    /// <summary>
    /// Builds a 200 x 200 stick with a handle as its child. Place is given a corner rather than the
    /// middle, hence the subtraction of half the size: a centre of (300, 800) becomes (200, 700).
    /// </summary>
    private static Joystick Stick(GameObject root, Vector2 centre, JoystickBinding binding)
    {
        var go = new GameObject("stick", root);
        go.AddComponent<HudRect>().Place(Vector2.Zero, centre - new Vector2(100, 100), new Vector2(200, 200));
        go.AddComponent<Image>();
        var handle = new GameObject("handle", go);
        handle.AddComponent<HudRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        handle.AddComponent<Image>();
        var j = go.AddComponent<Joystick>();
        j.Handle = handle.GetComponent<HudRect>();
        j.Binding = binding;
        return j;
    }
}
