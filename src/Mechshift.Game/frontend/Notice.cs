using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

/// <summary>
/// A short message to the player over every scene (a save that could not be written), shown for some real seconds
/// in a band near the top of the screen. It lives in the persistent scene, so a scene change does not cut it short,
/// and it takes no clicks.
/// </summary>
public sealed class Notice : Behaviour
{
    public const float DefaultSeconds = 8f;

    private static Notice? _instance;
    private UIText _text = null!;
    private SceneObject _band = null!;
    private float _until;

    /// <summary>The text shown now ("" when nothing is).</summary>
    public static string Current => _instance is { IsAlive: true } n && n._band.ActiveSelf ? n._text.Text : "";

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of real time.</summary>
    public static void Show(string text, float seconds = DefaultSeconds)
    {
        var n = _instance is { IsAlive: true } i ? i : Create();
        n._text.Text = text;
        n._until = Time.RealNow + seconds;
        n._band.SetActive(true);
    }

    private static Notice Create()
    {
        var root = new SceneObject("Notice", Runtime.Persistent);
        root.AddComponent<UICanvas>().SortOrder = 2000; // above the ads' cards
        var n = root.AddComponent<Notice>();
        var band = UIKit.Image(root.Transform, "NoticeBand", new Color(0.55f, 0.08f, 0.06f, 0.92f), ImageShape.RoundedRectangle);
        band.CornerRadius = 16;
        // Under the HUD's top row and above the captions, clear of the on-screen controls and the ad strip.
        band.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(1000, 96));
        n._band = band.SceneObject;
        n._text = UIKit.Text(n._band.Transform, "NoticeText", "", UITheme.SmallSize + 4, Color.White, TextAlign.Center, bold: true);
        n._text.AutoShrink = true;
        n._text.Rect().Stretch(16);
        n._band.SetActive(false);
        _instance = n;
        return n;
    }

    protected override void OnLateFrame()
    {
        if (_band.ActiveSelf && Time.RealNow >= _until) _band.SetActive(false);
    }
}
