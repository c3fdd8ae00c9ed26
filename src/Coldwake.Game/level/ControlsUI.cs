using System.Globalization;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The game's actions and the keys they start on. Keys are bound by position, so the defaults
/// stay under the same fingers on any keyboard layout; the player rebinds them on the controls
/// panel and the choice is kept in the preferences.
/// </summary>
public static class ControlActions
{
    public const string Forward = "forward", Back = "back", Left = "left", Right = "right";
    public const string Fire = "fire", Aim = "aim", Reload = "reload", SwitchWeapon = "switchWeapon", Heal = "heal";
    public const string Use = "use", Inventory = "inventory", Pause = "pause", Jump = "jump", Walk = "walk";
    public const string QuickSave = "quickSave", QuickLoad = "quickLoad";
    public const string GunKnife = "gunKnife", GunKnifeAlt = "gunKnifeAlt", GunGrenade = "gunGrenade", GunInspect = "gunInspect",
        GunHolster = "gunHolster", GunReload = "gunReload", GunRun = "gunRun";

    /// <summary>Everything that acts in play shares one group; the automatic gun's own keys are live only while it is out.</summary>
    public const string PlayGroup = "play", GunGroup = "gun";

    /// <summary>The preference key of the rebound keys.</summary>
    public const string BindingsKey = "keyBindings";

    /// <summary>The actions in the order the controls panel lists them, with the text ID of each caption.</summary>
    public static readonly (string action, string textID)[] Listed =
    {
        (Forward, "keyForward"), (Back, "keyBack"), (Left, "keyLeft"), (Right, "keyRight"),
        (Walk, "keyWalk"), (Jump, "keyJump"), (Fire, "fire"), (Aim, "aim"), (Reload, "reload"),
        (SwitchWeapon, "switchWeapon"), (Heal, "heal"), (Use, "use"), (Inventory, "inventory"), (Pause, "pause"),
        (QuickSave, "keyQuickSave"), (QuickLoad, "keyQuickLoad"),
        (GunKnife, "keyGunKnife"), (GunKnifeAlt, "keyGunKnifeAlt"), (GunGrenade, "keyGunGrenade"), (GunInspect, "keyGunInspect"),
        (GunHolster, "keyGunHolster"), (GunReload, "keyGunReload"), (GunRun, "keyGunRun"),
    };

    /// <summary>The runtime's action map with the game's actions defined and the stored keys applied (once per runtime).</summary>
    public static ActionMap Map
    {
        get
        {
            var map = Input.Actions;
            if (map.Find(Forward) == null) Define(map);
            return map;
        }
    }

    private static void Define(ActionMap m)
    {
        m.Define(Forward, Key.W, default, PlayGroup);
        m.Define(Back, Key.S, default, PlayGroup);
        m.Define(Left, Key.A, default, PlayGroup);
        m.Define(Right, Key.D, default, PlayGroup);
        m.Define(Walk, Key.LeftControl, GamepadButton.LeftStick, PlayGroup);
        m.Define(Jump, Key.Space, GamepadButton.South, PlayGroup);
        m.Define(Fire, MouseButton.Left, GamepadButton.RightTrigger, PlayGroup);
        m.Define(Aim, MouseButton.Right, GamepadButton.LeftTrigger, PlayGroup);
        m.Define(Reload, Key.R, GamepadButton.East, PlayGroup);
        m.Define(SwitchWeapon, Key.Q, GamepadButton.North, PlayGroup);
        m.Define(Heal, Key.H, GamepadButton.LeftBumper, PlayGroup);
        m.Define(Use, Key.E, GamepadButton.West, PlayGroup);
        m.Define(Inventory, Key.Tab, GamepadButton.Select, PlayGroup);
        m.Define(Pause, Key.Escape, GamepadButton.Start, PlayGroup);
        m.Define(QuickSave, Key.F3, default, PlayGroup);
        m.Define(QuickLoad, Key.F4, default, PlayGroup);
        // The automatic gun's keys, as it has always had them.
        m.Define(GunKnife, Key.Q, default, GunGroup);
        m.Define(GunKnifeAlt, Key.F, default, GunGroup);
        m.Define(GunGrenade, Key.G, default, GunGroup);
        m.Define(GunInspect, Key.T, default, GunGroup);
        m.Define(GunHolster, Key.E, default, GunGroup);
        m.Define(GunReload, Key.R, default, GunGroup);
        m.Define(GunRun, Key.LeftShift, default, GunGroup);
        m.Load(Preferences.GetString(BindingsKey, ""));
    }

    public static InputAction? Find(string action) => Map.Find(action);

    public static bool Held(string action) { var a = Find(action); return a != null && a.IsHeld(Input.State); }

    public static bool Pressed(string action) { var a = Find(action); return a != null && a.WentDown(Input.State); }

    /// <summary>Keeps the keys the player chose (only those that differ from the defaults).</summary>
    public static void Store() => Preferences.SetString(BindingsKey, Map.Save());

    /// <summary>Hints name keys in the game's language: "ЛКМ" and "Пробел" in Russian.</summary>
    public static void FollowLanguage()
    {
        KeyNames.Russian = LangController.instance.Exists() && LangController.instance.currLang == LangController.Language.Rus;
    }
}

/// <summary>
/// The look and aim settings that are not in the graphics settings: the mouse's DPI (entered once,
/// so the sensitivity can be shown as a distance on the desk), inverted vertical look, and aiming
/// by holding the aim control instead of flipping it. The sensitivity itself stays the stored
/// "ScrollSpeed" (the player's <c>lookPower</c>); these only describe and steer it.
/// </summary>
public static class ControlPrefs
{
    public const string MouseDpiKey = "mouseDpi", InvertYKey = "invertY", AimHoldKey = "aimHold";
    public const int DefaultDpi = 800;
    public static readonly int[] DpiSteps = { 400, 800, 1000, 1200, 1600, 2400, 3200, 6400 };

    /// <summary>Degrees the view turns per pixel of mouse motion at look power 1.</summary>
    public const float DegreesPerPixel = 0.03f;
    /// <summary>Degrees per second of a fully pushed right stick at look power 1.</summary>
    public const float PadDegreesPerSecond = 100f;

    public const float CmPerInch = 2.54f;

    public static int MouseDpi
    {
        get { int d = Preferences.GetInt(MouseDpiKey, DefaultDpi); return d is >= 100 and <= 32000 ? d : DefaultDpi; }
        set => Preferences.SetInt(MouseDpiKey, Math.Clamp(value, 100, 32000));
    }

    /// <summary>
    /// Auto fire (shooting by itself when the muzzle meets an enemy) until the player sets it: on
    /// for fingers, as the phone game had it, off with keyboard and mouse or a pad, where the
    /// player aims and fires himself.
    /// </summary>
    public static bool AutoFireByDefault => Input.State.LastDevice == InputDevice.Touch;

    public static bool InvertY
    {
        get => GraphicSettingsUI.ReadFlag(InvertYKey, false);
        set => Preferences.SetString(InvertYKey, value ? "True" : "False");
    }

    public static bool AimHold
    {
        get => GraphicSettingsUI.ReadFlag(AimHoldKey, false);
        set => Preferences.SetString(AimHoldKey, value ? "True" : "False");
    }

    public const string PadDeadZoneKey = "padDeadZone", PadCurveKey = "padCurve";
    public const float DefaultPadDeadZone = 0.15f, DefaultPadCurve = 2f;

    /// <summary>How far the pad's sticks must be pushed before they act (0.05..0.4): worn sticks rest further off centre.</summary>
    public static float PadDeadZone
    {
        get { float v = Preferences.GetFloat(PadDeadZoneKey, DefaultPadDeadZone); return float.IsFinite(v) ? Math.Clamp(v, 0.05f, 0.4f) : DefaultPadDeadZone; }
        set => Preferences.SetFloat(PadDeadZoneKey, Math.Clamp(value, 0.05f, 0.4f));
    }

    /// <summary>The right stick's response curve (1..3): above 1 small pushes turn slowly for fine aim.</summary>
    public static float PadCurve
    {
        get { float v = Preferences.GetFloat(PadCurveKey, DefaultPadCurve); return float.IsFinite(v) ? Math.Clamp(v, 1f, 3f) : DefaultPadCurve; }
        set => Preferences.SetFloat(PadCurveKey, Math.Clamp(value, 1f, 3f));
    }

    /// <summary>Hands the stored dead zone and curve to the look and to the player's move stick.</summary>
    public static void ApplyPad()
    {
        var look = Input.Look;
        look.PadDeadZone = PadDeadZone;
        look.PadCurve = PadCurve;
        var player = PlayerController.instance;
        if (player.Exists() && player.moveJoystick.Exists()) player.moveJoystick!.GamepadDeadZone = PadDeadZone;
    }

    /// <summary>The distance the mouse travels on the desk for one full turn, in centimetres.</summary>
    public static float CmPer360(float lookPower, int dpi)
    {
        float degPerPixel = DegreesPerPixel * MathF.Max(lookPower, 1e-4f);
        float pixels = 360f / degPerPixel;
        return pixels / Math.Max(dpi, 1) * CmPerInch;
    }

    /// <summary>Pixels of mouse motion a distance on the desk gives at a DPI.</summary>
    public static float PixelsFor(float cm, int dpi) => cm / CmPerInch * dpi;

    /// <summary>The angle in degrees a mouse motion of <paramref name="cm"/> turns the view.</summary>
    public static float DegreesFor(float cm, int dpi, float lookPower) => PixelsFor(cm, dpi) * DegreesPerPixel * lookPower;

    public static string FormatCm(float cm) => cm.ToString(cm >= 100f ? "F0" : "F1", CultureInfo.InvariantCulture);
}

/// <summary>
/// The aim control: with aiming by toggle (the phone's way) each press flips aiming; with aiming
/// by hold, the view aims while the control is held and lets go when it is released.
/// </summary>
public class AimButton : Behaviour
{
    public CameraReturn? cameraReturn;

    protected override void Awake()
    {
        var b = GetComponent<Button>();
        if (b == null) return;
        b.OnPointerDown.AddListener(Down);
        b.OnPointerUp.AddListener(Up);
        b.OnClick.AddListener(Click);
    }

    private CameraReturn? Cam => cameraReturn.Exists() ? cameraReturn : CameraReturn.instance;

    public void Down() { if (ControlPrefs.AimHold && Cam.Exists() && !Cam.targetMode) Cam.ChangeMode(); }

    public void Up() { if (ControlPrefs.AimHold && Cam.Exists() && Cam.targetMode) Cam.ChangeMode(); }

    public void Click() { if (!ControlPrefs.AimHold && Cam.Exists()) Cam.ChangeMode(); }
}

/// <summary>
/// The controls panel: sensitivity as centimetres per full turn at the mouse's DPI with a test
/// turn, inverted look, aim by hold, and one row per action whose button rebinds its key: click
/// it, then press the key (or mouse button) for it; Esc (or the pad's B) while waiting keeps the old key. Rows
/// that share a key with another action of the same group show it in red until one moves.
/// </summary>
public class ControlsUI : Behaviour
{
    public static readonly Color ConflictColor = new(1f, 0.35f, 0.3f);
    public static readonly Color NormalColor = new(0.92f, 0.9f, 0.84f);
    public static readonly Color WaitingColor = new(1f, 0.85f, 0.35f);

    /// <summary>The look-sensitivity slider of the settings panel, whose value is the stored "ScrollSpeed".</summary>
    public Slider? sensitivitySlider;
    public Label? sensitivityText;
    public Label? dpiText;
    public Toggle? invertYToggle;
    public Toggle? aimHoldToggle;
    public Label? padDeadZoneText;
    public Label? padCurveText;
    public Button? testTurnButton;
    /// <summary>One per row of <see cref="ControlActions.Listed"/>, in that order: the button that shows the key and starts a rebind.</summary>
    public List<Button> keyButtons = new();
    public List<Label> keyTexts = new();
    public Label? conflictText;
    /// <summary>The panel's way back and its keyboard navigation: held off while a row waits, so the key pressed for the row does only that.</summary>
    public Button? backButton;
    public Behaviour? navigator;
    /// <summary>Seconds the test turn takes.</summary>
    public float testTurnTime = 1.5f;

    [NotCopied] private int waitingRow = -1;
    [NotCopied] private int waitingSince;
    [NotCopied] private int releaseAt = -1;
    [NotCopied] private int shownVersion = -1;
    [NotCopied] private bool shownRussian;
    [NotCopied] private KeyLayout? shownLayout;
    [NotCopied] private InputDevice shownDevice;
    [NotCopied] private float shownPower = -1f;
    [NotCopied] private float shownDeadZone = -1f, shownCurve = -1f;
    [NotCopied] private readonly List<InputAction> scratch = new();

    public int WaitingRow => waitingRow;

    protected override void OnEnable()
    {
        waitingRow = -1;
        SetToggle(invertYToggle, ControlPrefs.InvertY);
        SetToggle(aimHoldToggle, ControlPrefs.AimHold);
        if (testTurnButton.Exists()) testTurnButton.Interactable = PlayerController.instance.Exists();
        shownVersion = -1;
        Refresh();
    }

    protected override void OnDisable()
    {
        waitingRow = -1;
        HoldPanel(false);
        ControlActions.Store();
    }

    /// <summary>While a row waits for its key, the panel's own keys (Esc back, the arrows, Enter) must not act on it too.</summary>
    private void HoldPanel(bool hold)
    {
        if (backButton.Exists()) backButton.Interactable = !hold;
        if (navigator.Exists()) navigator.Enabled = !hold;
        releaseAt = -1;
    }

    /// <summary>Starts listening for the key of a row.</summary>
    public void BeginRebind(int row)
    {
        if (row < 0 || row >= ControlActions.Listed.Length) return;
        waitingRow = row;
        waitingSince = Time.FrameCount;
        shownVersion = -1;
        HoldPanel(true);
    }

    /// <summary>The row has its key (or gave up): the panel's keys act again from the next frame, when that key's press is over.</summary>
    private void EndWait()
    {
        waitingRow = -1;
        shownVersion = -1;
        releaseAt = Time.FrameCount + 1;
    }

    protected override void Update()
    {
        if (waitingRow >= 0) Listen();
        else if (releaseAt >= 0 && Time.FrameCount >= releaseAt) HoldPanel(false);
        Refresh();
    }

    /// <summary>The first key or mouse button that goes down while a row waits becomes its key.</summary>
    private void Listen()
    {
        var s = Input.State;
        // The key or click that started the wait belongs to this frame: listen from the next one.
        if (Time.FrameCount <= waitingSince) return;
        var action = ControlActions.Find(ControlActions.Listed[waitingRow].action);
        if (action == null) { EndWait(); return; }
        // Esc, or the pad's back button for whoever reached the row with the pad, keeps the old key.
        if (s.GetKeyDown(Key.Escape) || s.GetGamepadButtonDown(GamepadButton.East)) { EndWait(); return; }
        for (int i = 1; i < (int)Key.Count; i++)
        {
            if (!s.GetKeyDown((Key)i)) continue;
            Bind(action, InputBinding.ForKey((Key)i));
            return;
        }
        for (int i = 0; i < (int)MouseButton.Count; i++)
        {
            if (!s.GetMouseButtonDown((MouseButton)i)) continue;
            Bind(action, InputBinding.ForMouse((MouseButton)i));
            return;
        }
    }

    private void Bind(InputAction action, InputBinding key)
    {
        ControlActions.Map.Bind(action.Name, key);
        ControlActions.Store();
        EndWait();
    }

    public void ResetKeys()
    {
        ControlActions.Map.ResetAll();
        if (waitingRow >= 0) EndWait();
        ControlActions.Store();
        shownVersion = -1;
    }

    public void ChangeInvertY() { if (invertYToggle.Exists()) ControlPrefs.InvertY = invertYToggle.IsOn; }

    public void ChangeAimHold() { if (aimHoldToggle.Exists()) ControlPrefs.AimHold = aimHoldToggle.IsOn; }

    public void DpiUp() => StepDpi(+1);
    public void DpiDown() => StepDpi(-1);

    private void StepDpi(int dir)
    {
        var steps = ControlPrefs.DpiSteps;
        int dpi = ControlPrefs.MouseDpi;
        int at = Array.IndexOf(steps, dpi);
        if (at < 0)
        {
            // A value outside the steps: go to the nearest step in that direction.
            at = 0;
            while (at < steps.Length - 1 && steps[at] < dpi) at++;
            if (dir < 0 && steps[at] >= dpi) at = Math.Max(0, at - 1);
            ControlPrefs.MouseDpi = steps[at];
        }
        else ControlPrefs.MouseDpi = steps[Math.Clamp(at + dir, 0, steps.Length - 1)];
        shownPower = -1f;
    }

    public void PadDeadZoneUp() => StepPad(0.05f, 0f);
    public void PadDeadZoneDown() => StepPad(-0.05f, 0f);
    public void PadCurveUp() => StepPad(0f, 0.5f);
    public void PadCurveDown() => StepPad(0f, -0.5f);

    private static void StepPad(float deadZone, float curve)
    {
        if (deadZone != 0f) ControlPrefs.PadDeadZone = MathF.Round((ControlPrefs.PadDeadZone + deadZone) * 20f) / 20f;
        if (curve != 0f) ControlPrefs.PadCurve = MathF.Round((ControlPrefs.PadCurve + curve) * 2f) / 2f;
        ControlPrefs.ApplyPad();
    }

    /// <summary>Makes the turn one full turn shorter or longer on the desk by a tenth.</summary>
    public void SensitivityUp() => ScaleSensitivity(1.1f);
    public void SensitivityDown() => ScaleSensitivity(1f / 1.1f);

    private void ScaleSensitivity(float factor)
    {
        if (!sensitivitySlider.Exists()) return;
        sensitivitySlider!.Value = sensitivitySlider.Value * factor; // the slider applies it, within its range
    }

    private float LookPower => sensitivitySlider.Exists() ? sensitivitySlider.Value
        : PlayerController.instance.Exists() ? PlayerController.instance.lookPower : GraphicSettingsUI.StartLookPower;

    /// <summary>
    /// Turns the view once round, as a mouse moved the shown distance at the set DPI would: the
    /// motion goes through the player's own look, so the turn is exactly what the desk gives.
    /// It runs on real time, so it works in the pause menu too.
    /// </summary>
    public void TestTurn()
    {
        var player = PlayerController.instance;
        if (!player.Exists()) return;
        float pixels = ControlPrefs.PixelsFor(ControlPrefs.CmPer360(player!.lookPower, ControlPrefs.MouseDpi), ControlPrefs.MouseDpi);
        player.StartTestTurn(pixels, testTurnTime);
    }

    private void Refresh()
    {
        var map = ControlActions.Map;
        var device = Input.State.LastDevice;
        bool stale = map.Version != shownVersion || KeyNames.Russian != shownRussian || !ReferenceEquals(KeyNames.Layout, shownLayout) || device != shownDevice;
        if (stale)
        {
            shownVersion = map.Version; shownRussian = KeyNames.Russian; shownLayout = KeyNames.Layout; shownDevice = device;
            string conflicts = "";
            for (int i = 0; i < ControlActions.Listed.Length && i < keyTexts.Count; i++)
            {
                var a = map.Find(ControlActions.Listed[i].action);
                var label = keyTexts[i];
                if (a == null || !label.Exists()) continue;
                bool conflict = map.HasConflict(a);
                string key = a.Key.IsNone ? "—" : a.Key.DisplayName;
                // While the pad plays its button shows beside the key (the pad's buttons are not rebound here).
                if (device == InputDevice.Gamepad && !a.Pad.IsNone) key += " / " + a.Pad.DisplayName;
                label!.Text = i == waitingRow ? Text("pressKey") : key;
                label.Color = i == waitingRow ? WaitingColor : conflict ? ConflictColor : NormalColor;
                if (conflict && conflicts.Length == 0)
                {
                    map.ConflictsOf(a, scratch);
                    conflicts = string.Format(CultureInfo.InvariantCulture, Text("keyConflict"), a.Key.DisplayName,
                        Text(ControlActions.Listed[i].textID), scratch.Count > 0 ? Text(TextIdOf(scratch[0].Name)) : "");
                }
            }
            if (conflictText.Exists()) conflictText.Text = conflicts;
        }
        float dz = ControlPrefs.PadDeadZone, curve = ControlPrefs.PadCurve;
        if (dz != shownDeadZone || curve != shownCurve)
        {
            shownDeadZone = dz; shownCurve = curve;
            if (padDeadZoneText.Exists()) padDeadZoneText.Text = MathF.Round(dz * 100f).ToString(CultureInfo.InvariantCulture) + " %";
            if (padCurveText.Exists()) padCurveText.Text = "×" + curve.ToString("F1", CultureInfo.InvariantCulture);
        }
        float power = LookPower;
        if (power != shownPower || stale)
        {
            shownPower = power;
            int dpi = ControlPrefs.MouseDpi;
            if (sensitivityText.Exists())
                sensitivityText!.Text = string.Format(CultureInfo.InvariantCulture, Text("cmPerTurn"), ControlPrefs.FormatCm(ControlPrefs.CmPer360(power, dpi)));
            if (dpiText.Exists()) dpiText.Text = dpi.ToString(CultureInfo.InvariantCulture) + " DPI";
        }
    }

    private static string TextIdOf(string action)
    {
        foreach (var (a, id) in ControlActions.Listed) if (a == action) return id;
        return action;
    }

    private static string Text(string id) => LangController.instance.Exists() ? LangController.instance.GetText(id) : id;

    private static void SetToggle(Toggle? t, bool on) { if (t.Exists()) t.SetIsOnWithoutNotify(on); }
}

/// <summary>One row of the controls panel: its key button starts the rebind of its action.</summary>
public class KeyRow : Behaviour
{
    public ControlsUI? ui;
    public int row;

    public void Rebind() { if (ui.Exists()) ui.BeginRebind(row); }
}
