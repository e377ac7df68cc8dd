using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// A layer for popups above a screen's panels. Put it on a root object with a <see cref="UICanvas"/> of a higher
/// sort order than the screen's canvas and a stretched <see cref="UIRect"/>; every direct child is a popup, open
/// while active. While one is open a dimmer under the topmost popup darkens the screen and takes the pointer, so
/// nothing behind can be clicked; a popup that opens scales and fades in (0.15 s); Escape closes the topmost one
/// when <see cref="CloseOnEscape"/> is set.
/// </summary>
public sealed class UIPopupLayer : Component
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly List<UIPopupLayer> Active = new();
    }

    private static Data D => EngineContext.Current.UIPopupLayerData;

    public Color DimColor = new(0, 0, 0, 0.6f);
    public bool CloseOnEscape = true;
    public float OpenSeconds = 0.15f;

    /// <summary>Raised with the popup that Escape closed.</summary>
    public event Action<SceneObject>? ClosedByEscape;

    private static List<UIPopupLayer> Active => D.Active;
    private SceneObject? _dimmer;
    private readonly HashSet<SceneObject> _openLastFrame = new();
    private readonly List<SceneObject> _scratch = new();
    private long _escapeFrame = -1;

    public SceneObject Dimmer => _dimmer ?? throw new InvalidOperationException("The popup layer is not created yet.");

    protected override void OnCreate()
    {
        _dimmer = new SceneObject("Dimmer", Transform);
        _dimmer.AddComponent<UIRect>().Stretch();
        _dimmer.AddComponent<UIImage>(i => i.Color = DimColor);
        _dimmer.SetActive(false);
        _dimmer.Transform.SetSiblingIndex(0);
    }

    /// <summary>The popups that are open, bottom to top.</summary>
    public List<SceneObject> OpenPopups()
    {
        var list = new List<SceneObject>();
        foreach (var ch in Transform.Children)
            if (ch.SceneObject != _dimmer && ch.SceneObject.ActiveSelf) list.Add(ch.SceneObject);
        return list;
    }

    public bool IsOpen => OpenPopups().Count > 0;

    /// <summary>Closes the topmost popup; false when none is open.</summary>
    public bool CloseTop()
    {
        var open = OpenPopups();
        if (open.Count == 0) return false;
        open[^1].SetActive(false);
        Sync();
        return true;
    }

    /// <summary>Shows <paramref name="o"/>: activates it and every inactive ancestor (so a text inside a closed popup
    /// opens the popup).</summary>
    public static void Open(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIPopupLayer>() != null) break;
            if (!t.SceneObject.ActiveSelf) t.SceneObject.SetActive(true);
        }
        o.GetComponentInParent<UIPopupLayer>()?.Sync();
    }

    /// <summary>Closes the popup that holds <paramref name="o"/> (or hides <paramref name="o"/> when it is in no layer).</summary>
    public static void Close(SceneObject o)
    {
        var layer = o.GetComponentInParent<UIPopupLayer>();
        if (layer == null || layer.SceneObject == o) { o.SetActive(false); return; }
        var t = o.Transform;
        while (t.Parent != null && t.Parent != layer.Transform) t = t.Parent;
        t.SceneObject.SetActive(false);
        layer.Sync();
    }

    /// <summary>True when a popup is open in the active scene, or Escape closed one this frame: a screen's own
    /// Escape (back) handling should then wait.</summary>
    public static bool BlocksEscape()
    {
        Active.RemoveAll(static l => !l.IsAlive);
        foreach (var l in Active)
            if (l.IsActiveAndEnabled && (l.AnyOpen() || l._escapeFrame == Time.FrameCount)) return true;
        return false;
    }

    private bool AnyOpen()
    {
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].SceneObject != _dimmer && kids[i].SceneObject.ActiveSelf) return true;
        return false;
    }

    protected override void OnActivated() { if (!Active.Contains(this)) Active.Add(this); }

    protected override void OnDeactivated() => Active.Remove(this);

    protected override void OnFrame()
    {
        if (CloseOnEscape && Input.GetKeyDown(Key.Escape))
        {
            var open = OpenPopups();
            if (open.Count > 0)
            {
                var top = open[^1];
                top.SetActive(false);
                _escapeFrame = Time.FrameCount;
                ClosedByEscape?.Invoke(top);
            }
        }
    }

    protected override void OnLateFrame() => Sync();

    /// <summary>Puts the dimmer under the topmost open popup and animates popups that just opened.</summary>
    public void Sync()
    {
        if (_dimmer == null) return;
        var open = _scratch;
        open.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].SceneObject != _dimmer && kids[i].SceneObject.ActiveSelf) open.Add(kids[i].SceneObject);
        _dimmer.SetActive(open.Count > 0);
        if (open.Count > 0)
        {
            var top = open[^1].Transform;
            int idx = top.SiblingIndex;
            int dimIdx = _dimmer.Transform.SiblingIndex;
            if (dimIdx != idx - 1) _dimmer.Transform.SetSiblingIndex(dimIdx < idx ? idx - 1 : idx);
        }
        bool changed = open.Count != _openLastFrame.Count;
        foreach (var p in open)
            if (!_openLastFrame.Contains(p)) { Animate(p); changed = true; }
        if (!changed) return;
        _openLastFrame.Clear();
        foreach (var p in open) _openLastFrame.Add(p);
    }

    private void Animate(SceneObject popup)
    {
        if (OpenSeconds <= 0) return;
        Tweens.Kill(popup.Transform);
        var rest = Vector3.One;
        popup.Transform.LocalScale = rest * 0.9f;
        Tweens.Scale(popup.Transform, rest, OpenSeconds).SetEase(Ease.OutQuad);
        if (popup.GetComponent<UIGroup>() is { } g)
        {
            g.Alpha = 0;
            Tweens.Fade(g, 1, OpenSeconds);
        }
    }
}
