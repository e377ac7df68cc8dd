/*
 * Carries pointer input from UIEventSystem to components: each pointer has one PointerEvent,
 * rewritten whenever it is processed, so a handler must copy values it needs later.
 */
using System.Numerics;

namespace Mechshift.Engine;

/// <summary>A pointer event. Positions are canvas units.</summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>
    /// Position minus this pointer's previously processed position, zero the first time: (100, 50)
    /// to (104, 50) gives (4, 0).
    /// </summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The object that received the pointer-down.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The topmost raycast target under the pointer now.</summary>
    public SceneObject? Hovered { get; internal set; }
    /// <summary>
    /// Still true during OnPointerUp and OnEndDrag, then cleared; a release while true sends no
    /// click.
    /// </summary>
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
/// <summary>
/// Goes up from the hovered object, not PressTarget, when the wheel is non-zero.
/// </summary>
public interface IScrollHandler { void OnScroll(PointerEvent e, float wheel); }
