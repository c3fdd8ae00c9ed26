using System.Numerics;

namespace Coldwake.Engine;

public enum HudDrawKind { Image, Label, KeyHint }

/// <summary>One thing for the front end to draw, in window pixels. Items come back to front.</summary>
public struct HudDrawItem
{
    public HudDrawKind Kind;
    public Rect Rect;
    public Color Color;
    /// <summary>The element drawn (an <see cref="Image"/>, a <see cref="Label"/>, or the <see cref="Button"/> of a key hint).</summary>
    public HudElement Element;
    public Canvas Canvas;
    public float Scale;
    // Images
    public Texture? Texture;
    public Rect Uv;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public FillOrigin FillOrigin;
    public bool FillClockwise;
    public float FillAmount;
    public bool PreserveAspect;
    // Labels and key hints
    public string? Text;
    /// <summary>In window pixels (the label's canvas size times the scale).</summary>
    public float FontSize;
    public TextAlignment Alignment;
    public bool Wrap;
    public bool Bold;
    public float LineSpacing;
    /// <summary>For key hints: whether the button can be used now.</summary>
    public bool Interactable;
}

/// <summary>
/// Runs the HUD before the game's frame: routes each pointer to the topmost HUD element under it
/// (later canvases and later objects in tree order are on top), turns bound keys and gamepad
/// buttons into button presses, and feeds sticks and swipe pads. Switched-off objects, disabled
/// components and non-interactable controls receive nothing. It also hands the front end the
/// draw list.
/// </summary>
public sealed class HudSystem : RuntimeSystem
{
    private readonly List<Canvas> canvases = new();
    private Canvas[] sorted = new Canvas[8];
    private int sortedCount;
    private int serial;
    private readonly List<Button> buttons = new();
    private readonly List<Joystick> joysticks = new();
    private readonly List<SwipePad> pads = new();
    private HudControl[] scratch = new HudControl[16];
    private readonly PointerEventData eventData = new();

    private struct Press { public int Pointer; public GameObject Target; public Canvas? Canvas; }
    private Press[] presses = new Press[8];
    private int pressCount;

    public static HudSystem Current => GameRuntime.Current.GetSystem<HudSystem>();

    public override int Order => -900;

    /// <summary>The window in pixels; 1920 × 1080 until the front end says otherwise.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1920, 1080);

    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0) ScreenSize = new Vector2(width, height);
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registrationSerial = ++serial;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(HudControl c)
    {
        switch (c)
        {
            case Button b when !buttons.Contains(b): buttons.Add(b); break;
            case Joystick j when !joysticks.Contains(j): joysticks.Add(j); break;
            case SwipePad p when !pads.Contains(p): pads.Add(p); break;
        }
    }

    internal void Unregister(HudControl c)
    {
        switch (c)
        {
            case Button b: buttons.Remove(b); break;
            case Joystick j: joysticks.Remove(j); break;
            case SwipePad p: pads.Remove(p); break;
        }
    }

    /// <summary>Canvases that are switched on, back to front.</summary>
    public int CanvasCount { get { SortCanvases(); return sortedCount; } }
    public Canvas GetCanvas(int index) { SortCanvases(); return sorted[index]; }

    private void SortCanvases()
    {
        if (sorted.Length < canvases.Count) sorted = new Canvas[canvases.Count * 2];
        sortedCount = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || IsNested(c)) continue;
            // Insertion sort: few canvases, nearly always already in order.
            int j = sortedCount++;
            while (j > 0 && Before(c, sorted[j - 1])) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        for (int i = sortedCount; i < sorted.Length && sorted[i] != null; i++) sorted[i] = null!;
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.registrationSerial < b.registrationSerial;

    private static bool IsNested(Canvas c) => c.GameObject.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() != null;

    protected internal override void SceneUnloading(Scene scene) => pressCount = 0;

    protected internal override void FrameStart()
    {
        int steps = Runtime.Time.StepsThisFrame;
        for (int i = 0; i < pads.Count; i++) pads[i].ShareOut(steps);
    }

    protected internal override void EarlyFrame()
    {
        var input = Runtime.GetSystem<InputSystem>().State;

        int n = Snapshot(pads);
        for (int i = 0; i < n; i++) ((SwipePad)scratch[i]).BeginFrame();

        RoutePointers(input);
        RouteShortcuts(input);

        n = Snapshot(joysticks);
        for (int i = 0; i < n; i++) if (scratch[i].IsActiveAndEnabled) ((Joystick)scratch[i]).ReadBinding(input);
        n = Snapshot(pads);
        float dt = Runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < n; i++) if (scratch[i].IsActiveAndEnabled) ((SwipePad)scratch[i]).EndInput(input, dt);
        Array.Clear(scratch, 0, n);
    }

    private int Snapshot<T>(List<T> list) where T : HudControl
    {
        if (scratch.Length < list.Count) scratch = new HudControl[list.Count * 2];
        for (int i = 0; i < list.Count; i++) scratch[i] = list[i];
        return list.Count;
    }

    // ---- pointers ----

    private void RoutePointers(InputState input)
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
    public GameObject? HitTest(Vector2 screen, out Canvas? canvas)
    {
        SortCanvases();
        GameObject? best = null;
        canvas = null;
        for (int i = 0; i < sortedCount; i++)
        {
            var c = sorted[i];
            float s = c.Scale;
            var found = HitWalk(c.GameObject, c.CanvasRect, screen / s, isCanvas: true);
            if (found != null) { best = found; canvas = c; }
        }
        return best;
    }

    private static GameObject? HitWalk(GameObject go, Rect parent, Vector2 p, bool isCanvas)
    {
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
            var f = HitWalk(c, rect, p, isCanvas: false);
            if (f != null) best = f;
        }
        return best;
    }

    // ---- shortcuts ----

    private void RouteShortcuts(InputState input)
    {
        int n = Snapshot(buttons);
        for (int i = 0; i < n; i++)
        {
            var b = (Button)scratch[i];
            var sc = b.Shortcut;
            if (sc.IsNone || !b.IsActiveAndEnabled) continue;
            // Mouse buttons act as shortcuts only while the mouse is captured; otherwise they click the HUD.
            if (sc.Kind == BindingKind.Mouse && !input.CursorLocked) continue;
            if (input.WentDown(sc)) b.ShortcutPressed();
            if (input.WentUp(sc)) b.ShortcutReleased();
        }
        Array.Clear(scratch, 0, n);
    }

    // ---- drawing ----

    /// <summary>
    /// Fills <paramref name="items"/> (cleared first) with what to draw, back to front: canvases by
    /// sort order, then each canvas's objects in tree order, parents before children. A button's
    /// key hint follows everything drawn inside the button.
    /// </summary>
    public void CollectDrawList(List<HudDrawItem> items)
    {
        items.Clear();
        SortCanvases();
        for (int i = 0; i < sortedCount; i++)
        {
            var c = sorted[i];
            DrawWalk(c.GameObject, c.CanvasRect, c, c.Scale, items, isCanvas: true);
        }
    }

    private static void DrawWalk(GameObject go, Rect parent, Canvas canvas, float scale, List<HudDrawItem> items, bool isCanvas)
    {
        var rect = parent;
        if (!isCanvas) { var hr = go.GetComponent<HudRect>(); if (hr != null) rect = hr.Layout(parent); }
        var screen = rect.Scaled(scale);
        var comps = go.components;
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
            if (c.ActiveInHierarchy) DrawWalk(c, rect, canvas, scale, items, isCanvas: false);
        }
        if (hinted != null)
        {
            items.Add(new HudDrawItem
            {
                Kind = HudDrawKind.KeyHint, Rect = screen, Color = Color.White, Element = hinted, Canvas = canvas, Scale = scale,
                Text = hinted.DisplayedKeyHint, FontSize = MathF.Min(screen.Height * 0.3f, 28f * scale), Alignment = TextAlignment.UpperRight,
                Interactable = hinted.Interactable,
            });
        }
    }
}
