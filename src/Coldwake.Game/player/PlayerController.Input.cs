using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

// The input half of the player: on-screen controls, the mouse and the pad to virtual axes,
// walking and running, jumping, footsteps.
public partial class PlayerController
{
    [NotCopied] private int lastInputStep = -1;
    [NotCopied] private bool testTurning;

    /// <summary>The physics step of input runs before the first-person controller reads the axes, whichever of the two the step calls first.</summary>
    private void HookInputBeforeController()
    {
        if (fpsController.Exists()) fpsController.BeforeInput = InputStepOnce;
    }

    private void InputStepOnce()
    {
        int step = GameRuntime.Current.Time.FixedStepCount;
        if (step == lastInputStep) return;
        lastInputStep = step;
        InputStep(Time.DeltaTime);
    }

    /// <summary>
    /// Play keys act only while the play HUD is up and running: not under the death screen, the
    /// pause menu, the inventory, a code lock or the loading screen, nor while time is stopped.
    /// </summary>
    public static bool PlayKeysLive()
    {
        if (Time.TimeScale < 0.5f) return false;
        var ui = GraphicSettingsUI.instance;
        if (!ui.Exists()) return true;
        if (ui!.gameUI.Exists() && !ui.gameUI!.ActiveInHierarchy) return false;
        return !Shown(ui.deathScene) && !Shown(ui.pauseMenu) && !Shown(ui.inventoryScreen) && !Shown(ui.minigameUI) && !Shown(ui.loadScreen);
    }

    private static bool Shown(GameObject? screen) => screen.Exists() && screen.ActiveSelf;

    protected override void Update()
    {
        if (!fpsController.Exists() || !fpsController!.Enabled) return;
        // The mouse and the pad turn the view every frame, so a turn shows in the frame that read it.
        var look = DeviceLookDegrees();
        if (look != Vector2.Zero) fpsController.Turn(look.X, look.Y);
        // A jump asked for in a frame is taken by the next physics step on the ground.
        if (PlayKeysLive() && ControlActions.Pressed(ControlActions.Jump)) fpsController.Jump = true;
    }

    /// <summary>
    /// Turns the view once round at an even pace over <paramref name="seconds"/> of real time, by
    /// the angle <paramref name="pixels"/> of mouse motion give at the current sensitivity.
    /// </summary>
    public void StartTestTurn(float pixels, float seconds)
    {
        if (testTurning || !fpsController.Exists()) return;
        StartRoutine(TestTurn(pixels * ControlPrefs.DegreesPerPixel * lookPower, MathF.Max(seconds, 0.05f)));
    }

    private IEnumerator TestTurn(float degrees, float seconds)
    {
        testTurning = true;
        float done = 0f, t = 0f;
        while (t < seconds)
        {
            yield return null;
            t = MathF.Min(seconds, t + Time.UnscaledDeltaTime);
            float target = degrees * (t / seconds);
            if (fpsController.Exists()) fpsController.Turn(target - done, 0f);
            done = target;
        }
        testTurning = false;
    }
    /// <summary>Registers the four axes the first-person controller reads; a new level's player replaces the old ones.</summary>
    public void CreateVirtualAxes()
    {
        m_HorizontalVirtualAxis = VirtualAxes.Register(horizontalAxisName);
        m_VerticalVirtualAxis = VirtualAxes.Register(verticalAxisName);
        m_MouseXVirtualAxis = VirtualAxes.Register(mouseXAxisName);
        m_MouseYVirtualAxis = VirtualAxes.Register(mouseYAxisName);
        HookInputBeforeController();
        ControlPrefs.ApplyPad();
    }

    protected override void FixedUpdate() => InputStepOnce();

    /// <summary>
    /// One physics step of input: walk axes, look axes with the kick, kick decay, walk or run.
    /// The on-screen controls give the look as the phone game has it; the captured mouse and the
    /// pad's right stick turn the view in degrees every frame instead (see <see cref="Update"/>),
    /// so the sensitivity can be told as a distance on the desk.
    /// </summary>
    internal void InputStep(float dt)
    {
        horizontal = moveJoystick.Exists() ? moveJoystick.Horizontal : 0f;
        m_HorizontalVirtualAxis?.Update(horizontal);
        vertical = moveJoystick.Exists() ? moveJoystick.Vertical : 0f;
        m_VerticalVirtualAxis?.Update(vertical);

        bool swipe = GraphicSettingsUI.instance.Exists() && GraphicSettingsUI.instance.altControl;
        if (swipe)
        {
            float h = lookAltJoystick.Exists() ? lookAltJoystick.Horizontal : 0f;
            float v = lookAltJoystick.Exists() ? lookAltJoystick.Vertical : 0f;
            mouseX = h * lookPower * 12f;
            mouseY = addPowerY + v * lookPower * 12f;
        }
        else
        {
            float h = lookJoystick.Exists() ? lookJoystick.Horizontal : 0f;
            float v = lookJoystick.Exists() ? lookJoystick.Vertical : 0f;
            mouseX = h * lookPower;
            mouseY = addPowerY + v * lookPower;
        }
        m_MouseXVirtualAxis?.Update(mouseX);
        m_MouseYVirtualAxis?.Update(mouseY);

        if (addPowerY > 0f) addPowerY -= 5f * dt;
        else addPowerY = 0f;

        if (fpsController.Exists())
        {
            if (Runs()) { fpsController!.IsWalking = false; fpsController.StepInterval = 3f; }
            else { fpsController!.IsWalking = true; fpsController.StepInterval = 4f; }
        }
    }

    /// <summary>
    /// A stick runs when pushed forward beyond 0.9 (sideways never runs). On the keyboard the
    /// forward key runs, also together with a sideways key, so a diagonal keeps the running
    /// speed; holding the walk key walks whatever moves the player.
    /// </summary>
    private bool Runs()
    {
        if (PlayKeysLive() && ControlActions.Held(ControlActions.Walk)) return false;
        if (moveJoystick.Exists() && moveJoystick.FromKeys) return vertical > 0f && ControlActions.Held(ControlActions.Forward);
        return vertical > 0.9f;
    }

    /// <summary>This frame's look of the captured mouse and the right stick, in degrees (+Y looks up).</summary>
    private Vector2 DeviceLookDegrees()
    {
        var look = Input.Look;
        var mouse = look.Mouse * (ControlPrefs.DegreesPerPixel * lookPower);
        var pad = look.Pad * (ControlPrefs.PadDegreesPerSecond * lookPower);
        // Mouse motion is +Y down, the look is +Y up; the stick's +Y is already up.
        var deg = new Vector2(mouse.X + pad.X, -mouse.Y + pad.Y);
        if (ControlPrefs.InvertY) deg.Y = -deg.Y;
        return deg;
    }

    /// <summary>Shows the swipe pad (true) or the look joystick (false).</summary>
    public void ChangeJoystick(bool alt)
    {
        if (lookJoystick.Exists()) lookJoystick.GameObject.SetActive(!alt);
        if (lookAltJoystick.Exists()) lookAltJoystick.GameObject.SetActive(alt);
    }

    public StepSound? FindStepSound(string stepID)
    {
        foreach (var s in stepSounds)
            if (s != null && string.Equals(s.id, stepID, StringComparison.Ordinal)) return s;
        return null;
    }

    public void ChangeStepSound(string stepID)
    {
        var set = FindStepSound(stepID);
        if (set == null || !fpsController.Exists()) return;
        fpsController!.FootstepSounds = set.audioClips;
    }

    public void ResetToDefaultStepSound() => ChangeStepSound(defaultStepID);
}
