using Mechshift.Engine;

namespace Mechshift.Game.UI;

/// <summary>Runs an action when a pointer goes down on the object or anything under it that has no handler of its
/// own (a tap anywhere on a panel but its buttons).</summary>
public sealed class TapAction : Component, IPointerDownHandler
{
    public Action? OnTap;

    public void OnPointerDown(PointerEvent e) => OnTap?.Invoke();
}
