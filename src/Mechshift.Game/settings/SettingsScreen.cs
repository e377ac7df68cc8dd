/*
 * Builds a panel whose rows write straight into the GameSettings objects, and keeps the widgets in
 * step by polling. Build lays out the dialog and calls BuildRow for the entries of
 * GameSettings.All; the listeners made there refer to a row by its index in _rows. Pointer,
 * keyboard and pad input end in a Value or Index setter or in a reset, and OnFrame calls Refresh
 * once GameSettings.Version differs from the version last drawn. Build leaves the object inactive,
 * so Open must be called to show it; activation registers the screen in the static OpenScreens
 * list and repaints it.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

/// <summary>
/// The game settings screen: one row per <see cref="GameSettings.All"/> entry under its heading, in a scroll view.
/// Each row changes its setting at once and has a reset to the default (dimmed while the default applies). The
/// keyboard and the gamepad work it too: up and down pick a row, left and right change it, Backspace (pad West)
/// resets it; "CloseGameSettings" closes it. KEYS opens the rebinding panel over it.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    private const float RowHeight = 92, RowGap = 10, HeadingHeight = 64;
    /// <summary>
    /// Shared by all instances: OnActivated adds a screen, OnDeactivated and OnDestroyed remove it.
    /// </summary>
    private static readonly List<SettingsScreen> OpenScreens = new();

    private readonly List<Row> _rows = new();
    private UIScrollView _scroll = null!;
    private ControlsPanel? _controls;
    /// <summary>
    /// The GameSettings.Version that Refresh last painted.
    /// </summary>
    private int _version = -1;
    /// <summary>
    /// Index into _rows. Close does not reset it, so a reopened screen still has its last row
    /// selected.
    /// </summary>
    private int _selected = -1;

    /// <summary>True while a settings screen is open (the pause key must not resume the game behind it).</summary>
    public static bool IsAnyOpen
    {
        get
        {
            // The getter also prunes: a screen that is dead or sits under an inactive ancestor
            // must not count as open, even if it is still listed.
            OpenScreens.RemoveAll(static s => !s.IsAlive || !s.SceneObject.ActiveInHierarchy);
            return OpenScreens.Count > 0;
        }
    }

    /// <summary>
    /// The widgets of one row that Refresh repaints. Toggle is set for a BoolSetting and Slider for
    /// a RangeSetting; a ChoiceSetting has neither. Refresh writes Value without a null check, so a
    /// new kind of setting needs a case in BuildRow that creates it.
    /// </summary>
    private sealed class Row
    {
        public GameSetting Setting = null!;
        public UIImage Background = null!;
        public UIText Value = null!;
        public UIButton Reset = null!;
        public UIImage ResetImage = null!;
        public UIImage? ResetIcon;
        public UIImage? Toggle;
        public UISlider? Slider;
    }

    /// <summary>The object name stem of a setting's row ("game.fieldOfView" gives "FieldOfView").</summary>
    public static string RowName(GameSetting s)
    {
        // Needs at least one character after the prefix, since k[0] is read unchecked. The
        // invariant upper case keeps object names the same under any system language.
        var k = s.Key.StartsWith("game.", StringComparison.Ordinal) ? s.Key[5..] : s.Key;
        return char.ToUpperInvariant(k[0]) + k[1..];
    }

    /// <summary>The rebinding panel KEYS opens (it must draw above this screen).</summary>
    public ControlsPanel? Controls { get => _controls; set => _controls = value; }

    /// <summary>Builds the screen (hidden) under a canvas object, with its own rebinding panel above it unless
    /// <paramref name="ownControls"/> is false (the caller then sets <see cref="Controls"/> to a panel built after).</summary>
    public static SettingsScreen Build(Transform parent, Action? click = null, bool ownControls = true)
    {
        const float width = 1500, height = 1000;
        var d = UIKit.Dialog(parent, "gameSettingsPanel", "GAME SETTINGS", null, width, height);
        var screen = d.Root.AddComponent<SettingsScreen>();
        var ct = d.Card.SceneObject.Transform;

        var viewport = UIKit.Image(ct, "GameSettingsView", Color.Clear);
        viewport.RaycastTarget = true;
        // The size is relative to the stretched anchors and y grows downwards: in a card 1000 high
        // the view starts 124 below the top and is 1000 - 124 - 230 = 646 high, which leaves the
        // bottom 230 for the hint and the buttons.
        viewport.Rect().Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(-60, -124 - 230));
        viewport.SceneObject.AddComponent<UIMask>();
        var content = new SceneObject("GameSettingsContent", viewport.SceneObject.Transform);
        var contentRect = content.AddComponent<UIRect>();
        screen._scroll = viewport.SceneObject.AddComponent<UIScrollView>(s => { s.Content = contentRect; s.Inertia = false; });

        // The running offset from the top of the content. In the first group the heading is at 0,
        // the first row at 64 and the second at 64 + 92 + 10 = 166.
        float y = 0;
        string? group = null;
        foreach (var s in GameSettings.All)
        {
            // A heading is made whenever the group differs from the previous entry's, so settings
            // of one group must be adjacent in GameSettings.All or their heading appears twice.
            if (s.Group != group)
            {
                group = s.Group;
                var head = UIKit.Text(content.Transform, "Heading" + group.Replace(" ", ""), group, UITheme.SmallSize, UITheme.Accent, TextAlign.BottomLeft, bold: true);
                head.Rect().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(-40, HeadingHeight - 12));
                y += HeadingHeight;
            }
            screen._rows.Add(BuildRow(screen, content.Transform, s, y, click));
            y += RowHeight + RowGap;
        }
        // Sized after the loop, when y holds the full height: one group with two rows gives 64 + 2
        // * 102 = 268.
        contentRect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, y));

        var hint = UIKit.Text(ct, "GameSettingsHint", "UP / DOWN  CHOOSE     LEFT / RIGHT  CHANGE     BACKSPACE  DEFAULT     ESC  BACK",
            UITheme.SmallSize - 2, UITheme.TextMuted, TextAlign.Center, bold: true);
        hint.Wrap = false;
        hint.AutoShrink = true;
        hint.Rect().Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(-80, 40));

        // Which build is running, for bug reports.
        var version = UIKit.Text(ct, "GameSettingsVersion", "Mechshift " + BuildInfo.Version, UITheme.SmallSize - 6, UITheme.TextMuted, TextAlign.TopRight);
        version.Wrap = false;
        version.AutoShrink = true;
        version.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-34, 26), new Vector2(420, 36));

        if (ownControls)
        {
            screen._controls = ControlsPanel.Build(parent);
            // Must start inactive, because OnFrame ignores the keys here while this panel is
            // active.
            screen._controls.SceneObject.SetActive(false);
        }
        var bt = d.Buttons.Transform;
        // Reads _controls at the time of the click, so a panel assigned after Build works too;
        // without one the button does nothing.
        UIKit.SecondaryButton(bt, "OpenGameControls", "KEYS", UIIcons.Gamepad, click, 280).AddListener(() => screen._controls?.Open());
        UIKit.SecondaryButton(bt, "ResetGameSettings", "ALL DEFAULTS", UIIcons.Reset, click, 380).AddListener(GameSettings.ResetAll);
        UIKit.PrimaryButton(bt, "CloseGameSettings", "DONE", UIIcons.Check, click, 280).AddListener(screen.Close);
        UIKit.ArrangeRow(d.Buttons, 40);
        // The value texts are still empty at this point; the Refresh on activation fills them.
        d.Root.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Creates the row's widgets at offset y and wires them up. The listeners that change the
    /// setting select the row first, so the keyboard and pad carry on from the row last clicked.
    /// </summary>
    private static Row BuildRow(SettingsScreen screen, Transform content, GameSetting s, float y, Action? click)
    {
        string n = RowName(s);
        var row = new Row { Setting = s };
        var bg = UIKit.Image(content, n + "Row", UITheme.PanelInner, ImageShape.RoundedRectangle);
        bg.CornerRadius = 16;
        bg.BorderColor = Color.Clear;
        bg.BorderWidth = 3;
        bg.RaycastTarget = true;
        bg.Rect().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(-20, RowHeight));
        row.Background = bg;
        var t = bg.SceneObject.Transform;
        // The caller adds the row after this method returns, so the current count is the index
        // this row will get. Adding it earlier would shift the index in the listeners by one.
        int index = screen._rows.Count;
        // No scrolling on a click: the row is already under the pointer, and moving it there would
        // be confusing.
        bg.SceneObject.AddComponent<UIButton>().AddListener(() => screen.Select(index, scroll: false));

        var label = UIKit.Text(t, n + "Label", s.Label, UITheme.BodySize - 2, UITheme.Text, s.Note == null ? TextAlign.Left : TextAlign.BottomLeft, bold: true);
        label.Wrap = false;
        label.AutoShrink = true;
        // Without a note the label fills the row's height; with one it takes the upper 55% and the
        // note starts at 58%.
        label.Rect().Place(new Vector2(0, 0), new Vector2(0, s.Note == null ? 1 : 0.55f), new Vector2(0, 0), new Vector2(28, 0), new Vector2(640, 0));
        if (s.Note != null)
        {
            var note = UIKit.Text(t, n + "Note", s.Note, UITheme.SmallSize - 4, UITheme.TextMuted, TextAlign.TopLeft);
            note.Wrap = false;
            note.AutoShrink = true;
            note.Rect().Place(new Vector2(0, 0.58f), new Vector2(0, 1), new Vector2(0, 0), new Vector2(28, 0), new Vector2(640, 0));
        }

        // The control sits between x = 700 and the reset button on the right.
        const float ctrlX = 700, ctrlW = 520;
        switch (s)
        {
            case BoolSetting b:
            {
                var pill = UIKit.Image(t, n + "Toggle", UITheme.On, ImageShape.RoundedRectangle);
                pill.CornerRadius = 28;
                pill.RaycastTarget = true;
                pill.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ctrlX, 0), new Vector2(200, 60));
                row.Toggle = pill;
                row.Value = UIKit.Text(pill.SceneObject.Transform, n + "Value", "", UITheme.SmallSize, UITheme.OnAccent, TextAlign.Center, bold: true);
                var btn = pill.SceneObject.AddComponent<UIButton>();
                if (click != null) btn.AddListener(click);
                btn.AddListener(() => { screen.Select(index, scroll: false); b.Value = !b.Value; });
                break;
            }
            case ChoiceSetting c:
            {
                var prev = UIKit.SecondaryButton(t, n + "Prev", "<", null, click, 80, 64);
                prev.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ctrlX, 0), new Vector2(80, 64));
                prev.AddListener(() => { screen.Select(index, scroll: false); screen.Step(c, -1); });
                var box = UIKit.Image(t, n + "Box", UITheme.Secondary.WithAlpha(0.5f), ImageShape.RoundedRectangle);
                box.CornerRadius = 14;
                box.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ctrlX + 92, 0), new Vector2(ctrlW - 184, 64));
                row.Value = UIKit.Text(box.SceneObject.Transform, n + "Value", "", UITheme.SmallSize + 2, UITheme.Text, TextAlign.Center, bold: true);
                row.Value.Wrap = false;
                var next = UIKit.SecondaryButton(t, n + "Next", ">", null, click, 80, 64);
                next.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ctrlX + ctrlW - 80, 0), new Vector2(80, 64));
                next.AddListener(() => { screen.Select(index, scroll: false); screen.Step(c, +1); });
                break;
            }
            case RangeSetting r:
            {
                var track = UIKit.Image(t, n + "Slider", UITheme.Secondary, ImageShape.RoundedRectangle);
                track.CornerRadius = 12;
                track.RaycastTarget = true;
                track.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ctrlX + 16, 0), new Vector2(ctrlW - 170, 24));
                var fill = UIKit.Image(track.SceneObject.Transform, n + "Fill", UITheme.Accent, ImageShape.RoundedRectangle);
                fill.CornerRadius = 12;
                fill.FillMethod = FillMethod.Horizontal;
                var handle = UIKit.Image(track.SceneObject.Transform, n + "Handle", UITheme.Text, ImageShape.Circle);
                handle.BorderColor = UITheme.Accent;
                handle.BorderWidth = 4;
                var hr = handle.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
                var slider = track.SceneObject.AddComponent<UISlider>(sl =>
                {
                    sl.MinValue = r.Min;
                    sl.MaxValue = r.Max;
                    sl.Fill = fill;
                    sl.Handle = hr;
                });
                slider.SetValueWithoutNotify(r.Value);
                // Select runs Refresh, which puts the slider back to the setting's old value; v
                // still holds the new one. Afterwards the slider takes the value the setting
                // actually kept, without notifying, so this handler is not entered again.
                slider.ValueChanged += v =>
                {
                    screen.Select(index, scroll: false);
                    r.Value = v;
                    slider.SetValueWithoutNotify(r.Value);
                };
                row.Slider = slider;
                row.Value = UIKit.Text(t, n + "Value", "", UITheme.SmallSize + 2, UITheme.Text, TextAlign.Right, bold: true);
                row.Value.Wrap = false;
                row.Value.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ctrlX + ctrlW - 130, 0), new Vector2(130, 60));
                break;
            }
        }

        var reset = UIKit.SecondaryButton(t, n + "Reset", "", UIIcons.Reset, click, 72, 64);
        reset.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(72, 64));
        reset.AddListener(() => { screen.Select(index, scroll: false); s.Reset(); });
        row.Reset = reset;
        row.ResetImage = reset.GetComponent<UIImage>()!;
        // Looked up by object name, so it depends on the name UIKit gives the icon; if none is
        // found it stays null and Refresh skips it.
        row.ResetIcon = reset.SceneObject.FindDeep(n + "ResetIcon")?.GetComponent<UIImage>();
        return row;
    }

    public void Open() => SceneObject.SetActive(true);

    public void Close()
    {
        // The panel made by Build hangs under the same parent, not under this screen, so hiding
        // the screen alone would leave it showing.
        _controls?.Close();
        SceneObject.SetActive(false);
    }

    /// <summary>The index of the row the keyboard or pad works on (-1 before any).</summary>
    public int Selected => _selected;

    protected override void OnActivated()
    {
        // The check keeps a screen from being listed twice, as a single Remove would then leave an
        // entry behind.
        if (!OpenScreens.Contains(this)) OpenScreens.Add(this);
        Refresh();
    }

    protected override void OnDeactivated() => OpenScreens.Remove(this);
    protected override void OnDestroyed() => OpenScreens.Remove(this);

    protected override void OnFrame()
    {
        // Runs before the early return below, so the rows also follow changes made while the
        // rebinding panel is open.
        if (_version != GameSettings.Version) Refresh();
        // The rebinding panel above takes the keys while it is open.
        if (_controls is { SceneObject.ActiveInHierarchy: true } || ControlBindings.Capturing) return;
        // From -1, down gives row 0, and so does up. The ends do not wrap: down on the last row
        // stays there.
        if (Pressed(Key.Down, PadButton.DpadDown, Key.S)) Select(Math.Min(_rows.Count - 1, _selected + 1), scroll: true);
        else if (Pressed(Key.Up, PadButton.DpadUp, Key.W)) Select(Math.Max(0, _selected < 0 ? 0 : _selected - 1), scroll: true);
        // Until a row is selected, the change and reset keys have nothing to act on.
        if (_selected < 0 || _selected >= _rows.Count) return;
        var row = _rows[_selected];
        // Reads the selection after any move above, so pressing down and right in one frame
        // changes the new row.
        if (Pressed(Key.Right, PadButton.DpadRight, Key.D)) Change(row.Setting, +1);
        else if (Pressed(Key.Left, PadButton.DpadLeft, Key.A)) Change(row.Setting, -1);
        else if (Pressed(Key.Backspace, PadButton.West, Key.None)) row.Setting.Reset();
    }

    /// <summary>
    /// Key.None as the alternative means there is none.
    /// </summary>
    private static bool Pressed(Key key, PadButton pad, Key alt) =>
        Input.GetKeyDown(key) || (alt != Key.None && Input.GetKeyDown(alt)) || Input.GetPadButtonDown(pad);

    /// <summary>Moves a setting one step (a switch flips, a choice moves on, a number moves one step).</summary>
    public void Change(GameSetting s, int dir)
    {
        switch (s)
        {
            // The direction is ignored: left and right both flip a switch.
            case BoolSetting b: b.Value = !b.Value; break;
            case ChoiceSetting c: Step(c, dir); break;
            // A setting without a positive step moves by a twentieth of its range: 0 to 1 gives
            // 0.05. The sum is passed on unclamped.
            case RangeSetting r: r.Value = r.Value + dir * (r.Step > 0 ? r.Step : (r.Max - r.Min) / 20f); break;
        }
    }

    private void Step(ChoiceSetting c, int dir)
    {
        int n = c.Options.Count;
        // The remainder of a negative number is negative in C#, hence the second one. With 4
        // options, stepping back from 0 gives -1, then 3; stepping on from 3 gives 0. There must
        // be at least one option, as a remainder by zero throws.
        c.Index = ((c.Index + dir) % n + n) % n;
    }

    private void Select(int index, bool scroll)
    {
        // An index outside the list leaves the selection unchanged, which also covers a screen
        // without rows.
        if (index < 0 || index >= _rows.Count) return;
        _selected = index;
        if (scroll) _scroll.ScrollTo(_rows[index].Background.Rect());
        Refresh();
    }

    /// <summary>
    /// Repaints all rows from their settings. It changes no setting itself, so it can be called at
    /// any time after Build.
    /// </summary>
    private void Refresh()
    {
        _version = GameSettings.Version;
        for (int i = 0; i < _rows.Count; i++)
        {
            var r = _rows[i];
            r.Value.Text = r.Setting.Display;
            if (r.Toggle != null && r.Setting is BoolSetting b)
            {
                r.Toggle.Color = b.Value ? UITheme.On : UITheme.Off;
                r.Value.Color = b.Value ? UITheme.OnAccent : UITheme.Text;
            }
            // Without notifying, because ValueChanged would select this row and write the setting
            // during a repaint.
            if (r.Slider != null && r.Setting is RangeSetting rs) r.Slider.SetValueWithoutNotify(rs.Value);
            // At the default there is nothing to reset, so the button is disabled and its colours
            // drop to 30% alpha.
            r.Reset.Interactable = !r.Setting.IsDefault;
            float a = r.Setting.IsDefault ? 0.3f : 1f;
            r.ResetImage.Color = UITheme.Secondary.WithAlpha(a);
            r.ResetImage.BorderColor = UITheme.SecondaryBorder.WithAlpha(a);
            if (r.ResetIcon != null) r.ResetIcon.Color = UITheme.Text.WithAlpha(a);
            r.Background.BorderColor = i == _selected ? UITheme.Accent : Color.Clear;
        }
    }
}
