namespace Coldwake.Engine;

/// <summary>Stick axes run −1..1 with +Y up (pushed away from the player); triggers 0..1.</summary>
public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }
