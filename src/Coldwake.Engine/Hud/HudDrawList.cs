/*
 * Flattens the canvas trees into one list whose order is the paint order. Collect starts a
 * recursive Walk per canvas, which lays out in canvas units, scales only the emitted rectangle and
 * appends without clearing the list. HudPointerRouter's hit walk uses the same layout, child order
 * and HiddenForDevice test, so a change to one must be matched in the other or presses miss what
 * is seen.
 */
namespace Coldwake.Engine;

/// <summary>
/// The HUD's draw list, built for the front end: canvases back to front, then each canvas's
/// objects in tree order, parents before children; a button's key hint follows everything drawn
/// inside the button.
/// </summary>
internal static class HudDrawList
{
    public static void Collect(ReadOnlySpan<Canvas> canvases, List<HudDrawItem> items, bool touchShown = true)
    {
        for (int i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            Walk(c.GameObject, c.CanvasRect, c, c.Scale, items, isCanvas: true, touchShown);
        }
    }

    /// <summary>The object carries a touch-only control while touch controls are hidden: it and its children are not drawn.</summary>
    internal static bool HiddenForDevice(GameObject go, bool touchShown)
    {
        if (touchShown) return false;
        var comps = go.components;
        // A disabled touch-only control hides nothing, so its object's other components still
        // draw.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is HudControl { TouchOnly: true } c && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static void Walk(GameObject go, Rect parent, Canvas canvas, float scale, List<HudDrawItem> items, bool isCanvas, bool touchShown)
    {
        if (HiddenForDevice(go, touchShown)) return;
        var rect = parent;
        // The canvas root already has its final rectangle; any other object without a HudRect
        // takes its parent's unchanged.
        if (!isCanvas) { var hr = go.GetComponent<HudRect>(); if (hr != null) rect = hr.Layout(parent); }
        var screen = rect.Scaled(scale);
        var comps = go.components;
        // Kept until the children are added, so the hint paints over them; if several buttons here
        // qualify, the last one wins.
        Button? hinted = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Image img && img.IsActiveAndEnabled)
            {
                items.Add(new HudDrawItem
                {
                    Kind = HudDrawKind.Image, Rect = screen, Color = img.DrawColor, Element = img, Canvas = canvas, Scale = scale,
                    Texture = img.DrawTexture, Uv = img.DrawUv, ImageType = img.Type, FillMethod = img.FillMethod,
                    FillOrigin = img.FillOrigin, FillClockwise = img.FillClockwise, FillAmount = img.DrawFill, PreserveAspect = img.PreserveAspect,
                });
            }
            else if (comp is Label lbl && lbl.IsActiveAndEnabled && !string.IsNullOrEmpty(lbl.Text))
            {
                items.Add(new HudDrawItem
                {
                    Kind = HudDrawKind.Label, Rect = screen, Color = lbl.DrawColor, Element = lbl, Canvas = canvas, Scale = scale,
                    Text = lbl.Text, FontSize = lbl.FontSize * scale, Alignment = lbl.Alignment, Wrap = lbl.Wrap, Bold = lbl.Bold, LineSpacing = lbl.LineSpacing,
                });
            }
            else if (comp is Button b && b.IsActiveAndEnabled && b.DisplayedKeyHint.Length > 0) hinted = b;
        }
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].GameObject;
            // Children get the unscaled rect, because each call applies the scale itself; passing
            // screen would scale twice.
            if (c.ActiveInHierarchy) Walk(c, rect, canvas, scale, items, isCanvas: false, touchShown);
        }
        if (hinted != null)
        {
            // At scale 2, a button 60 units high is 120 pixels, so the font is min(36, 56) = 36;
            // above about 93 units the cap decides.
            items.Add(new HudDrawItem
            {
                Kind = HudDrawKind.KeyHint, Rect = screen, Color = Color.White, Element = hinted, Canvas = canvas, Scale = scale,
                Text = hinted.DisplayedKeyHint, FontSize = MathF.Min(screen.Height * 0.3f, 28f * scale), Alignment = TextAlignment.UpperRight,
                Interactable = hinted.Interactable,
            });
        }
    }
}
