using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The look of one action button: its icon, the badge showing its key and the radial cool-down image that
/// the combat code fills (1 = just used, draining to 0).</summary>
public sealed class ActionButton : Behaviour
{
    public ControlAction Action;
    public UIImage? Icon;
    public UIText? BadgeText;
    public UIImage? Badge;
    /// <summary>Radial fill over the button; the combat code sets its fill amount.</summary>
    public UIImage? Cooldown;

    private int _version = -1;

    protected override void OnActivated() => Refresh();

    protected override void OnFrame()
    {
        if (_version != ControlBindings.Version) Refresh();
    }

    public void Refresh()
    {
        var b = ControlBindings.Get(Action);
        _version = ControlBindings.Version;
        if (BadgeText == null) return;
        var text = ControlBindings.KeyText(b.Key);
        BadgeText.Text = text;
        if (Badge != null)
        {
            var r = Badge.Rect;
            float w = MathF.Max(40f, 18f + text.Length * 14f);
            if (r.Size.X != w) { r.Size = r.Size with { X = w }; r.Invalidate(); }
        }
    }
}
