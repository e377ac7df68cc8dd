/*
 * Rebinds actions by polling Input once a frame while one cell waits for a press. Build creates
 * the rows; a click on a cell runs StartCapture, which records the action and kind, and OnFrame
 * then calls the matching capture method until Finish or CancelCapture sets the kind back to None.
 * The bindings themselves live in ControlBindings, and Refresh copies them into the cells when its
 * Version differs from the one last drawn. Capturing and the event system's MouseEnabled are state
 * shared beyond the panel, so both must be handed back however a capture ends, deactivation
 * included.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

/// <summary>
/// The rebinding panel: one row per action with its key, mouse button and gamepad button. Clicking a cell waits for a
/// key (a mouse button, a pad button); Escape cancels, except for Pause, which takes it, and Delete clears a mouse
/// cell. A key or button already used elsewhere is swapped with the other action and the panel says so; the movement
/// keys are refused. Changes are stored at once.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    private enum Kind { None, Key, Pad, Mouse }

    /// <summary>
    /// Cached because Enum.GetValues builds a new array on each call and the captures scan these
    /// every frame. If several keys go down in one frame, the first in this order wins.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly PadButton[] AllPads = Enum.GetValues<PadButton>();

    private readonly List<Row> _rows = new();
    private UIText _status = null!;
    /// <summary>
    /// Meaningful while _kind is not None; Finish leaves it set so that the message written after
    /// it can still name the action.
    /// </summary>
    private ControlAction _action;
    private Kind _kind;
    /// <summary>
    /// The ControlBindings.Version last drawn by Refresh; a mismatch makes OnFrame redraw, so
    /// changes made outside the panel show up too.
    /// </summary>
    private int _version = -1;
    /// <summary>
    /// Set by Finish to ask the next OnFrame to clear ControlBindings.Capturing.
    /// </summary>
    private bool _endCaptureNextFrame;

    private sealed class Row
    {
        public ControlAction Action;
        public UIText KeyText = null!;
        public UIImage KeyCell = null!;
        public UIText PadText = null!;
        public UIImage PadCell = null!;
        public UIText MouseText = null!;
        public UIImage MouseCell = null!;
    }

    /// <summary>True while the panel waits for a key or pad button.</summary>
    public bool IsCapturing => _kind != Kind.None;

    /// <summary>Builds the panel (active) under a canvas object; "CloseControls" hides it.</summary>
    public static ControlsPanel Build(Transform parent)
    {
        const float width = 1300, height = 1000;
        var d = UIKit.Dialog(parent, "controlsPanel", "CONTROLS", null, width, height);
        var panel = d.Root.AddComponent<ControlsPanel>();
        var ct = d.Card.SceneObject.Transform;

        // Each header's x and width match those of the cells in the loop below, so a column has to
        // be moved in both places. The last column ends at 940 + 310 = 1250, which leaves the same
        // margin of 50 as on the left of the 1300 wide card.
        Header(ct, "ACTION", 50, 380, TextAlign.Left);
        Header(ct, "KEY", 440, 220, TextAlign.Center);
        Header(ct, "MOUSE", 680, 240, TextAlign.Center);
        Header(ct, "GAMEPAD", 940, 310, TextAlign.Center);

        float y = 172;
        foreach (var a in ControlBindings.Actions)
        {
            // The click handlers below capture the loop variable, which is a fresh one in each
            // pass, so each cell starts a capture for its own action.
            var row = new Row { Action = a };
            var label = UIKit.Text(ct, $"{a}Label", ControlBindings.Label(a).ToUpperInvariant(), UITheme.BodySize, UITheme.Text, TextAlign.Left, bold: true);
            label.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, y), new Vector2(380, 54));
            label.AutoShrink = true;
            (row.KeyCell, row.KeyText) = Cell(ct, $"{a}Key", 440, y, 220, () => panel.StartCapture(a, Kind.Key));
            (row.MouseCell, row.MouseText) = Cell(ct, $"{a}Mouse", 680, y, 240, () => panel.StartCapture(a, Kind.Mouse));
            (row.PadCell, row.PadText) = Cell(ct, $"{a}Pad", 940, y, 310, () => panel.StartCapture(a, Kind.Pad));
            panel._rows.Add(row);
            // Cells are 52 high, so a step of 56 leaves a gap of 4. After the loop y lies past the
            // last row: nine rows would give 172 + 9 * 56 = 676, with the hint at 688 and the
            // status line at 734.
            y += 56;
        }

        var hint = UIKit.Text(ct, "MoveHint",
            "Move: W A S D or the arrows, left stick.  Look: move the mouse (touch layout: drag), right stick.",
            UITheme.SmallSize, UITheme.TextMuted, TextAlign.Center);
        hint.Rect().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, y + 12), new Vector2(-80, 40));
        panel._status = UIKit.Text(ct, "ControlsStatus", Prompt, UITheme.SmallSize, UITheme.Text, TextAlign.Center, bold: true);
        panel._status.Rect().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, y + 58), new Vector2(-80, 40));

        var bt = d.Buttons.Transform;
        UIKit.SecondaryButton(bt, "ResetControls", "RESET TO DEFAULTS", UIIcons.Reset, panel.ResetToDefaults, 480, 100);
        UIKit.PrimaryButton(bt, "CloseControls", "DONE", UIIcons.Check, panel.Close, 360, 100);
        UIKit.ArrangeRow(d.Buttons);
        return panel;
    }

    private static void Header(Transform ct, string text, float x, float w, TextAlign align)
    {
        var t = UIKit.Text(ct, "Header" + text, text, UITheme.SmallSize, UITheme.TextMuted, align, bold: true);
        t.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, 128), new Vector2(w, 36));
    }

    /// <summary>
    /// Returns the image, which Refresh recolours while the cell waits, and the text, which stays
    /// empty until Refresh fills it.
    /// </summary>
    private static (UIImage, UIText) Cell(Transform ct, string name, float x, float y, float w, Action onClick)
    {
        var img = UIKit.Image(ct, name, UITheme.Secondary, ImageShape.RoundedRectangle);
        img.CornerRadius = 14;
        img.BorderColor = UITheme.SecondaryBorder;
        img.BorderWidth = 2;
        img.RaycastTarget = true;
        img.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, 52));
        var b = img.SceneObject.AddComponent<UIButton>();
        b.AddListener(onClick);
        var t = UIKit.Text(img.SceneObject.Transform, name + "Text", "", UITheme.SmallSize + 2, UITheme.Text, TextAlign.Center, bold: true);
        t.Wrap = false;
        return (img, t);
    }

    public void Open() => SceneObject.SetActive(true);

    public void Close()
    {
        CancelCapture();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// CancelCapture redraws before the bindings are reset, so the rows pick up the defaults when
    /// OnFrame next notices a changed Version.
    /// </summary>
    public void ResetToDefaults()
    {
        CancelCapture();
        ControlBindings.ResetToDefaults();
        Say("Controls are back to their defaults.", UITheme.Text);
    }

    private const string Prompt = "Click a key, mouse or pad cell to change it.";

    /// <summary>
    /// Clicking another cell while a key or pad capture waits simply redirects the capture, as
    /// action and kind are overwritten.
    /// </summary>
    private void StartCapture(ControlAction a, Kind kind)
    {
        _action = a;
        _kind = kind;
        // Drops a release still pending from a capture that has just finished, so it cannot end
        // this new one.
        _endCaptureNextFrame = false;
        ControlBindings.Capturing = true;
        // The button pressed next is the binding, not a click on the panel; the panel takes the mouse back once
        // every button is up again.
        if (kind == Kind.Mouse) { SetMouseToUi(false); _mouseHeldOff = true; }
        Say(kind switch
        {
            Kind.Key => $"Press a key for {ControlBindings.Label(a)}{(a == ControlAction.Pause ? "" : " (Esc cancels)")}.",
            Kind.Mouse => $"Press a mouse button for {ControlBindings.Label(a)} (Delete clears, Esc cancels).",
            _ => $"Press a gamepad button for {ControlBindings.Label(a)} (Esc cancels).",
        }, UITheme.Accent);
        Refresh();
    }

    /// <summary>
    /// True from the start of a mouse capture until the UI has its mouse back. It outlasts the
    /// capture itself, since the captured button may still be down.
    /// </summary>
    private bool _mouseHeldOff;

    private static void SetMouseToUi(bool on)
    {
        if (UIEventSystem.Instance is { } es) es.MouseEnabled = on;
    }

    /// <summary>
    /// Clears Capturing at once, unlike Finish, because no captured press has to be kept from
    /// others. It leaves the mouse to OnFrame or OnDeactivated.
    /// </summary>
    private void CancelCapture()
    {
        _kind = Kind.None;
        _endCaptureNextFrame = false;
        ControlBindings.Capturing = false;
        Refresh();
    }

    protected override void OnActivated()
    {
        Say(Prompt, UITheme.Text);
        Refresh();
    }

    /// <summary>
    /// Repeats the reset for a panel hidden by any route other than Close. The mouse goes back
    /// without waiting for the buttons to be released, as OnFrame is not there to do it later.
    /// </summary>
    protected override void OnDeactivated()
    {
        _kind = Kind.None;
        _endCaptureNextFrame = false;
        ControlBindings.Capturing = false;
        if (_mouseHeldOff) SetMouseToUi(true);
        _mouseHeldOff = false;
    }

    /// <summary>
    /// The pending release is handled before the captures run. The other way round, a capture
    /// finishing in this frame would have its Capturing flag cleared in the same frame.
    /// </summary>
    protected override void OnFrame()
    {
        // The captured key stays "taken" for the rest of its frame, so nothing else acts on it.
        if (_endCaptureNextFrame)
        {
            _endCaptureNextFrame = false;
            if (_kind == Kind.None) ControlBindings.Capturing = false;
        }
        if (_mouseHeldOff && _kind != Kind.Mouse && !Input.GetMouseButton(MouseButton.Left) &&
            !Input.GetMouseButton(MouseButton.Right) && !Input.GetMouseButton(MouseButton.Middle))
        {
            SetMouseToUi(true);
            _mouseHeldOff = false;
        }
        if (_kind == Kind.Key) CaptureKey();
        else if (_kind == Kind.Pad) CapturePad();
        else if (_kind == Kind.Mouse) CaptureMouse();
        if (_version != ControlBindings.Version) Refresh();
    }

    private void CaptureKey()
    {
        foreach (var k in AllKeys)
        {
            if (k == Key.None || !Input.GetKeyDown(k)) continue;
            if (k == Key.Escape && _action != ControlAction.Pause) { Finish(); Say("Unchanged.", UITheme.Text); return; }
            // Read before SetKey, because a swap hands this key to the other action. If Jump has
            // Space and Kick has K, giving K to Jump returns Kick as swapped, and the message
            // needs the old Space.
            var old = ControlBindings.Get(_action).Key;
            var swapped = ControlBindings.SetKey(_action, k, out var ok);
            if (!ok)
            {
                Say(Array.IndexOf(ControlBindings.MovementKeys, k) >= 0
                    ? $"{ControlBindings.KeyText(k)} moves the robot; pick another key (Esc cancels)."
                    : $"{ControlBindings.KeyText(k)} is kept by the game window; pick another key (Esc cancels).", UITheme.Danger);
                // No Finish here: a refused key leaves the capture waiting, so the player can
                // press another one straight away.
                return;
            }
            Finish();
            if (swapped is { } other)
                Say($"{ControlBindings.KeyText(k)} was used by {ControlBindings.Label(other)}, which now uses {ControlBindings.KeyText(old)}.", UITheme.Coin);
            else
                Say($"{ControlBindings.Label(_action)}: {ControlBindings.KeyText(k)}.", UITheme.On);
            return;
        }
    }

    private void CapturePad()
    {
        // Escape is read from the keyboard, so it cancels for Pause as well; only a key capture
        // can bind it.
        if (Input.GetKeyDown(Key.Escape)) { Finish(); Say("Unchanged.", UITheme.Text); return; }
        foreach (var p in AllPads)
        {
            if (!Input.GetPadButtonDown(p)) continue;
            var old = ControlBindings.Get(_action).Pad;
            var swapped = ControlBindings.SetPad(_action, p);
            Finish();
            if (swapped is { } other)
                Say($"{ControlBindings.PadText(p)} was used by {ControlBindings.Label(other)}, which now uses {ControlBindings.PadText(old)}.", UITheme.Coin);
            else
                Say($"{ControlBindings.Label(_action)}: {ControlBindings.PadText(p)}.", UITheme.On);
            return;
        }
    }

    private void CaptureMouse()
    {
        if (Input.GetKeyDown(Key.Escape)) { Finish(); Say("Unchanged.", UITheme.Text); return; }
        // Backspace clears the binding just as Delete does.
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))
        {
            ControlBindings.SetMouse(_action, null);
            Finish();
            Say($"{ControlBindings.Label(_action)}: no mouse button.", UITheme.On);
            return;
        }
        foreach (var m in AllMice)
        {
            if (!Input.GetMouseButtonDown(m)) continue;
            // May be null when the action had no mouse button; after a swap the other action is
            // then left without one, and MouseText supplies the wording for that.
            var old = ControlBindings.Get(_action).Mouse;
            var swapped = ControlBindings.SetMouse(_action, m);
            Finish();
            if (swapped is { } other)
                Say($"{ControlBindings.MouseText(m)} was used by {ControlBindings.Label(other)}, which now uses {ControlBindings.MouseText(old)}.", UITheme.Coin);
            else
                Say($"{ControlBindings.Label(_action)}: {ControlBindings.MouseText(m)}.", UITheme.On);
            return;
        }
    }

    private static readonly MouseButton[] AllMice = Enum.GetValues<MouseButton>();

    /// <summary>
    /// Ends a capture that got its answer, whether bound, cleared or cancelled with Escape.
    /// Capturing stays true until the next OnFrame, and the redraw records the new Version, so call
    /// this after changing the binding.
    /// </summary>
    private void Finish()
    {
        _kind = Kind.None;
        _endCaptureNextFrame = true;
        Refresh();
    }

    private void Say(string text, Color color)
    {
        _status.Text = text;
        _status.Color = color;
    }

    /// <summary>The status line (tests and tools).</summary>
    public string Status => _status.Text;

    private void Refresh()
    {
        // Stored first so that OnFrame does not redraw again for the same change.
        _version = ControlBindings.Version;
        foreach (var r in _rows)
        {
            var b = ControlBindings.Get(r.Action);
            // At most one of the three flags is true, and only in the row of _action, so a single
            // cell shows the dots and the accent colour. The rest are set back to normal in the
            // same pass, which is how an earlier highlight disappears.
            bool key = _kind == Kind.Key && r.Action == _action;
            bool pad = _kind == Kind.Pad && r.Action == _action;
            bool mouse = _kind == Kind.Mouse && r.Action == _action;
            r.KeyText.Text = key ? "..." : ControlBindings.KeyText(b.Key);
            r.MouseText.Text = mouse ? "..." : ControlBindings.MouseText(b.Mouse);
            r.PadText.Text = pad ? "..." : ControlBindings.PadText(b.Pad);
            r.MouseCell.Color = mouse ? UITheme.Accent.WithAlpha(0.35f) : UITheme.Secondary;
            r.MouseCell.BorderColor = mouse ? UITheme.Accent : UITheme.SecondaryBorder;
            r.KeyCell.Color = key ? UITheme.Accent.WithAlpha(0.35f) : UITheme.Secondary;
            r.KeyCell.BorderColor = key ? UITheme.Accent : UITheme.SecondaryBorder;
            r.PadCell.Color = pad ? UITheme.Accent.WithAlpha(0.35f) : UITheme.Secondary;
            r.PadCell.BorderColor = pad ? UITheme.Accent : UITheme.SecondaryBorder;
        }
    }
}
