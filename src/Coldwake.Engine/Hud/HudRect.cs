using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// The rectangle of a HUD widget, anchored in its parent's rectangle. Everything is in canvas
/// units with (0, 0) at the parent's top left and +Y down: anchors (0, 0) pin to the top left
/// corner, (1, 1) to the bottom right; an anchor pair that differs on an axis stretches with the
/// parent on that axis. <see cref="Pivot"/> is the point of the widget that sits at the anchored
/// position. <see cref="Size"/> is the size on axes whose anchors coincide and the extra size
/// beyond the anchor span on stretched axes (0 = exactly the span).
/// </summary>
public sealed class HudRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);

    /// <summary>Pins the widget by one anchor point (both anchors and the pivot) with a fixed size.</summary>
    public HudRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> canvas units on each side.</summary>
    public HudRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>This rectangle inside a parent rectangle, both in canvas units.</summary>
    public Rect Layout(Rect parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = MathF.Max(0f, (ax1 - ax0) + Size.X);
        float h = MathF.Max(0f, (ay1 - ay0) + Size.Y);
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>The canvas this widget belongs to, or none.</summary>
    public Canvas? Canvas => gameObject?.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units, laid out through every parent up to the canvas.</summary>
    public Rect CanvasRect => ComputeCanvasRect(GameObject, out _);

    /// <summary>The rectangle in window pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = ComputeCanvasRect(GameObject, out var canvas);
            return canvas != null ? r.Scaled(canvas.Scale) : r;
        }
    }

    /// <summary>Canvas units per window pixel are the canvas's; without a canvas, one unit is one pixel over the whole window.</summary>
    internal static Rect ComputeCanvasRect(GameObject go, out Canvas? canvas)
    {
        var canvasHere = go.GetComponent<Canvas>();
        // A canvas inside another canvas is laid out like any widget of the outer one.
        if (canvasHere != null && go.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null)
        {
            canvas = canvasHere;
            return canvasHere.CanvasRect;
        }
        var parent = go.Transform.Parent;
        Rect parentRect;
        if (parent == null)
        {
            canvas = null;
            var s = HudSystem.Current.ScreenSize;
            parentRect = new Rect(0, 0, s.X, s.Y);
        }
        else parentRect = ComputeCanvasRect(parent.GameObject, out canvas);
        var rect = go.GetComponent<HudRect>();
        return rect != null ? rect.Layout(parentRect) : parentRect;
    }
}
