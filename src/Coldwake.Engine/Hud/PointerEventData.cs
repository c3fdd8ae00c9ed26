using System.Numerics;

namespace Coldwake.Engine;

/// <summary>What the HUD tells a pointer handler about one pointer.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Window pixels, origin top left, +Y down.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Motion since the last frame, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The canvas the handler sits on (pixels per canvas unit come from it).</summary>
    public Canvas? Canvas { get; internal set; }
    public float CanvasScale => Canvas.Exists() ? Canvas.Scale : 1f;
}
