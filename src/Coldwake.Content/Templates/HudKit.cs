/*
 * Builds HUD widgets as small trees of GameObjects, each placed by a HudRect. Node and Fill create
 * the placed objects, Image and Label put graphics on them, and Bar, Button and Stick combine
 * these and add the component that drives the widget. Callers get back the object or component, so
 * they can adjust it or wire up events after the defaults are set. The colours and the two lazily
 * made sprites are shared by the widgets.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>Helpers that lay out HUD widgets on a 1920 × 1080 reference canvas (+Y down).</summary>
public static class HudKit
{
    /// <summary>
    /// Anchors are fractions of the parent with Y down, so (0, 1) is the bottom left corner and (1,
    /// 0) the top right.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1), BottomRight = new(1, 1), Center = new(0.5f, 0.5f), Top = new(0.5f, 0), Bottom = new(0.5f, 1);

    public static readonly Color Panel = new(0.05f, 0.06f, 0.07f, 0.72f);
    public static readonly Color Ink = new(0.92f, 0.9f, 0.84f);
    public static readonly Color Accent = new(0.85f, 0.62f, 0.25f);

    public static GameObject Canvas(GameObject? parent, string name, int sortOrder = 0)
    {
        // Without a parent the canvas becomes a root object.
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return go;
    }

    /// <summary>
    /// The position is an offset from the anchor in canvas units: with Center, (0, 180) lies 180
    /// below the middle, while Bottom needs a negative Y to move up into the parent.
    /// </summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<HudRect>().Place(anchor, position, size);
        return go;
    }

    public static GameObject Fill(GameObject parent, string name, float inset = 0f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<HudRect>().Stretch(inset);
        return go;
    }

    public static Image Image(GameObject go, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Label Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 32, TextAlignment align = TextAlignment.UpperLeft, string? textID = null)
    {
        var go = Node(parent, name, anchor, position, size);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = align;
        l.Color = Ink;
        // Only a label with a text ID gets the localizing component; the others keep the literal
        // text.
        if (textID != null) go.AddComponent<LocalizedText>().textID = textID;
        return l;
    }

    /// <summary>A bar: a dark track with a coloured fill; its value runs 0..1.</summary>
    public static Slider Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var go = Node(parent, name, anchor, position, size);
        Image(go, new Color(0f, 0f, 0f, 0.55f));
        // The inset of 3 leaves the dark track showing as a thin border around the fill.
        var fillGo = Fill(go, "Fill", 3f);
        Image(fillGo, fill);
        var s = go.AddComponent<Slider>();
        s.FillRect = fillGo.GetComponent<HudRect>();
        // The bar only displays a value, so the player must not be able to drag it.
        s.Interactable = false;
        s.MinValue = 0f; s.MaxValue = 1f; s.Value = 1f;
        return s;
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, InputBinding shortcut, string? textID = null, float fontSize = 30)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = Image(go, Panel, raycast: true);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Shortcut = shortcut;
        // The caption is centred and 12 smaller each way, a margin of 6 per side: a 300 × 90
        // button gets a 288 × 78 caption.
        Label(go, "Caption", caption, Center, Vector2.Zero, size - new Vector2(12, 12), fontSize, TextAlignment.MiddleCenter, textID);
        return b;
    }

    public static Joystick Stick(GameObject parent, string name, Vector2 anchor, Vector2 position, float size, JoystickBinding binding)
    {
        var go = Node(parent, name, anchor, position, new Vector2(size, size));
        Image(go, new Color(1f, 1f, 1f, 0.001f), raycast: true); // the touch area
        var bg = Node(go, "Background", Center, Vector2.Zero, new Vector2(size, size));
        Image(bg, new Color(0.8f, 0.85f, 0.9f, 0.14f), CircleSprite);
        // The handle is a child of the background, so it moves along with it; a stick of size 200
        // gets a handle 84 across.
        var handle = Node(bg, "Handle", Center, Vector2.Zero, new Vector2(size * 0.42f, size * 0.42f));
        Image(handle, new Color(0.9f, 0.92f, 0.95f, 0.35f), CircleSprite);
        var j = go.AddComponent<Joystick>();
        j.Background = bg.GetComponent<HudRect>();
        j.Handle = handle.GetComponent<HudRect>();
        j.Binding = binding;
        j.DeadZone = 0.1f;
        return j;
    }


    private static Sprite? circle;
    /// <summary>
    /// Created on first use and then reused, so a change to this sprite shows in every widget that
    /// uses it.
    /// </summary>
    public static Sprite CircleSprite => circle ??= new Sprite(TextureGen.Circle(128, Color.White, 0.08f, 0f, "hudCircle"));
    private static Sprite? ring;
    public static Sprite RingSprite => ring ??= new Sprite(TextureGen.Circle(64, Color.White, 0.05f, 0.18f, "hudRing"));
}
