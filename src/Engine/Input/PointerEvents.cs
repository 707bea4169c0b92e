using System.Numerics;

namespace KidMotion.Engine.Input;

/// <summary>A pointer event in canvas units.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta);

/// <summary>
/// Implemented by components that take the pointer (buttons, toggles, scroll views). The topmost
/// active one under a press receives it; drags and the release go to the one that took the press.
/// </summary>
public interface IPointerHandler
{
    /// <summary>False to let presses pass through (e.g. a non-interactable control still blocks: return true).</summary>
    bool BlocksPointer { get; }
    void OnPointerDown(PointerEvent e);
    void OnDrag(PointerEvent e);
    /// <param name="inside">whether the release happened over the node (a tap)</param>
    void OnPointerUp(PointerEvent e, bool inside);
}

/// <summary>Components that take mouse-wheel scrolling when the pointer is over them.</summary>
public interface IScrollHandler
{
    void OnScroll(float delta);
}
