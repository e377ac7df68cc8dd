/*
 * Builds a stand-alone screen for exercising the on-screen controls and polls the control registry
 * every frame to print what it holds. The scene builder creates the canvas, the control layout,
 * the read-out panel and a row of tool buttons, whose listeners flip state on the controls or open
 * the rebinding panel. ControlsReadout needs its Controls field set and its Build run before the
 * first frame, because OnFrame writes to the summary text created there. After that OnFrame pulls
 * values from MobileControls.Instance and pushes them into the rows, the counters and the attack
 * bars.
 */
using System.Globalization;
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>
/// A development scene for trying the gameplay controls: the real layout with its bindings, a live read-out of every
/// registry value, stand-in cool-downs for punch, kick and the special attack, and switches for the control side,
/// the quadruped's buttons and the rebinding panel.
/// </summary>
public static class ControlsTestScene
{
    [SceneBuilder("ControlsTest", Development = true)]
    public static void Build(Scene _)
    {
        GameManager.EnsureProgressLoaded();
        // Time.Scale is static and outlives a scene, so a value left by a paused or slowed game
        // would carry over. The read-out's bars drain by the scaled Delta and would stand still at
        // scale 0.
        Mechshift.Engine.Time.Scale = 1f;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var bg = UIKit.Background(canvas.Transform);
        // The backdrop covers the whole canvas, so it must not catch the pointer, or it could take
        // drags meant for the controls.
        bg.GetComponent<UIImage>()!.RaycastTarget = false;

        var controls = GameplayControls.Build(canvas.Transform);
        // The on-screen controls are what this scene is for: they stay in view whatever the control scheme.
        controls.Scheme.Enabled = false;
        canvas.AddComponent<Demo>();

        // Centred, so neither side of the layout is covered; it lets drags through.
        var readout = UIKit.Panel(canvas.Transform, "Readout", 700, 540);
        readout.RaycastTarget = false;
        readout.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(700, 540));
        var view = readout.SceneObject.AddComponent<ControlsReadout>();
        view.Controls = controls;
        view.Build();

        var tools = UIKit.Node(canvas.Transform, "Tools");
        tools.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(700, 100));
        var side = UIKit.SecondaryButton(tools.Transform, "MirrorControls", "MIRROR", UIIcons.ControlsLeft, null, 300, 90);
        // The current side is read at the press, not when the listener is made, so repeated
        // presses alternate.
        side.AddListener(() => controls.SetRightControls(!controls.RightControls));
        var form = UIKit.SecondaryButton(tools.Transform, "QuadrupedForm", "QUADRUPED", UIIcons.Star, null, 340, 90);
        form.AddListener(() =>
        {
            // The new state comes from the quadruped group's own active flag, and the robot group
            // is given the opposite, so after a press exactly one of the two is switched on.
            bool quadruped = !controls.QuadrupedControls.ActiveSelf;
            controls.QuadrupedControls.SetActive(quadruped);
            controls.RobotControls.SetActive(!quadruped);
        });
        var keys = UIKit.SecondaryButton(tools.Transform, "OpenControls", "KEYS", UIIcons.Gamepad, null, 260, 90);
        UIKit.ArrangeRow(tools, 24);

        var dialogs = UIKit.Canvas("DialogCanvas", 10);
        dialogs.AddComponent<UIRect>().Stretch();
        var panel = ControlsPanel.Build(dialogs.Transform);
        panel.SceneObject.SetActive(false);
        keys.AddListener(panel.Open);

        controls.TransformButton.AddListener(() =>
        {
            // The icon shows the form the button leads to, not the current one: in robot form
            // (Robot true) it is the car.
            view.Robot = !view.Robot;
            controls.TransformIcon.Sprite = view.Robot ? ControlIcons.Car : ControlIcons.Robot;
            Log.Info(view.Robot ? "ControlsTest: robot form" : "ControlsTest: car form");
        });
        controls.PauseButton.AddListener(() => { view.Pauses++; Log.Info("ControlsTest: pause"); });
    }
}

/// <summary>Shows every value of the registry, coloured when set, and stands in for the combat code's cool-downs.</summary>
public sealed class ControlsReadout : Behaviour
{
    public GameplayControls Controls = null!;
    public bool Robot = true;
    public int Pauses;

    /// <summary>
    /// One entry per printed value. Read returns object so that flags and numbers can share a list,
    /// and OnFrame tells them apart by their runtime type.
    /// </summary>
    private readonly List<(string Name, Func<MobileControls, object> Read, UIText Value)> _rows = new();
    private UIText _summary = null!;
    /// <summary>
    /// Sum of the drag input in degrees, kept as a remainder of 360 and used for the summary line.
    /// </summary>
    private float _yaw;
    private int _fires;

    /// <summary>Seconds a used attack stays unavailable (the combat code's default).</summary>
    public float fillTime = 5f;

    public void Build()
    {
        var t = Transform;
        var title = UIKit.Text(t, "ReadoutTitle", "MOBILE CONTROLS", UITheme.SmallSize, UITheme.Accent, TextAlign.Left, bold: true);
        title.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(32, 20), new Vector2(600, 36));
        var fields = new (string, Func<MobileControls, object>)[]
        {
            ("isFire", m => m.isFire), ("isJump", m => m.isJump), ("isZoom", m => m.isZoom), ("isPunch", m => m.isPunch),
            ("isKick", m => m.isKick), ("isSpecial", m => m.isSpecial), ("isSprint", m => m.isSprint), ("isUp", m => m.isUp),
            ("isDown", m => m.isDown), ("isLeft", m => m.isLeft), ("isRight", m => m.isRight),
            ("_Horizontal", m => m._Horizontal), ("_Vertical", m => m._Vertical), ("orbitX", m => m.orbitX),
            ("orbitY", m => m.orbitY), ("_Sprint", m => m._Sprint), ("_Up", m => m._Up), ("_Down", m => m._Down),
            ("_Left", m => m._Left), ("_Right", m => m._Right),
            ("axis H", _ => Input.GetAxis("Horizontal")), ("axis V", _ => Input.GetAxis("Vertical")),
        };
        // Rows fill downwards, 11 to a column: i = 13 gives column 1, row 2, so x = 372 and y =
        // 136. The 22 fields fill both columns exactly, the last row ending at 460, just above the
        // summary at 470. A 23rd field would start a column at x = 712, outside the 700-wide
        // panel.
        for (int i = 0; i < fields.Length; i++)
        {
            int col = i / 11, row = i % 11;
            float x = 32 + col * 340, y = 64 + row * 36;
            var name = UIKit.Text(t, "Label_" + fields[i].Item1, fields[i].Item1, UITheme.SmallSize, UITheme.TextMuted, TextAlign.Left);
            name.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(180, 36));
            var value = UIKit.Text(t, "Value_" + fields[i].Item1, "", UITheme.SmallSize, UITheme.Text, TextAlign.Left, bold: true);
            value.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x + 170, y), new Vector2(140, 36));
            _rows.Add((fields[i].Item1, fields[i].Item2, value));
        }
        _summary = UIKit.Text(t, "ReadoutSummary", "", UITheme.SmallSize, UITheme.Text, TextAlign.TopLeft);
        _summary.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(32, 470), new Vector2(640, 70));
    }

    protected override void OnFrame()
    {
        var m = MobileControls.Instance;
        // Without a registry nothing is refreshed: the rows keep their last text and the bars stop
        // draining until an instance exists.
        if (m == null) return;
        foreach (var (_, read, value) in _rows)
        {
            var v = read(m);
            if (v is bool b)
            {
                value.Text = b ? "true" : "false";
                value.Color = b ? UITheme.On : UITheme.TextMuted;
            }
            else
            {
                // This unboxes, it does not convert: a field that is neither bool nor float, such
                // as an int, would throw an InvalidCastException here.
                float f = (float)v;
                value.Text = f.ToString("0.00", CultureInfo.InvariantCulture);
                value.Color = f != 0 ? UITheme.Accent : UITheme.TextMuted;
            }
        }
        // C#'s remainder keeps the sign, so the total stays between -360 and 360: an orbitX of -10
        // from zero gives -1, not 359.
        _yaw = (_yaw + m.orbitX * 0.1f) % 360f;
        // Counts frames with fire held, not presses: half a second at 60 frames a second adds
        // about 30.
        if (m.isFire) _fires++;
        // Stand-in cool-downs: a use fills the bar, which drains over fillTime.
        Cool(m.isPunch, Controls.PunchCooldown);
        Cool(m.isKick, Controls.KickCooldown);
        Cool(m.isSpecial, Controls.SpecialCooldown);
        _summary.Text = string.Format(CultureInfo.InvariantCulture,
            "Turned by drag: {0:0.0} deg   Fire frames: {1}   Pauses: {2}\nForm: {3}   Side: {4}   Gamepad: {5}",
            _yaw, _fires, Pauses, Robot ? "robot" : "car", Controls.RightControls ? "buttons right" : "buttons left",
            Input.GamepadConnected ? "connected" : "none");
    }

    private void Cool(bool used, UIImage bar)
    {
        // A use counts when the bar is empty; during the drain it is ignored, so holding the
        // button refills the bar once it reaches zero. With fillTime 5 and a Delta of 0.02 s, each
        // frame takes off 0.004, so a full bar lasts about 250 frames. Max keeps the last step
        // from going below zero.
        if (used && bar.FillAmount <= 0f) bar.FillAmount = 1f;
        else if (bar.FillAmount > 0f) bar.FillAmount = MathF.Max(0f, bar.FillAmount - Mechshift.Engine.Time.Delta / fillTime);
    }
}
