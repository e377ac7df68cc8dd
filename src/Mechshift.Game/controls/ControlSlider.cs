using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// A horizontal 0..1 slider for analogue control buttons: pressing or dragging sets <see cref="value"/> from the
/// pointer's position across the object's rectangle. An optional fill image shows the value.
/// </summary>
public sealed class ControlSlider : Behaviour, IPointerDownHandler, IDragHandler
{
    public float value;
    public bool Interactable = true;
    /// <summary>Horizontal fill image showing the value; may be null.</summary>
    public UIImage? Fill;

    public void OnPointerDown(PointerEvent e) => Track(e);
    public void OnDrag(PointerEvent e) => Track(e);

    private void Track(PointerEvent e)
    {
        if (!Interactable) return;
        var rect = SceneObject.GetComponent<UIRect>();
        if (rect == null) return;
        var r = rect.WorldRect;
        value = r.Width <= 0 ? 0f : Math.Clamp((e.Position.X - r.X) / r.Width, 0f, 1f);
    }

    protected override void OnFrame()
    {
        value = Math.Clamp(value, 0f, 1f);
        if (Fill != null) Fill.FillAmount = value;
    }
}
