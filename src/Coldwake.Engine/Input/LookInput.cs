using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// This frame's look motion of the captured mouse and the gamepad's right stick, read as the frame
/// starts. The game turns the view by it every frame, not every physics step, so motion read
/// before a frame shows in the picture drawn at its end and a screen faster than the steps turns
/// smoothly. While time is stalled (the pause menu, the death screen) it reads nothing, so a stick
/// held over those screens does not swing the view.
/// </summary>
public sealed class LookInput
{
    /// <summary>Below this time scale the game counts as stalled.</summary>
    public const float StalledTimeScale = 0.1f;

    /// <summary>The right stick's dead zone (0..1) and response curve (the pushed length is raised to this power).</summary>
    public float PadDeadZone = 0.15f;
    public float PadCurve = 2f;

    /// <summary>Captured mouse motion of this frame, pixels, +Y down.</summary>
    public Vector2 Mouse { get; private set; }
    /// <summary>Right-stick push of this frame in stick-seconds (shaped push × unscaled seconds), +Y up.</summary>
    public Vector2 Pad { get; private set; }

    internal void FrameStart(InputState s, TimeState time)
    {
        if (time.TimeScale < StalledTimeScale) { Mouse = Pad = Vector2.Zero; return; }
        Mouse = s.CursorLocked ? s.MouseDelta : Vector2.Zero;
        Pad = StickShape.Apply(s.RightStick, PadDeadZone, PadCurve) * time.UnscaledDeltaTime;
    }

    public void Clear() => Mouse = Pad = Vector2.Zero;
}
