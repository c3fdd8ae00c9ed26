/*
 * Tells what a pointer is doing in one frame.
 */
namespace Coldwake.Engine;

/// <summary>
/// Touch.IsDown is true for the first three only.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
