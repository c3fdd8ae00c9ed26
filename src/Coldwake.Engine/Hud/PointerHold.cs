namespace Coldwake.Engine;

/// <summary>
/// Which pointer holds a control, if any. The empty default is "none", which is also what a fresh
/// copy of a template starts with.
/// </summary>
internal struct PointerHold
{
    private bool active;
    private int id;

    public readonly bool Active => active;
    public readonly bool Is(int pointer) => active && id == pointer;
    public bool Take(int pointer) { if (active) return false; active = true; id = pointer; return true; }
    public void Clear() { active = false; id = 0; }
}
