/*
 * Gives HUD tests a running host, one canvas, and helpers that build widgets and play pointer
 * gestures. The host is a field initializer, so its runtime is already current when the
 * constructor creates the canvas. Gesture helpers change the input state and then step one frame,
 * so an assert after them sees what that frame did. xUnit builds a new instance for each test case
 * and disposes it afterwards.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>A 1920 × 1080 canvas on a 1920 × 1080 window (one canvas unit per pixel) and helpers to tap it.</summary>
public abstract class HudFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly Canvas canvas;
    protected InputState input => Input.State;

    protected HudFixture()
    {
        canvas = new GameObject("canvas").AddComponent<Canvas>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A widget object with its top-left corner at (x, y) in canvas units.</summary>
    protected static GameObject Widget(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        // The zero anchor is the parent's top-left corner, so x and y count from the parent and
        // not from the canvas.
        go.AddComponent<HudRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return go;
    }

    protected (Button button, List<string> log) LoggedButton(string name, GameObject parent, float x, float y, float w = 100, float h = 100)
    {
        var go = Widget(name, parent, x, y, w, h);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        var log = new List<string>();
        b.OnPointerDown.AddListener(() => log.Add("down"));
        b.OnPointerUp.AddListener(() => log.Add("up"));
        b.OnClick.AddListener(() => log.Add("click"));
        return (b, log);
    }

    protected void Press(Vector2 at, int id = 1) { input.SetPointer(id, at, true); host.Step(); }
    protected void Drag(Vector2 to, int id = 1) { input.MovePointer(id, to); host.Step(); }
    protected void Release(Vector2 at, int id = 1) { input.SetPointer(id, at, false); host.Step(); }
    /// <summary>
    /// Down and up fall in two separate frames; the same id ties them to one pointer.
    /// </summary>
    protected void Tap(Vector2 at, int id = 1) { Press(at, id); Release(at, id); }
}
