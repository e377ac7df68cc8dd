using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

/// <summary>
/// The gameplay control layout: the joystick bottom left, the action buttons in an arc bottom right (Fire largest),
/// a transparent drag area over the rest of the screen, the transformation and pause buttons, the registry and the
/// desktop bindings. Mirrored when the control side is left. Held on the layout's root object, with references to
/// every part for the level's controller and the combat code.
/// </summary>
public sealed class GameplayControls : Behaviour
{
    public const float JoystickDiameter = 280f;
    public const float FireDiameter = 210f;
    public const float ButtonDiameter = 130f;
    public const float ArcRadius = 300f;

    private static readonly Color Panel = UITheme.Panel.WithAlpha(0.72f);
    private static readonly Color Accent = UITheme.Accent;
    private static readonly Color Light = UITheme.Text;
    private static readonly Color Dark = UITheme.OnAccent;

    public MobileControls Registry = null!;
    public ControlBinder Binder = null!;
    public Joystick Joystick = null!;
    public MobileDrag Drag = null!;

    /// <summary>Joystick, drag area, Fire and Jump: shown in the walking forms, hidden in the car.</summary>
    public SceneObject CommonControls = null!;
    /// <summary>Punch, kick and zoom: the robot's own buttons.</summary>
    public SceneObject RobotControls = null!;
    /// <summary>The special attack, in the punch button's place; hidden until a quadruped form is in use.</summary>
    public SceneObject QuadrupedControls = null!;

    public UIButtons Fire = null!, Jump = null!, Punch = null!, Kick = null!, Special = null!, Zoom = null!;
    public UIButton TransformButton = null!;
    /// <summary>The second transformation button (to and from the quadruped) and its picture.</summary>
    public UIButton TransformButton2 = null!;
    public UIImage TransformIcon2 = null!;
    /// <summary>The transformation button's picture, which is the whole button (the form it offers:
    /// <see cref="ControlIcons.Car"/> or <see cref="ControlIcons.Robot"/>); hiding it hides the button.</summary>
    public UIImage TransformIcon = null!;
    public UIButton PauseButton = null!;

    /// <summary>Radial cool-down fills of the buttons (0 = ready).</summary>
    public UIImage PunchCooldown = null!, KickCooldown = null!, SpecialCooldown = null!;

    /// <summary>The attack buttons' registry (<see cref="UIManager.Instance"/>).</summary>
    public UIManager Buttons = null!;

    /// <summary>The control scheme on this screen: pointer capture, controls out of view, key hints.</summary>
    public PlayScheme Scheme = null!;
    /// <summary>The compact key hints (punch, kick, special, transformations) shown while the controls are out of view.</summary>
    public SceneObject KeyHints = null!;

    public bool RightControls { get; private set; } = true;

    private readonly List<(UIRect Rect, Vector2 Anchor, Vector2 Pivot, Vector2 Position)> _sided = new();

    /// <summary>Builds the layout under a canvas and returns it; the root object is the level's "all controls".
    /// The registry is created last, beside the root, so it samples the buttons after their own frame step.</summary>
    public static GameplayControls Build(Transform canvas)
    {
        var root = new SceneObject("GameplayControls", canvas);
        root.AddComponent<UIRect>().Stretch();
        var view = root.AddComponent<UIGroup>();
        var gc = root.AddComponent<GameplayControls>();

        var dragObj = new SceneObject("DragArea", root.Transform);
        dragObj.AddComponent<UIRect>().Stretch();
        dragObj.AddComponent<UIImage>().Color = Color.Clear;
        gc.Drag = dragObj.AddComponent<MobileDrag>();

        gc.CommonControls = Group("CommonControls", root.Transform);
        gc.RobotControls = Group("RobotControls", root.Transform);
        gc.QuadrupedControls = Group("QuadrupedControls", root.Transform);

        gc.Joystick = gc.BuildJoystick(gc.CommonControls.Transform);

        var fireCentre = new Vector2(-240, -240);
        Vector2 Arc(float deg) => fireCentre + new Vector2(MathF.Cos(deg * MathF.PI / 180f), -MathF.Sin(deg * MathF.PI / 180f)) * ArcRadius;

        gc.Fire = gc.ActionButton(gc.CommonControls.Transform, "FireButton", ControlAction.Fire, PressType.FloatInput, fireCentre, FireDiameter, primary: true, out _);
        gc.Jump = gc.ActionButton(gc.CommonControls.Transform, "JumpButton", ControlAction.Jump, PressType.ShortPress, Arc(195), ButtonDiameter, false, out _);
        gc.Punch = gc.ActionButton(gc.RobotControls.Transform, "PunchButton", ControlAction.Punch, PressType.ShortPress, Arc(165), ButtonDiameter, false, out gc.PunchCooldown);
        gc.Kick = gc.ActionButton(gc.RobotControls.Transform, "KickButton", ControlAction.Kick, PressType.ShortPress, Arc(135), ButtonDiameter, false, out gc.KickCooldown);
        gc.Zoom = gc.ActionButton(gc.RobotControls.Transform, "ZoomButton", ControlAction.Zoom, PressType.ShortPress, Arc(105), ButtonDiameter, false, out _);
        gc.Special = gc.ActionButton(gc.QuadrupedControls.Transform, "SpecialButton", ControlAction.Special, PressType.ShortPress, Arc(165), ButtonDiameter, false, out gc.SpecialCooldown);

        var transform = gc.TransformFace(root.Transform, Arc(75), "TransformButton", ControlAction.Transform, ControlIcons.Car);
        gc.TransformButton = transform.GetComponent<UIButton>()!;
        gc.TransformIcon = transform.GetComponent<UIImage>()!;
        // Above the arc, clear of the minimap.
        var transform2 = gc.TransformFace(root.Transform, new Vector2(-470, -690), "TransformButton2",
            ControlAction.Transform2, ControlIcons.Mouse);
        gc.TransformButton2 = transform2.GetComponent<UIButton>()!;
        gc.TransformIcon2 = transform2.GetComponent<UIImage>()!;
        var pause = gc.ClickButton(root.Transform, "PauseButton", ControlAction.Pause, new Vector2(1, 0), new Vector2(-100, 100), 110, sided: false);
        gc.PauseButton = pause.GetComponent<UIButton>()!;

        gc.QuadrupedControls.SetActive(false);

        gc.Binder = root.AddComponent<ControlBinder>();
        gc.Binder.joystick = gc.Joystick;
        gc.Binder.drag = gc.Drag;
        gc.Binder.Bind(ControlAction.Fire, gc.Fire.SceneObject);
        gc.Binder.Bind(ControlAction.Jump, gc.Jump.SceneObject);
        gc.Binder.Bind(ControlAction.Punch, gc.Punch.SceneObject);
        gc.Binder.Bind(ControlAction.Kick, gc.Kick.SceneObject);
        gc.Binder.Bind(ControlAction.Zoom, gc.Zoom.SceneObject);
        gc.Binder.Bind(ControlAction.Special, gc.Special.SceneObject);
        gc.Binder.Bind(ControlAction.Transform, transform);
        gc.Binder.Bind(ControlAction.Transform2, transform2);
        gc.Binder.Bind(ControlAction.Pause, pause);

        // Beside the layout, not inside it: hiding all controls (a transformation) must not freeze the registry;
        // the hidden buttons reset and the registry reads them as released.
        var regObj = new SceneObject("MobileControls", canvas);
        var reg = regObj.AddComponent<MobileControls>();
        reg.mobileDrag = gc.Drag;
        reg.fixedJoystick = gc.Joystick;
        reg.FireBtn = gc.Fire;
        reg.JumpBtn = gc.Jump;
        reg.ZoomBtn = gc.Zoom;
        reg.PunchBtn = gc.Punch;
        reg.KickBtn = gc.Kick;
        reg.AntSpecialAttackBtn = gc.Special;
        gc.Registry = reg;
        gc.Buttons = AttackButtons(canvas, gc);

        gc.KeyHints = BuildKeyHints(canvas, new[] { gc.Punch.SceneObject, gc.Kick.SceneObject, gc.Special.SceneObject, transform, transform2 });
        gc.Scheme = new SceneObject("ControlScheme", canvas).AddComponent<PlayScheme>();
        gc.Scheme.controlsView = view;
        gc.Scheme.keyHints = gc.KeyHints;

        gc.SetRightControls(ControlSide.IsRightControls());
        return gc;
    }

    /// <summary>The scene's registry of the attack buttons, beside the input registry; the buttons set its flags.</summary>
    private static UIManager AttackButtons(Transform canvas, GameplayControls gc)
    {
        var ui = new SceneObject("UIManager", canvas).AddComponent<UIManager>();
        ui.zoomBtn = gc.Zoom.SceneObject;
        ui.jumpBtn = gc.Jump.SceneObject;
        ui.kickBtn = gc.Kick.SceneObject;
        ui.punchBtn = gc.Punch.SceneObject;
        ui.playerFireBtn = gc.Fire.SceneObject;
        ui.kickFillBar = gc.KickCooldown;
        ui.pnchFillBar = gc.PunchCooldown;
        // The quadruped fires with the shared Fire button; its attack is the special button.
        ui.antFireBtn = gc.Fire.SceneObject;
        ui.antAttackBtn = gc.Special.SceneObject;
        ui.antAttackFillBar = gc.SpecialCooldown;
        gc.Punch.SceneObject.GetComponent<UIButton>()?.AddListener(ui.Punch);
        gc.Kick.SceneObject.GetComponent<UIButton>()?.AddListener(ui.Kick);
        gc.Special.SceneObject.GetComponent<UIButton>()?.AddListener(ui.AntSpecialAttack);
        gc.Fire.SceneObject.GetComponent<UIButton>()?.AddListener(ui.AntFire);
        return ui;
    }

    /// <summary>A row of compact hints at the bottom centre, one per button, each mirroring its button.</summary>
    private static SceneObject BuildKeyHints(Transform canvas, SceneObject[] buttons)
    {
        var row = new SceneObject("KeyHints", canvas);
        // The bottom edge is free in play (the ad stand-in's banner keeps out of play).
        row.AddComponent<UIRect>().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28),
            new Vector2(KeyHint.Size, KeyHint.Size + 30));
        var hints = new List<KeyHint>();
        foreach (var b in buttons)
        {
            var source = b.GetComponent<ActionButton>()!;
            var o = new SceneObject(b.Name + "Hint", row.Transform);
            o.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero,
                new Vector2(KeyHint.Size, KeyHint.Size + 30));
            var body = new SceneObject("Body", o.Transform);
            body.AddComponent<UIRect>().Stretch();
            var discObj = new SceneObject("Disc", body.Transform);
            discObj.AddComponent<UIRect>().At(0.5f, 0, 0, 0, KeyHint.Size, KeyHint.Size);
            var disc = discObj.AddComponent<UIImage>();
            disc.Shape = ImageShape.Circle;
            disc.Color = Panel;
            disc.BorderColor = Accent.WithAlpha(0.8f);
            disc.BorderWidth = 2;
            disc.RaycastTarget = false;
            // A transformation button's picture is a whole button: it fills the hint instead of sitting on a disc.
            bool face = source.Cooldown == null;
            if (face) disc.Color = disc.BorderColor = Color.Clear;
            var iconObj = new SceneObject("Icon", discObj.Transform);
            float iconSize = KeyHint.Size * (face ? 1f : 0.6f);
            iconObj.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, iconSize, iconSize);
            var icon = iconObj.AddComponent<UIImage>();
            icon.Sprite = source.Icon?.Sprite;
            icon.Color = face ? Color.White : Light;
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var cdObj = new SceneObject("Cooldown", discObj.Transform);
            cdObj.AddComponent<UIRect>().Stretch();
            var cd = cdObj.AddComponent<UIImage>();
            cd.Shape = ImageShape.Circle;
            cd.Color = new Color(0, 0, 0, 0.65f);
            cd.FillMethod = FillMethod.Radial360;
            cd.FillAmount = 0f;
            cd.RaycastTarget = false;
            var keyObj = new SceneObject("Key", body.Transform);
            keyObj.AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 28));
            var key = keyObj.AddComponent<UIText>();
            key.FontSize = 22;
            key.Bold = true;
            key.Color = Light;
            key.Wrap = false;
            key.Alignment = TextAlign.Center;
            key.ShadowColor = Dark.WithAlpha(0.8f);
            var hint = o.AddComponent<KeyHint>();
            hint.source = source;
            hint.icon = icon;
            hint.cooldown = cd;
            hint.key = key;
            hint.body = body;
            hints.Add(hint);
        }
        row.AddComponent<KeyHintRow>().hints.AddRange(hints);
        row.SetActive(false);
        return row;
    }

    /// <summary>Puts the action buttons on the right (joystick left) or mirrors the layout.</summary>
    public void SetRightControls(bool right)
    {
        RightControls = right;
        foreach (var (rect, anchor, pivot, pos) in _sided)
        {
            var a = right ? anchor : new Vector2(1 - anchor.X, anchor.Y);
            var pv = right ? pivot : new Vector2(1 - pivot.X, pivot.Y);
            var p = right ? pos : new Vector2(-pos.X, pos.Y);
            rect.Place(a, a, pv, p, rect.Size);
        }
    }

    private static SceneObject Group(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Stretch();
        return o;
    }

    private void Side(UIRect r) => _sided.Add((r, r.AnchorMin, r.Pivot, r.Position));

    private Joystick BuildJoystick(Transform parent)
    {
        var o = new SceneObject("Joystick", parent);
        var rect = o.AddComponent<UIRect>().At(0, 1, 250, -250, JoystickDiameter, JoystickDiameter);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        Side(rect);
        var bg = o.AddComponent<UIImage>();
        bg.Shape = ImageShape.Circle;
        bg.Color = Panel;
        bg.BorderColor = Accent.WithAlpha(0.8f);
        bg.BorderWidth = 3;
        var inner = new SceneObject("Ring", o.Transform);
        inner.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, JoystickDiameter * 0.56f, JoystickDiameter * 0.56f);
        var ring = inner.AddComponent<UIImage>();
        ring.Shape = ImageShape.Circle;
        ring.Color = Color.Clear;
        ring.BorderColor = Light.WithAlpha(0.25f);
        ring.BorderWidth = 2;
        ring.RaycastTarget = false;
        var knob = new SceneObject("Knob", o.Transform);
        var kr = knob.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 120, 120);
        var ki = knob.AddComponent<UIImage>();
        ki.Shape = ImageShape.Circle;
        ki.Color = Light.WithAlpha(0.92f);
        ki.BorderColor = Accent;
        ki.BorderWidth = 4;
        ki.RaycastTarget = false;
        var j = o.AddComponent<Joystick>();
        j.Handle = kr;
        j.HandleRange = 0.62f;
        return j;
    }

    private UIButtons ActionButton(Transform parent, string name, ControlAction action, PressType type, Vector2 pos,
        float diameter, bool primary, out UIImage cooldown)
    {
        var o = MakeRound(parent, name, action, new Vector2(1, 1), pos, diameter, primary, sided: true, out cooldown);
        var b = o.AddComponent<UIButtons>();
        b.pressType = type;
        return b;
    }

    private SceneObject ClickButton(Transform parent, string name, ControlAction action, Vector2 anchor, Vector2 pos, float diameter, bool sided)
    {
        // Only action buttons cool down.
        return MakeRound(parent, name, action, anchor, pos, diameter, false, sided, out _, withCooldown: false);
    }

    private SceneObject TransformFace(Transform parent, Vector2 pos, string name, ControlAction action, Sprite picture)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>().Place(Vector2.One, Vector2.One, new Vector2(0.5f), pos, new Vector2(ButtonDiameter));
        Side(rect);
        var face = o.AddComponent<UIImage>();
        face.Sprite = picture;
        face.PreserveAspect = true;
        o.AddComponent<UIButton>();
        var view = o.AddComponent<ActionButton>();
        view.Action = action;
        view.Icon = face;
        (view.Badge, view.BadgeText) = KeyBadge(o.Transform, ButtonDiameter);
        return o;
    }

    private static (UIImage, UIText) KeyBadge(Transform button, float diameter)
    {
        var badgeObj = new SceneObject("KeyBadge", button);
        float off = diameter * 0.5f * 0.7071f;
        badgeObj.AddComponent<UIRect>().At(0.5f, 0.5f, off, -off, 48, 34);
        var badge = badgeObj.AddComponent<UIImage>();
        badge.Shape = ImageShape.RoundedRectangle;
        badge.CornerRadius = 10;
        badge.Color = Dark.WithAlpha(0.92f);
        badge.BorderColor = Accent;
        badge.BorderWidth = 2;
        badge.RaycastTarget = false;
        var textObj = new SceneObject("Text", badgeObj.Transform);
        textObj.AddComponent<UIRect>().Stretch(3);
        var text = textObj.AddComponent<UIText>();
        text.FontSize = 22;
        text.Bold = true;
        text.Color = Light;
        text.Wrap = false;
        return (badge, text);
    }

    private SceneObject MakeRound(Transform parent, string name, ControlAction action, Vector2 anchor, Vector2 pos,
        float diameter, bool primary, bool sided, out UIImage cooldown, bool withCooldown = true)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>().Place(anchor, anchor, new Vector2(0.5f), pos, new Vector2(diameter));
        if (sided) Side(rect);
        var bg = o.AddComponent<UIImage>();
        bg.Shape = ImageShape.Circle;
        bg.Color = primary ? Accent : Panel;
        bg.BorderColor = primary ? Light.WithAlpha(0.9f) : Accent;
        bg.BorderWidth = 3;
        o.AddComponent<UIButton>();

        var iconObj = new SceneObject("Icon", o.Transform);
        iconObj.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, diameter * 0.56f, diameter * 0.56f);
        var icon = iconObj.AddComponent<UIImage>();
        icon.Sprite = ControlIcons.For(action);
        icon.Color = primary ? Dark : Light;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var cdObj = new SceneObject("Cooldown", o.Transform);
        if (!withCooldown) cdObj.SetActive(false);
        cdObj.AddComponent<UIRect>().Stretch();
        cooldown = cdObj.AddComponent<UIImage>();
        cooldown.Shape = ImageShape.Circle;
        cooldown.Color = new Color(0, 0, 0, 0.6f);
        cooldown.FillMethod = FillMethod.Radial360;
        cooldown.FillAmount = 0f;
        cooldown.RaycastTarget = false;

        var (badge, text) = KeyBadge(o.Transform, diameter);

        var view = o.AddComponent<ActionButton>();
        view.Action = action;
        view.Icon = icon;
        view.Badge = badge;
        view.BadgeText = text;
        view.Cooldown = cooldown;
        return o;
    }
}
