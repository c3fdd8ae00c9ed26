using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// The look motion of the captured mouse and the gamepad's right stick, handed to the physics
/// steps that turn the view. It is gathered when the frame starts, before its steps, so the
/// motion read just before a frame turns the view drawn at the end of that same frame. At a
/// frame rate above the step rate some frames run no step: their motion waits for the next step.
/// While time is stalled (the pause menu, the death screen) nothing is gathered, so a stick held
/// over those screens does not swing the view once play goes on.
/// </summary>
public sealed class LookInput
{
    /// <summary>Below this time scale the game counts as stalled.</summary>
    public const float StalledTimeScale = 0.1f;

    /// <summary>The right stick's dead zone (0..1) and response curve (the pushed length is raised to this power).</summary>
    public float PadDeadZone = 0.15f;
    public float PadCurve = 2f;

    private Vector2 gatheredMouse, gatheredPad;

    /// <summary>Captured mouse motion for this physics step, pixels, +Y down.</summary>
    public Vector2 MouseStep { get; private set; }
    /// <summary>Right-stick push for this step in stick-seconds (shaped push × unscaled seconds), +Y up.</summary>
    public Vector2 PadStep { get; private set; }

    internal void FrameStart(InputState s, TimeState time)
    {
        if (time.TimeScale < StalledTimeScale)
        {
            gatheredMouse = gatheredPad = Vector2.Zero;
            MouseStep = PadStep = Vector2.Zero;
            return;
        }
        if (s.CursorLocked) gatheredMouse += s.MouseDelta;
        gatheredPad += StickShape.Apply(s.RightStick, PadDeadZone, PadCurve) * time.UnscaledDeltaTime;
        int steps = time.StepsThisFrame;
        if (steps <= 0) { MouseStep = PadStep = Vector2.Zero; return; }
        MouseStep = gatheredMouse / steps;
        PadStep = gatheredPad / steps;
        gatheredMouse = gatheredPad = Vector2.Zero;
    }

    /// <summary>Drops what was gathered (a new scene, the focus lost).</summary>
    public void Clear()
    {
        gatheredMouse = gatheredPad = Vector2.Zero;
        MouseStep = PadStep = Vector2.Zero;
    }
}
