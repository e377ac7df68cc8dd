using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

/// <summary>
/// The car form's on-screen controls: steer left and right on the joystick's side, accelerate and brake/reverse on
/// the action side, all held buttons whose value ramps in over a fifth of a second. W/S or up/down and A/D or
/// left/right press them like a finger, and the badges show those keys. The buttons are the registry's
/// <see cref="MobileControls.UpBtn"/>, <see cref="MobileControls.DownBtn"/>, <see cref="MobileControls.LeftBtn"/> and
/// <see cref="MobileControls.RightBtn"/>.
/// </summary>
public sealed class CarControls : Behaviour
{
    public const float PedalDiameter = 190f;
    public const float SteerDiameter = 170f;

    private static readonly Color Panel = UITheme.Panel.WithAlpha(0.72f);

    public UIButtons SteerLeft = null!, SteerRight = null!, Accelerate = null!, Brake = null!;
    public bool RightControls { get; private set; } = true;

    private readonly List<(UIRect Rect, Vector2 Anchor, Vector2 Position)> _sided = new();

    /// <summary>Builds the layout (named "VehicleControls", inactive) under <paramref name="parent"/> and registers its
    /// buttons with <paramref name="registry"/> when given.</summary>
    public static CarControls Build(Transform parent, MobileControls? registry)
    {
        var root = new SceneObject("VehicleControls", parent);
        root.AddComponent<UIRect>().Stretch();
        var cc = root.AddComponent<CarControls>();
        var t = root.Transform;
        // Steering bottom left (joystick side), pedals bottom right (action side).
        cc.SteerLeft = cc.Button(t, "SteerLeftButton", new Vector2(0, 1), new Vector2(150, -190), SteerDiameter, Arrow(-90), "A", false);
        cc.SteerRight = cc.Button(t, "SteerRightButton", new Vector2(0, 1), new Vector2(360, -190), SteerDiameter, Arrow(90), "D", false);
        cc.Brake = cc.Button(t, "BrakeButton", new Vector2(1, 1), new Vector2(-400, -170), PedalDiameter, Arrow(180), "S", false);
        cc.Accelerate = cc.Button(t, "AccelerateButton", new Vector2(1, 1), new Vector2(-190, -250), PedalDiameter * 1.1f, Arrow(0), "W", true);

        var keys = root.AddComponent<CarKeys>();
        keys.Bind(cc.Accelerate.SceneObject, Key.W, Key.Up);
        keys.Bind(cc.Brake.SceneObject, Key.S, Key.Down);
        keys.Bind(cc.SteerLeft.SceneObject, Key.A, Key.Left);
        keys.Bind(cc.SteerRight.SceneObject, Key.D, Key.Right);

        if (registry != null)
        {
            registry.UpBtn = cc.Accelerate;
            registry.DownBtn = cc.Brake;
            registry.LeftBtn = cc.SteerLeft;
            registry.RightBtn = cc.SteerRight;
        }
        cc.SetRightControls(ControlSide.IsRightControls());
        root.SetActive(false);
        return cc;
    }

    /// <summary>Pedals on the right (steering left), or mirrored.</summary>
    public void SetRightControls(bool right)
    {
        RightControls = right;
        foreach (var (rect, anchor, pos) in _sided)
        {
            var a = right ? anchor : new Vector2(1 - anchor.X, anchor.Y);
            var p = right ? pos : new Vector2(-pos.X, pos.Y);
            rect.Place(a, a, new Vector2(0.5f), p, rect.Size);
        }
    }

    private UIButtons Button(Transform parent, string name, Vector2 anchor, Vector2 pos, float diameter, Sprite icon, string key, bool primary)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>().Place(anchor, anchor, new Vector2(0.5f), pos, new Vector2(diameter));
        _sided.Add((rect, anchor, pos));
        var bg = o.AddComponent<UIImage>();
        bg.Shape = ImageShape.Circle;
        bg.Color = primary ? UITheme.Accent : Panel;
        bg.BorderColor = primary ? UITheme.Text.WithAlpha(0.9f) : UITheme.Accent;
        bg.BorderWidth = 3;
        o.AddComponent<UIButton>();

        var iconObj = new SceneObject("Icon", o.Transform);
        iconObj.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, diameter * 0.5f, diameter * 0.5f);
        var img = iconObj.AddComponent<UIImage>();
        img.Sprite = icon;
        img.Color = primary ? UITheme.OnAccent : UITheme.Text;
        img.PreserveAspect = true;
        img.RaycastTarget = false;

        var badgeObj = new SceneObject("KeyBadge", o.Transform);
        float off = diameter * 0.5f * 0.7071f;
        badgeObj.AddComponent<UIRect>().At(0.5f, 0.5f, off, -off, 44, 34);
        var badge = badgeObj.AddComponent<UIImage>();
        badge.Shape = ImageShape.RoundedRectangle;
        badge.CornerRadius = 10;
        badge.Color = UITheme.OnAccent.WithAlpha(0.92f);
        badge.BorderColor = UITheme.Accent;
        badge.BorderWidth = 2;
        badge.RaycastTarget = false;
        var textObj = new SceneObject("Text", badgeObj.Transform);
        textObj.AddComponent<UIRect>().Stretch(3);
        var text = textObj.AddComponent<UIText>();
        text.Text = key;
        text.FontSize = 22;
        text.Bold = true;
        text.Color = UITheme.Text;
        text.Wrap = false;
        text.Alignment = TextAlign.Center;

        var b = o.AddComponent<UIButtons>();
        b.pressType = PressType.FloatInput;
        return b;
    }

    /// <summary>A double chevron pointing up turned by <paramref name="degrees"/> (clockwise on screen).</summary>
    private static Sprite Arrow(float degrees) => Arrows.GetOrAdd((int)degrees, d =>
    {
        float a = d * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Sprite(ControlIcons.Paint($"icon-car-arrow-{d}", p =>
        {
            // Into the arrow's own frame (y down, pointing to −y).
            var q = new Vector2(c * p.X + s * p.Y, -s * p.X + c * p.Y);
            float one = Chevron(q, -0.42f), two = Chevron(q, 0.08f);
            return MathF.Min(one, two);
        }));
    });

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Sprite> Arrows = new();

    private static float Chevron(Vector2 p, float tipY)
    {
        var tip = new Vector2(0, tipY);
        return MathF.Min(Segment(p, new Vector2(-0.5f, tipY + 0.42f), tip, 0.18f), Segment(p, tip, new Vector2(0.5f, tipY + 0.42f), 0.18f));
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - w / 2;
    }
}

/// <summary>
/// Presses the car buttons from the keyboard with virtual fingers at their centres, so a key gives exactly what a
/// finger gives; a hidden or covered button is not pressed. Fingers are released when the controls hide.
/// </summary>
public sealed class CarKeys : Behaviour
{
    private readonly KeyFingers _fingers = new(300);
    private UIEventSystem? _events;

    public void Bind(SceneObject target, params Key[] keys) => _fingers.Add(target, () => PlayInput.Enabled && AnyHeld(keys));

    private static bool AnyHeld(Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (Input.GetKey(keys[i])) return true;
        return false;
    }

    protected override void OnActivated()
    {
        _events = UIEventSystem.Instance;
        if (_events != null) _events.BeforePointers += PreStep;
    }

    protected override void OnDeactivated()
    {
        if (_events != null) _events.BeforePointers -= PreStep;
        _fingers.ReleaseAll(_events);
        _events = null;
    }

    private void PreStep()
    {
        var es = _events;
        if (es == null || !IsActiveAndEnabled) return;
        _fingers.Step(es, es.Focused != null || ControlBindings.Capturing);
    }
}

