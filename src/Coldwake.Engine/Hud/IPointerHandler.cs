namespace Coldwake.Engine;

/// <summary>
/// A component that hears pointers landing on its object's HUD elements (or on a child's that has
/// no handler of its own). Down and up come in pairs; a click follows an up released on the same
/// object the pointer went down on.
/// </summary>
public interface IPointerHandler
{
    bool AcceptsPointers => true;
    void PointerDown(PointerEventData e) { }
    void PointerDrag(PointerEventData e) { }
    void PointerUp(PointerEventData e) { }
    void PointerClick(PointerEventData e) { }
}
