using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). Pressing on it jumps the
/// value to the pointer, dragging follows the pointer. The fill image (horizontal fill) and the handle (anchored at
/// the value's fraction of the track) show the value. Put it on an object with a <see cref="UIRect"/> (the track) and
/// a raycast-target image. A non-interactable slider ignores the pointer and shows at 40 % opacity.
/// </summary>
public sealed class UISlider : Component, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    private float _value;
    private bool _dimmed;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    /// <summary>Filled from the left to the value's fraction.</summary>
    public UIImage? Fill;
    /// <summary>Moved along the track; its x anchors are set to the fraction.</summary>
    public UIRect? Handle;

    /// <summary>Raised when the value changes (by the pointer or by code).</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>0..1 position of the value between the ends.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) ValueChanged?.Invoke(v);
    }

    protected override void OnCreate() => Set(_value, notify: false);

    public void OnPointerDown(PointerEvent e) => FollowPointer(e.Position);
    public void OnBeginDrag(PointerEvent e) => FollowPointer(e.Position);
    public void OnDrag(PointerEvent e) => FollowPointer(e.Position);

    private void FollowPointer(Vector2 canvasPos)
    {
        if (!Interactable) return;
        var r = SceneObject.GetComponent<UIRect>();
        if (r == null) return;
        var w = r.WorldRect;
        if (w.Width <= 0) return;
        NormalizedValue = (canvasPos.X - w.X) / w.Width;
    }

    private void UpdateVisuals()
    {
        float f = Math.Clamp(NormalizedValue, 0, 1);
        if (Fill != null)
        {
            if (Fill.FillMethod == FillMethod.None) Fill.FillMethod = FillMethod.Horizontal;
            Fill.FillAmount = f;
        }
        if (Handle != null && (Handle.AnchorMin.X != f || Handle.AnchorMax.X != f))
        {
            Handle.AnchorMin = Handle.AnchorMin with { X = f };
            Handle.AnchorMax = Handle.AnchorMax with { X = f };
            Handle.Invalidate();
        }
    }

    protected override void OnFrame()
    {
        if (Interactable == !_dimmed) return;
        _dimmed = !Interactable;
        var tint = _dimmed ? new Color(1, 1, 1, 0.4f) : Color.White;
        foreach (var g in SceneObject.GetComponentsInChildren<UIGraphic>(includeInactive: true)) g.Tint = tint;
    }
}
