using Coldwake.Engine;

namespace Coldwake.Game;

// The input half of the player: on-screen controls to virtual axes, walking and running, footsteps.
public partial class PlayerController
{
    /// <summary>Registers the four axes the first-person controller reads; a new level's player replaces the old ones.</summary>
    public void CreateVirtualAxes()
    {
        m_HorizontalVirtualAxis = VirtualAxes.Register(horizontalAxisName);
        m_VerticalVirtualAxis = VirtualAxes.Register(verticalAxisName);
        m_MouseXVirtualAxis = VirtualAxes.Register(mouseXAxisName);
        m_MouseYVirtualAxis = VirtualAxes.Register(mouseYAxisName);
    }

    protected override void FixedUpdate() => InputStep(Time.DeltaTime);

    /// <summary>One physics step of input: walk axes, look axes with the kick, kick decay, walk or run.</summary>
    internal void InputStep(float dt)
    {
        horizontal = moveJoystick.Exists() ? moveJoystick!.Horizontal : 0f;
        m_HorizontalVirtualAxis?.Update(horizontal);
        vertical = moveJoystick.Exists() ? moveJoystick!.Vertical : 0f;
        m_VerticalVirtualAxis?.Update(vertical);

        bool swipe = GraphicSettingsUI.instance.Exists() && GraphicSettingsUI.instance!.altControl;
        if (swipe)
        {
            float h = lookAltJoystick.Exists() ? lookAltJoystick!.Horizontal : 0f;
            float v = lookAltJoystick.Exists() ? lookAltJoystick!.Vertical : 0f;
            mouseX = h * lookPower * 12f;
            mouseY = addPowerY + v * lookPower * 12f;
        }
        else
        {
            float h = lookJoystick.Exists() ? lookJoystick!.Horizontal : 0f;
            float v = lookJoystick.Exists() ? lookJoystick!.Vertical : 0f;
            mouseX = h * lookPower;
            mouseY = addPowerY + v * lookPower;
        }
        m_MouseXVirtualAxis?.Update(mouseX);
        m_MouseYVirtualAxis?.Update(mouseY);

        if (addPowerY > 0f) addPowerY -= 5f * dt;
        else addPowerY = 0f;

        if (fpsController.Exists())
        {
            if (vertical > 0.9f) { fpsController!.IsWalking = false; fpsController.StepInterval = 3f; }
            else { fpsController!.IsWalking = true; fpsController.StepInterval = 4f; }
        }
    }

    /// <summary>Shows the swipe pad (true) or the look joystick (false).</summary>
    public void ChangeJoystick(bool alt)
    {
        if (lookJoystick.Exists()) lookJoystick!.GameObject.SetActive(!alt);
        if (lookAltJoystick.Exists()) lookAltJoystick!.GameObject.SetActive(alt);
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
