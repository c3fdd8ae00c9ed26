using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Lets the keyboard and the gamepad work a screen that was laid out for fingers: the arrow keys,
/// the d-pad or the left stick move a focus frame to the nearest control in that direction,
/// Enter, Space or the pad's A button presses a button or flips a toggle (before anything is
/// focused, the screen's first control: its default), left and right move a
/// slider, and Backspace or the pad's B button presses the screen's way back. The frame shows only
/// once the keyboard or pad has been used on the screen, and hides again when the mouse moves.
/// </summary>
public class ScreenNavigator : Behaviour
{
    /// <summary>The frame drawn around the focused control (it is moved under that control).</summary>
    public GameObject? focusMark;
    /// <summary>Pressed by Backspace or the pad's B button.</summary>
    public Button? cancel;
    /// <summary>Focused first; the first control of the screen when empty.</summary>
    public HudControl? first;

    [NotCopied] private HudControl? focused;
    [NotCopied] private bool shown;
    [NotCopied] private Vector2 lastStickDir;
    [NotCopied] private float repeatAt;
    [NotCopied] private readonly List<HudControl> scratch = new();

    private const float StickThreshold = 0.5f;
    private const float FirstRepeat = 0.4f, NextRepeat = 0.12f;

    public HudControl? Focused => focused;

    protected override void OnEnable()
    {
        focused = null;
        shown = false;
        lastStickDir = Vector2.Zero;
        ShowMark();
    }

    protected override void Update()
    {
        var input = Input.State;
        if (input.MouseDelta != Vector2.Zero && !input.CursorLocked && shown) { shown = false; ShowMark(); }
        if (focused.Exists() && !Usable(focused)) { focused = null; ShowMark(); }

        var dir = ReadDirection(input);
        if (dir != Vector2.Zero) Move(dir);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South))
            Confirm();
        if ((input.GetKeyDown(Key.Backspace) || input.GetGamepadButtonDown(GamepadButton.East)) && cancel.Exists())
            cancel!.Press();
    }

    /// <summary>One step in a direction from the keys, the d-pad, or the stick (which repeats while held).</summary>
    private Vector2 ReadDirection(InputState input)
    {
        if (Pressed(input, Key.Up, GamepadButton.DpadUp)) return new Vector2(0, -1);
        if (Pressed(input, Key.Down, GamepadButton.DpadDown)) return new Vector2(0, 1);
        if (Pressed(input, Key.Left, GamepadButton.DpadLeft)) return new Vector2(-1, 0);
        if (Pressed(input, Key.Right, GamepadButton.DpadRight)) return new Vector2(1, 0);

        var stick = input.LeftStick;
        Vector2 sdir = Vector2.Zero;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) >= StickThreshold)
            sdir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y)); // stick +Y is up, the screen's is down
        float now = Time.UnscaledTime;
        if (sdir == Vector2.Zero) { lastStickDir = Vector2.Zero; return Vector2.Zero; }
        if (sdir != lastStickDir) { lastStickDir = sdir; repeatAt = now + FirstRepeat; return sdir; }
        if (now >= repeatAt) { repeatAt = now + NextRepeat; return sdir; }
        return Vector2.Zero;
    }

    /// <summary>An arrow key (unless a button of this screen has it for its own, like a reader's paging) or its d-pad button went down.</summary>
    private bool Pressed(InputState input, Key key, GamepadButton pad)
    {
        if (input.GetGamepadButtonDown(pad)) return true;
        if (!input.GetKeyDown(key)) return false;
        var list = Controls();
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Button b && b.Shortcut.Kind == BindingKind.Key && b.Shortcut.Key == key) return false;
        return true;
    }

    /// <summary>Moves the focus (or a focused slider's value, for left and right).</summary>
    public void Move(Vector2 dir)
    {
        if (!shown || !focused.Exists())
        {
            shown = true;
            if (!focused.Exists()) focused = FirstUsable();
            ShowMark();
            return;
        }
        if (dir.Y == 0 && focused is Slider slider)
        {
            float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
            slider.Value += step * dir.X;
            return;
        }
        var next = Nearest(focused!, dir);
        if (next != null) { focused = next; ShowMark(); }
    }

    /// <summary>Presses the focused button or flips the focused toggle; with nothing focused yet, the screen's first control.</summary>
    public void Confirm()
    {
        if (!shown || !focused.Exists())
        {
            shown = true;
            focused = FirstUsable();
            ShowMark();
        }
        switch (focused)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
        }
    }

    private static bool Usable(HudControl c) => c.IsActiveAndEnabled && c.Interactable && c is Button or Toggle or Slider;

    private List<HudControl> Controls()
    {
        scratch.Clear();
        var all = GetComponentsInChildren<HudControl>();
        for (int i = 0; i < all.Count; i++) if (Usable(all[i])) scratch.Add(all[i]);
        return scratch;
    }

    private HudControl? FirstUsable()
    {
        if (first.Exists() && Usable(first)) return first;
        var list = Controls();
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The control whose centre lies closest in the direction, weighting sideways offset more.</summary>
    private HudControl? Nearest(HudControl from, Vector2 dir)
    {
        var origin = from.ScreenRect.Center;
        HudControl? best = null;
        float bestScore = float.MaxValue;
        var list = Controls();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (ReferenceEquals(c, from)) continue;
            var d = c.ScreenRect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    private void ShowMark()
    {
        if (!focusMark.Exists()) return;
        if (shown && focused.Exists())
        {
            if (focusMark!.Transform.Parent != focused!.Transform) focusMark.Transform.SetParent(focused.Transform, false);
            focusMark.SetActive(true);
        }
        else focusMark!.SetActive(false);
    }
}
