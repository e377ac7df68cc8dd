using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Turns pointer-down and pointer-up on a control button into a boolean <see cref="isInput"/> and an analogue
/// <see cref="floatingInput"/> (0..1), by <see cref="pressType"/>. The registry (<see cref="MobileControls"/>) samples
/// both every frame. All state resets when the button's object is activated or deactivated, so switching control
/// panels never leaves a press, toggle or ramp behind.
/// </summary>
public sealed class UIButtons : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public PressType pressType = PressType.ShortPress;
    public bool pressing;
    public UIButton? button;
    public ControlSlider? slider;
    public float floatingInput;
    public bool isInput;
    /// <summary>Ramp speed of <see cref="floatingInput"/>, units per second (0 to 1 in 0.2 s).</summary>
    public float sensitivity = 5f;
    public bool isPressed;

    protected override void OnCreate()
    {
        button = SceneObject.GetComponent<UIButton>();
        slider = SceneObject.GetComponent<ControlSlider>();
    }

    protected override void OnActivated() => ResetState();
    protected override void OnDeactivated() => ResetState();

    private void ResetState()
    {
        isPressed = false;
        pressing = false;
        isInput = false;
        floatingInput = 0f;
    }

    public void OnPointerDown(PointerEvent e)
    {
        isPressed = true;
        pressing = true;
        isInput = pressType == PressType.Toggle ? !isInput : true;
    }

    public void OnPointerUp(PointerEvent e)
    {
        isPressed = false;
        pressing = false;
        if (pressType != PressType.Toggle) isInput = false;
    }

    protected override void OnFrame()
    {
        switch (pressType)
        {
            case PressType.ShortPress:
                if (button != null)
                {
                    if (isPressed && pressing) { isInput = true; isPressed = false; }
                    else if (!isPressed) isInput = false;
                }
                else if (!isPressed) isInput = false;
                break;
            case PressType.Toggle:
                break;
            case PressType.FloatInput:
                FloatStep();
                break;
        }
    }

    private void FloatStep()
    {
        if (button != null && !button.Interactable)
        {
            pressing = false;
            floatingInput = 0f;
            return;
        }
        if (slider != null && !slider.Interactable)
        {
            pressing = false;
            floatingInput = 0f;
            slider.value = 0f;
            return;
        }
        if (slider != null)
        {
            floatingInput = pressing ? slider.value : 0f;
            slider.value = floatingInput;
        }
        else
        {
            floatingInput += (pressing ? sensitivity : -sensitivity) * Mechshift.Engine.Time.Delta;
        }
        if (floatingInput < 0f) floatingInput = 0f;
        else if (floatingInput > 1f) floatingInput = 1f;
    }
}
