using System.Numerics;

namespace Coldwake.Engine;

/// <summary>An axis-aligned rectangle with its origin at the top left and +Y down, like the screen.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included on the left and top, excluded on the right and bottom, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>
/// An ordered list of listeners for a HUD event. Copies of a template get their own list, and
/// listeners that are methods of components inside the copied hierarchy are re-bound to the copies.
/// A listener that throws is logged and the others still run.
/// </summary>
public class HudEvent
{
    private readonly List<Action> listeners = new();
    [NotCopied] private Action[]? snapshot;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); listeners.Add(listener); snapshot = null; }
    public void RemoveListener(Action listener) { if (listeners.Remove(listener)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        var list = snapshot ??= listeners.ToArray(); // listeners may change while they run
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, "HUD event listener " + list[i].Method.Name); }
        }
    }
}

/// <summary>A HUD event with a value (a slider's or a toggle's new value).</summary>
public class HudEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    [NotCopied] private Action<T>[]? snapshot;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); listeners.Add(listener); snapshot = null; }
    public void RemoveListener(Action<T> listener) { if (listeners.Remove(listener)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        var list = snapshot ??= listeners.ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Log.Exception(e, "HUD event listener " + list[i].Method.Name); }
        }
    }
}
