using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

/// <summary>Scales each child of its object (the HUD's corner pieces) by the HUD size setting, each about its own
/// pivot and with its offset from the corner scaled too, so pieces stacked in a corner grow apart instead of into
/// each other and stay on screen.</summary>
public sealed class HudScaler : Component
{
    private readonly List<(UIRect Rect, Vector2 Position)> _pieces = new();
    private int _version = -1;
    private float _applied = 1;

    protected override void OnLateFrame()
    {
        if (_version == GameSettings.Version) return;
        _version = GameSettings.Version;
        float s = GameSettings.HudScale;
        if (s == _applied) return;
        if (_pieces.Count == 0)
            foreach (var c in Transform.Children)
                if (c.SceneObject.GetComponent<UIRect>() is { } r) _pieces.Add((r, r.Position));
        _applied = s;
        foreach (var (r, p) in _pieces)
        {
            r.Transform.LocalScale = new Vector3(s, s, 1);
            r.Position = p * s;
            r.Invalidate();
        }
    }
}

/// <summary>
/// A subtitle strip near the top of the screen, under the countdown where the on-screen controls never are: white
/// text on a dark band, readable over any scene, for the
/// mission text and the tutorial's messages. Shows nothing while captions are turned off.
/// </summary>
public sealed class CaptionBar : Behaviour
{
    private UIImage _band = null!;
    private UIText _text = null!;
    private float _until;
    private bool _untilHidden;

    /// <summary>The caption bar of the running scene, if it has one.</summary>
    public static CaptionBar? Current { get; private set; }

    /// <summary>The text shown now ("" when hidden).</summary>
    public string Text => _band.SceneObject.ActiveSelf ? _text.Text : "";

    public static CaptionBar Build(Transform canvas)
    {
        var root = UIKit.Node(canvas, "Captions");
        var bar = root.AddComponent<CaptionBar>();
        var band = UIKit.Image(root.Transform, "CaptionBand", new Color(0, 0, 0, 0.78f), ImageShape.RoundedRectangle);
        band.CornerRadius = 18;
        band.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(820, 130));
        bar._band = band;
        bar._text = UIKit.Text(band.SceneObject.Transform, "CaptionText", "", UITheme.BodySize, Color.White, TextAlign.Center, bold: true);
        bar._text.AutoShrink = true;
        bar._text.Rect().Stretch(18);
        band.SceneObject.SetActive(false);
        return bar;
    }

    protected override void OnActivated() => Current = this;

    protected override void OnDeactivated()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Shows a caption for some real seconds, or until <see cref="Hide"/> when <paramref name="seconds"/> is 0.</summary>
    public void Show(string text, float seconds = 0)
    {
        _text.Text = text;
        _untilHidden = seconds <= 0;
        _until = Time.RealNow + seconds;
        _band.SceneObject.SetActive(GameSettings.Captions && text.Length > 0);
    }

    public void Hide()
    {
        _text.Text = "";
        _band.SceneObject.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        bool show = GameSettings.Captions && _text.Text.Length > 0 && (_untilHidden || Time.RealNow < _until);
        if (!show && !_untilHidden && Time.RealNow >= _until) _text.Text = "";
        if (_band.SceneObject.ActiveSelf != show) _band.SceneObject.SetActive(show);
    }
}

/// <summary>
/// Aiming and hit signals told apart by shape, not only by colour: the crosshair on a target becomes a ring with an
/// X in it (instead of the plain crosshair's +), and a landed hit shows four diagonal ticks. The colours are white
/// and orange, which stay apart under the common colour-vision deficiencies.
/// </summary>
public static class SignalIcons
{
    private static Sprite? _onTarget, _hit;

    public static readonly Color OnTargetColor = UI.UITheme.Accent;
    public static readonly Color HitColor = Color.White;

    /// <summary>The crosshair while the aim ray is on an enemy.</summary>
    public static Sprite CrosshairOnTarget => _onTarget ??= new Sprite(ControlIcons.Paint("icon-crosshair-target", OnTargetShape));
    /// <summary>Shown for a moment at the crosshair when a shot lands.</summary>
    public static Sprite HitMarker => _hit ??= new Sprite(ControlIcons.Paint("icon-hit-marker", HitShape));

    /// <summary>Paints both up front (start-up), so the first aim or hit does not.</summary>
    public static void Prepare()
    {
        _ = CrosshairOnTarget;
        _ = HitMarker;
    }

    private static float OnTargetShape(Vector2 p)
    {
        float ring = MathF.Abs(p.Length() - 0.62f) - 0.07f;
        float x = MathF.Min(Segment(p, new(-0.36f, -0.36f), new(0.36f, 0.36f), 0.14f), Segment(p, new(-0.36f, 0.36f), new(0.36f, -0.36f), 0.14f));
        return MathF.Min(ring, x);
    }

    private static float HitShape(Vector2 p)
    {
        float d = float.MaxValue;
        foreach (var s in stackalloc Vector2[] { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1) })
            d = MathF.Min(d, Segment(p, s * 0.3f, s * 0.72f, 0.16f));
        return d;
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
/// Keeps bright flashes (explosion flashes, screen flashes on damage) within safe limits: at most
/// <see cref="GameSettings.MaxFlashesPerSecond"/> a second in real time, whatever the number of explosions; a flash
/// asked for sooner is skipped (draw the effect without its flash).
/// </summary>
public static class FlashLimiter
{
    private static double _last = double.NegativeInfinity;

    /// <summary>True when a flash may be shown now (and counts it); false when it must be left out.</summary>
    public static bool TryFlash()
    {
        double now = Time.RealNow;
        if (now < _last) _last = double.NegativeInfinity; // a new engine run restarted the clock
        if (now - _last < 1.0 / GameSettings.MaxFlashesPerSecond - 1e-6) return false;
        _last = now;
        return true;
    }

    /// <summary>The real time of the last flash (a level's replay starts from it).</summary>
    internal static double Last { get => _last; set => _last = value; }

    /// <summary>Forgets the last flash (a fresh engine in tests and tools).</summary>
    public static void Reset() => _last = double.NegativeInfinity;

    /// <summary>Strength to draw an allowed flash at (softer with reduced flashing).</summary>
    public static float Strength => GameSettings.FlashStrength;
}

/// <summary>Puts a bright flash effect under the <see cref="FlashLimiter"/>: each time it starts, it is dropped when
/// another flash showed less than a third of a second ago, and drawn softer with reduced flashing.</summary>
public sealed class FlashGuard : Component
{
    private ParticleEffect? _fx;
    private ColorRange _color;
    private bool _wasPlaying;

    /// <summary>Guards the child named <paramref name="name"/> of an effect.</summary>
    public static void Attach(SceneObject effectRoot, string name) => effectRoot.FindDeep(name)?.AddComponent<FlashGuard>();

    protected override void OnCreate()
    {
        _fx = SceneObject.GetComponent<ParticleEffect>();
        if (_fx == null) return;
        _color = _fx.StartColor;
        Soften();
    }

    private void Soften()
    {
        float k = FlashLimiter.Strength;
        _fx!.StartColor = new ColorRange(_color.Min * k, _color.Max * k);
    }

    protected override void OnLateFrame()
    {
        if (_fx == null) return;
        bool playing = _fx.IsPlaying;
        if (playing && !_wasPlaying)
        {
            if (!FlashLimiter.TryFlash()) _fx.Stop(clear: true);
            Soften();
        }
        _wasPlaying = _fx.IsPlaying;
    }
}

/// <summary>
/// Gives a gameplay camera the field of view setting and, on a follow camera, the camera distance setting. Values
/// are written when the setting changes (and at the start), not every frame, so other code may still move them in
/// between (a zoom, a pull-in); the distance is scaled by the ratio of the new multiplier to the old.
/// </summary>
public sealed class CameraSettingsApplier : Component
{
    private int _version = -1;
    private float _fov = -1, _distance = 1f;

    protected override void OnLateFrame()
    {
        if (_version == GameSettings.Version) return;
        _version = GameSettings.Version;
        float fov = GameSettings.FieldOfView;
        if (fov != _fov && SceneObject.GetComponent<Camera>() is { } cam)
        {
            cam.FieldOfView = fov;
            _fov = fov;
        }
        float d = GameSettings.CameraDistance;
        if (d != _distance && SceneObject.GetComponent<FollowCamera>() is { } follow)
        {
            follow.distance = follow.distance / _distance * d;
            _distance = d;
        }
    }

    /// <summary>Adds the applier to every camera under <paramref name="root"/>.</summary>
    public static void AttachAll(SceneObject root)
    {
        foreach (var cam in root.GetComponentsInChildren<Camera>(includeInactive: true))
            if (cam.SceneObject.GetComponent<CameraSettingsApplier>() == null) cam.SceneObject.AddComponent<CameraSettingsApplier>();
    }
}
