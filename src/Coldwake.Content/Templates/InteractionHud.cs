using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// What the player needs to deal with the world: the aim-and-use controller on the view with its
/// use button (E), the warning icons under the health bar, the subtitle line and the letter reader.
/// </summary>
public static class InteractionHud
{
    public const float UseRange = 3f;
    /// <summary>Room the subtitle band leaves at the left (the move stick) and the right (the weapon buttons), in canvas units.</summary>
    public const float SubtitleLeft = 420f, SubtitleRight = 480f;

    /// <summary>
    /// Puts the aim-and-use controller on the player's <paramref name="view"/>, the use button and
    /// the warning icons on the play HUD, and the subtitle line, the letter reader and the
    /// inventory screen on the HUD's <paramref name="canvas"/>.
    /// </summary>
    public static void Build(GameObject canvas, GameObject gameUI, GameObject view, PlayerController player, InventoryController inventory)
    {
        AddUse(view, gameUI);
        AddStatusIcons(gameUI, player);
        AddSubtitles(canvas);
        AddLetterReader(canvas);
        InventoryScreen.Build(canvas, player, inventory);
    }

    /// <summary>The aim-and-use controller on <paramref name="view"/> and its button on the play HUD.</summary>
    public static UseController AddUse(GameObject view, GameObject gameUI)
    {
        var use = view.AddComponent<UseController>();
        use.range = UseRange;
        use.pickEffect = PickEffect;
        use.storyPickEffect = StoryEffect;
        // Just below the aim mark, where the eye already is.
        var b = Button(gameUI, "UseButton", "", Center, new Vector2(0, 180), new Vector2(300, 90), Key.E, "use", 34);
        b.OnClick.AddListener(use.UseItem);
        // E, or the pad's left face button as in most shooters played on a pad (both rebindable).
        b.Action = ControlActions.Use;
        b.GameObject.SetActive(false);
        use.useButton = b.GameObject;
        return use;
    }

    /// <summary>Radiation, water and food warnings in a row below the health bar.</summary>
    public static StatusIconBar AddStatusIcons(GameObject gameUI, PlayerController player)
    {
        var row = Node(gameUI, "StatusIcons", TopLeft, new Vector2(28, 196), new Vector2(3 * 84, 76));
        var bar = row.AddComponent<StatusIconBar>();
        bar.radDanger = Icon(row, "RadDanger", 0, Icons.Radiation);
        bar.waterDanger = Icon(row, "WaterDanger", 1, Icons.Water);
        bar.foodDanger = Icon(row, "FoodDanger", 2, Icons.Food);
        bar.easyDanger = new Color(1f, 0.86f, 0.3f);
        bar.midDanger = new Color(1f, 0.52f, 0.14f);
        bar.extremeDanger = new Color(1f, 0.16f, 0.12f);
        bar.playerStatus = player;
        return bar;
    }

    private static Image Icon(GameObject row, string name, int place, Sprite sprite)
    {
        var go = Node(row, name, TopLeft, new Vector2(place * 84, 0), new Vector2(76, 76));
        var img = Image(go, Color.White, sprite);
        img.PreserveAspect = true;
        go.SetActive(false);
        return img;
    }

    /// <summary>
    /// The subtitle line near the bottom of the screen, on a dark band that fades with it so the
    /// words stay readable over snow as well as over a night sky.
    /// </summary>
    public static SubtitleUI AddSubtitles(GameObject canvas)
    {
        // Between the move stick and the weapon buttons, as wide as the room between them; it grows
        // upwards with the subtitle size.
        var band = Node(canvas, "Subtitles", Bottom, Vector2.Zero, Vector2.Zero);
        var bandRect = band.GetComponent<HudRect>()!;
        bandRect.AnchorMin = new Vector2(0f, 1f); bandRect.AnchorMax = Vector2.One; bandRect.Pivot = new Vector2(0.5f, 1f);
        bandRect.Size = new Vector2(-(SubtitleLeft + SubtitleRight), 104f);
        bandRect.AnchoredPosition = new Vector2((SubtitleLeft - SubtitleRight) / 2f, -98f);
        var back = Image(band, new Color(0f, 0f, 0f, 0f));
        var label = Label(band, "Line", "", Center, Vector2.Zero, Vector2.Zero, 34, TextAlignment.MiddleCenter);
        label.GameObject.GetComponent<HudRect>()!.Stretch(6f);
        label.Wrap = true;
        label.Color = Ink with { A = 0f };
        var sizer = band.AddComponent<SubtitleSizer>();
        sizer.label = label;
        sizer.band = bandRect;
        var ui = band.AddComponent<SubtitleUI>();
        ui.subtitlePlace = label;
        var follow = band.AddComponent<SubtitleBand>();
        follow.label = label;
        follow.band = back;
        return ui;
    }

    /// <summary>The letter reader: a sheet of paper with the text, the signature, the place in the pack and paging buttons.</summary>
    public static LetterGameController AddLetterReader(GameObject canvas)
    {
        var host = new GameObject("LetterReader", canvas);
        host.AddComponent<HudRect>().Stretch();
        var reader = host.AddComponent<LetterGameController>();
        var window = Fill(host, "LetterWindow");
        Image(window, new Color(0f, 0f, 0f, 0.78f), raycast: true);
        var paper = Node(window, "Paper", Center, new Vector2(0, -40), new Vector2(1100, 900));
        (reader.letterText, reader.letterAuthor, reader.letterCount) = Sheet(paper, 56f, 32f, 746f);
        var back = Button(window, "Back", "", Center, new Vector2(-430, 470), new Vector2(250, 84), Key.Left, "prevLetter");
        back.OnClick.AddListener(reader.OpenPreviosLetter);
        var next = Button(window, "Next", "", Center, new Vector2(430, 470), new Vector2(250, 84), Key.Right, "nextLetter");
        next.OnClick.AddListener(reader.OpenNextLetter);
        // The use key that opened the letter puts it away again.
        var close = Button(window, "Close", "", Center, new Vector2(0, 470), new Vector2(250, 84), Key.E, "close");
        close.OnClick.AddListener(ScreenCalls.CloseLetter);
        reader.backButton = back.GameObject;
        reader.nextButton = next.GameObject;
        reader.letterWindow = window;
        var pad = host.AddComponent<PadButtons>();
        pad.presses = new List<PadButtons.Binding>
        {
            new() { button = GamepadButton.LeftBumper, target = back },
            new() { button = GamepadButton.RightBumper, target = next },
            new() { button = GamepadButton.East, target = close },
            new() { button = GamepadButton.South, target = close },
        };
        window.SetActive(false);
        return reader;
    }

    /// <summary>
    /// Lays a letter's sheet of paper on <paramref name="paper"/>: the body from
    /// <paramref name="top"/> down, the signature on the right at <paramref name="authorY"/>, the
    /// place in the pack at the foot, all in dark ink.
    /// </summary>
    public static (Label text, Label author, Label count) Sheet(GameObject paper, float top, float fontSize, float authorY)
    {
        Image(paper, new Color(0.86f, 0.82f, 0.72f));
        var ink = new Color(0.12f, 0.1f, 0.09f);
        var size = paper.GetComponent<HudRect>()!.Size;
        var text = Label(paper, "Text", "", TopLeft, new Vector2(70, top), new Vector2(size.X - 140, authorY - top - 20), fontSize);
        text.LineSpacing = 1.15f;
        var author = Label(paper, "Author", "", TopRight, new Vector2(-70, authorY), new Vector2(700, 50), fontSize, TextAlignment.MiddleRight);
        author.Bold = true;
        var count = Label(paper, "Count", "", Bottom, new Vector2(0, -28), new Vector2(240, 50), fontSize - 2, TextAlignment.MiddleCenter);
        foreach (var l in new[] { text, author, count }) l.Color = ink;
        return (text, author, count);
    }

    private static GameObject? pickEffect, storyEffect, click, error, success;

    /// <summary>A small golden burst with a click where something is picked up.</summary>
    public static GameObject PickEffect => pickEffect ??= Effects.Burst("PickEffect", new Color(1f, 0.9f, 0.5f), new Color(1f, 0.7f, 0.2f, 0f), 14, 1.6f, 0.06f, 0.45f, -0.5f, Sounds.Click);
    /// <summary>A pale swirl where a letter is taken up.</summary>
    public static GameObject StoryEffect => storyEffect ??= Effects.Burst("StoryEffect", new Color(0.8f, 0.85f, 1f), new Color(0.5f, 0.6f, 1f, 0f), 18, 1f, 0.05f, 0.7f, -0.3f, Sounds.Click);

    /// <summary>The click of switches, story objects and the code pad's keys.</summary>
    public static GameObject Click => click ??= Sound("UseClick", Synth.Click("UseClick", 1.1f, 31));
    /// <summary>The buzz of a wrong code.</summary>
    public static GameObject Error => error ??= Sound("CodeError", Synth.NoiseBurst("CodeError", 0.35f, 0.01f, 0.3f, 120f, 500f, 32));
    /// <summary>The bolt of a lock that opens.</summary>
    public static GameObject Success => success ??= Sound("CodeSuccess", Synth.Reload("CodeSuccess", 33));

    /// <summary>A sound object: it plays where it is spawned and removes itself when done.</summary>
    public static GameObject Sound(string name, AudioClip clip)
    {
        var t = GameObject.CreateTemplate(name);
        var a = t.AddComponent<AudioSource>();
        a.Clip = clip; a.PlayOnAwake = true; a.SpatialBlend = 1f; a.MaxDistance = 30f;
        t.AddComponent<DestroyAfter>().seconds = clip.Samples.Length / (float)clip.SampleRate + 0.1f;
        return t;
    }
}

/// <summary>Removes its object a fixed time after it starts.</summary>
public sealed class DestroyAfter : Behaviour
{
    public float seconds = 1f;
    protected override void Start() => Destroy(GameObject, seconds);
}

/// <summary>The subtitle band shows as much as its line does, so an empty line leaves no dark bar behind.</summary>
public sealed class SubtitleBand : Behaviour
{
    public Label? label;
    public Image? band;
    public float strength = 0.6f;

    protected override void LateUpdate()
    {
        if (!label.Exists() || !band.Exists()) return;
        float a = label!.Text.Length == 0 ? 0f : label.Color.A * strength;
        if (band!.Color.A != a) band.Color = band.Color with { A = a };
    }
}

/// <summary>Gamepad buttons that press HUD buttons, for screens the pad has to work too.</summary>
public sealed class PadButtons : Behaviour
{
    public sealed class Binding
    {
        public GamepadButton button;
        public Button? target;
    }

    public List<Binding> presses = new();

    protected override void Update()
    {
        if (!Input.GamepadConnected) return;
        foreach (var p in presses)
            if (p.target.Exists() && p.target.GameObject.ActiveInHierarchy && Input.GetGamepadButtonDown(p.button)) p.target.Press();
    }
}
