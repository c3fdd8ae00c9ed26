namespace Coldwake.Engine;

/// <summary>One pointer this frame: the mouse (id 0) or a finger. Positions are window pixels, origin top left, +Y down.</summary>
public readonly record struct Touch(int Id, System.Numerics.Vector2 Position, System.Numerics.Vector2 Delta, TouchPhase Phase, System.Numerics.Vector2 PressPosition)
{
    public bool IsMouse => Id == Input.MousePointerId;
    /// <summary>True from Began to the last Moved/Stationary frame; false on the frame it ends.</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
