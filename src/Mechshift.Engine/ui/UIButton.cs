using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// A clickable element: click handlers added at run time run when a press is released over it. Hover brightens its
/// image 10 %, a press scales it to 0.95 (0.1 s ease, real time), a non-interactable button shows at 40 % opacity and
/// ignores the pointer.
/// </summary>
public sealed class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private readonly List<Action> _onClick = new();
    private bool _hover, _pressed;
    private float _scale = 1f;
    // The scale others give the button (a layout, a tween); the press factor is applied on top of it.
    private Vector3 _restScale = Vector3.One;
    private Vector3? _applied;

    public bool Interactable = true;
    /// <summary>The image tinted by the button's state; defaults to the image on the same object.</summary>
    public UIGraphic? TargetGraphic;
    public float PressedScale = 0.95f;

    /// <summary>Times this button was clicked (tests and tools).</summary>
    public int ClickCount { get; private set; }

    public void AddListener(Action a) => _onClick.Add(a);
    public void RemoveAllListeners() => _onClick.Clear();
    public int ListenerCount => _onClick.Count;

    /// <summary>Runs the click handlers as a click would (when interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        ClickCount++;
        foreach (var a in _onClick.ToArray())
        {
            try { a(); }
            catch (Exception e)
            {
                Log.Error($"Click handler of '{Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Runtime.ReportHookError(e);
            }
        }
    }

    protected override void OnCreate()
    {
        TargetGraphic ??= SceneObject.GetComponent<UIGraphic>();
    }

    public void OnPointerDown(PointerEvent e) { if (Interactable) _pressed = true; }
    public void OnPointerUp(PointerEvent e) => _pressed = false;
    public void OnPointerClick(PointerEvent e) => Click();
    public void OnPointerEnter(PointerEvent e) => _hover = true;
    public void OnPointerExit(PointerEvent e) => _hover = false;

    protected override void OnDeactivated()
    {
        _hover = _pressed = false;
        _scale = 1f;
        ApplyLook();
        _applied = null;
    }

    protected override void OnFrame()
    {
        float target = _pressed && Interactable ? PressedScale : 1f;
        // 0.1 s ease toward the target scale, in real time so it works while paused.
        float k = 1f - MathF.Exp(-Mechshift.Engine.Time.UnscaledDelta / 0.033f);
        _scale += (target - _scale) * k;
        if (MathF.Abs(_scale - target) < 0.001f) _scale = target;
        ApplyLook();
    }

    private int _lookState = -1;

    private void ApplyLook()
    {
        var s = Transform.LocalScale;
        if (_applied != s) _restScale = s;
        var want = new Vector3(_restScale.X * _scale, _restScale.Y * _scale, _restScale.Z);
        if (want != s) Transform.LocalScale = want;
        _applied = want;
        int state = !Interactable ? 0 : _pressed ? 1 : _hover ? 2 : 3;
        if (state == _lookState || TargetGraphic == null) return;
        bool wasDisabled = _lookState == 0;
        _lookState = state;
        TargetGraphic.Tint = state switch
        {
            0 => new Color(1, 1, 1, 0.4f),
            1 => new Color(0.9f, 0.9f, 0.9f),
            2 => new Color(1.1f, 1.1f, 1.1f),
            _ => Color.White,
        };
        if (state == 0 || wasDisabled)
        {
            // A kept list: a button greyed and back in play (a form's button) makes none.
            _graphics.Clear();
            SceneObject.GetComponentsInChildren(_graphics);
            foreach (var g in _graphics)
                if (g != TargetGraphic) g.Tint = state == 0 ? new Color(1, 1, 1, 0.4f) : Color.White;
            _graphics.Clear();
        }
    }

    private readonly List<UIGraphic> _graphics = new(8);
}
