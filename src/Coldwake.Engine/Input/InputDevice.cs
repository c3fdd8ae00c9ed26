namespace Coldwake.Engine;

/// <summary>
/// The kind of device the player used last. The HUD follows it: the phone's on-screen sticks and
/// buttons show only while fingers play, key hints name the pad's buttons while a pad plays.
/// </summary>
public enum InputDevice { KeyboardMouse, Gamepad, Touch }
