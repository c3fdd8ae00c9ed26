/*
 * Tells which control an InputBinding uses; None, the default, binds nothing.
 */
namespace Coldwake.Engine;

public enum BindingKind { None, Key, Mouse, Gamepad }
