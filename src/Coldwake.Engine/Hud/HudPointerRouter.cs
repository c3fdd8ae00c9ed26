using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Routes each pointer to the topmost HUD element under it (later canvases and later objects in
/// tree order are on top): a press goes to the nearest handler at or above the hit, which then
/// hears the drags, the release and, when the release lands on it again, the click. A captured
/// mouse presses nothing; a pointer that vanishes drops its press.
/// </summary>
internal sealed class HudPointerRouter
{
    private readonly HudSystem hud;
    private readonly PointerEventData eventData = new();

    private struct Press { public int Pointer; public GameObject Target; public Canvas? Canvas; }
    private Press[] presses = new Press[8];
    private int pressCount;

    public HudPointerRouter(HudSystem hud) { this.hud = hud; }

    /// <summary>Forgets every press (the scene is going).</summary>
    public void Clear() => pressCount = 0;

    public void Route(InputState input)
    {
        int count = input.PointerCount;
        for (int i = 0; i < count; i++)
        {
            var t = input.GetPointer(i);
            int pi = FindPress(t.Id);
            if (t.IsMouse && input.CursorLocked)
            {
                // A captured mouse looks around; it presses nothing on the HUD.
                if (pi >= 0) EndPress(pi, t, click: false);
                continue;
            }
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (pi >= 0) EndPress(pi, t, click: false);
                    BeginPress(t);
                    break;
                case TouchPhase.Moved:
                    if (pi >= 0 && Alive(presses[pi].Target)) Deliver(presses[pi].Target, presses[pi].Canvas, t, Phase.Drag);
                    break;
                case TouchPhase.Ended:
                    if (pi >= 0) EndPress(pi, t, click: true);
                    break;
                case TouchPhase.Canceled:
                    if (pi >= 0) EndPress(pi, t, click: false);
                    break;
            }
        }
        // Presses whose pointer vanished without an end (a new scene, a reset state) are dropped.
        for (int i = pressCount - 1; i >= 0; i--)
            if (!input.TryGetPointerById(presses[i].Pointer, out _)) RemovePress(i);
    }

    private enum Phase { Down, Drag, Up, Click }

    private void BeginPress(Touch t)
    {
        var hit = HitTest(t.Position, out var canvas);
        if (hit == null) return;
        var target = FindHandlerObject(hit);
        if (target == null || !AnyAccepting(target)) return; // blocked: the topmost element takes the pointer
        if (pressCount == presses.Length) Array.Resize(ref presses, presses.Length * 2);
        presses[pressCount++] = new Press { Pointer = t.Id, Target = target, Canvas = canvas };
        Deliver(target, canvas, t, Phase.Down);
    }

    private void EndPress(int index, Touch t, bool click)
    {
        var p = presses[index];
        RemovePress(index);
        if (!Alive(p.Target)) return;
        Deliver(p.Target, p.Canvas, t, Phase.Up);
        if (!click || !Alive(p.Target)) return;
        var hit = HitTest(t.Position, out _);
        if (hit != null && FindHandlerObject(hit) == p.Target) Deliver(p.Target, p.Canvas, t, Phase.Click);
    }

    private int FindPress(int pointer)
    {
        for (int i = 0; i < pressCount; i++) if (presses[i].Pointer == pointer) return i;
        return -1;
    }

    private void RemovePress(int i)
    {
        presses[i] = presses[--pressCount];
        presses[pressCount] = default;
    }

    private static bool Alive(GameObject go) => go.Exists() && go.ActiveInHierarchy && go.IsLive;

    private static bool HandlerLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static bool AnyAccepting(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerHandler h && HandlerLive(comps[i]) && h.AcceptsPointers) return true;
        return false;
    }

    private void Deliver(GameObject target, Canvas? canvas, Touch t, Phase phase)
    {
        var e = eventData;
        e.PointerId = t.Id; e.Position = t.Position; e.Delta = t.Delta; e.PressPosition = t.PressPosition; e.Canvas = canvas;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPointerHandler h || !HandlerLive(comps[i])) continue;
            // Up always reaches a live handler so a press it took is never left hanging.
            if (phase != Phase.Up && !h.AcceptsPointers) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Down: h.PointerDown(e); break;
                    case Phase.Drag: h.PointerDrag(e); break;
                    case Phase.Up: h.PointerUp(e); break;
                    default: h.PointerClick(e); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"pointer {phase} of {comps[i].GetType().Name} on '{target.Name}'"); }
        }
    }

    /// <summary>The object whose pointer handlers hear a hit: the hit object or its nearest ancestor with a handler, up to the canvas.</summary>
    private static GameObject? FindHandlerObject(GameObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler && HandlerLive(comps[i])) return go;
            if (go.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    /// <summary>The topmost object with a switched-on raycast target under a window position, or none.</summary>
    public GameObject? HitTest(Vector2 screen, out Canvas? canvas, bool includeHidden = false)
    {
        bool touchShown = includeHidden || hud.TouchControlsShown;
        var canvases = hud.SortedCanvases();
        GameObject? best = null;
        canvas = null;
        for (int i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            float s = c.Scale;
            var found = HitWalk(c.GameObject, c.CanvasRect, screen / s, isCanvas: true, touchShown);
            if (found != null) { best = found; canvas = c; }
        }
        return best;
    }

    private static GameObject? HitWalk(GameObject go, Rect parent, Vector2 p, bool isCanvas, bool touchShown)
    {
        // A hidden phone control is not there for the mouse either.
        if (HudDrawList.HiddenForDevice(go, touchShown)) return null;
        var rect = parent;
        if (!isCanvas) { var hr = go.GetComponent<HudRect>(); if (hr != null) rect = hr.Layout(parent); }
        GameObject? best = null;
        if (rect.Contains(p))
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is HudElement e && e.RaycastTarget && e.IsActiveAndEnabled) { best = go; break; }
        }
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].GameObject;
            if (!c.ActiveInHierarchy) continue;
            var f = HitWalk(c, rect, p, isCanvas: false, touchShown);
            if (f != null) best = f;
        }
        return best;
    }
}
