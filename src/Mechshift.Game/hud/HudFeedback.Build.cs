using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

public sealed partial class HudFeedback
{
    /// <summary>Colour of what points at enemies (the counter's dot, the pointer, the marker over an enemy).</summary>
    public static readonly Color EnemyColor = Color.Hex("#FF4B3A");
    /// <summary>Colour of the hurt edge and the pointers to attackers.</summary>
    public static readonly Color HurtColor = Color.Hex("#FF1E1E");

    /// <summary>Builds the feedback on the gameplay canvas: the enemies-left counter as a HUD piece (so the HUD size
    /// setting scales it), the rest on a layer of its own that takes no pointer, under the on-screen controls and
    /// the panels built after it.</summary>
    public static HudFeedback Build(Transform canvas, Transform hud, TVK_GameController gc, HudSounds sounds)
    {
        HudSprites.Prepare();

        // Enemies left: top centre, under the countdown on levels that have one.
        var anchor = UIKit.Node(hud, "EnemiesLeftAnchor");
        anchor.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, UITheme.SafeMargin), new Vector2(320, 180));
        var pill = UIKit.Image(anchor.Transform, "EnemiesLeftPill", UITheme.Panel, ImageShape.RoundedRectangle);
        pill.CornerRadius = 26;
        pill.BorderColor = EnemyColor.WithAlpha(0.8f);
        pill.BorderWidth = 2;
        pill.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(290, 52));
        UIKit.Image(pill.SceneObject.Transform, "EnemiesLeftIcon", EnemyColor, ImageShape.Circle).Rect.At(0, 0.5f, 28, 0, 22, 22);
        var count = UIKit.Text(pill.SceneObject.Transform, "EnemiesLeft", "ENEMIES 0/0", 30, UITheme.Text, TextAlign.Center, bold: true);
        count.Wrap = false;
        count.Rect.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(18, 0), new Vector2(-64, 0));
        pill.SceneObject.SetActive(false);

        var layer = UIKit.Node(canvas, "Feedback");
        layer.AddComponent<UIGroup>().BlocksPointer = false;
        var fb = layer.AddComponent<HudFeedback>();
        fb.controller = gc;
        fb.enemiesLeft = count;
        fb.enemiesLeftPill = pill.Rect;
        var t = layer.Transform;

        fb.lowHealthEdge = Edge(t, "LowHealthEdge", Color.Hex("#B0000E"));
        fb.hurtEdge = Edge(t, "HurtEdge", HurtColor);

        // Health bars over hit enemies (placed every frame at their heads).
        fb.enemyBars = new (UIRect, UIImage)[BarCount];
        for (int i = 0; i < BarCount; i++)
        {
            var track = UIKit.Image(t, "EnemyHealthBar" + i, new Color(0.03f, 0.04f, 0.06f, 0.8f), ImageShape.RoundedRectangle);
            track.CornerRadius = 7;
            track.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(116, 18));
            var fill = UIKit.Image(track.SceneObject.Transform, "EnemyHealthFill" + i, EnemyColor, ImageShape.RoundedRectangle);
            fill.CornerRadius = 5;
            fill.FillMethod = FillMethod.Horizontal;
            fill.Rect.Stretch(3);
            track.SceneObject.SetActive(false);
            fb.enemyBars[i] = (track.Rect, fill);
        }

        // The nearest enemy: a marker over it on screen, a pointer with its distance at the edge otherwise.
        var pip = UIKit.Image(t, "NearestEnemyPip", EnemyColor, ImageShape.Rectangle, HudSprites.Pip);
        pip.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(38, 38));
        pip.SceneObject.SetActive(false);
        fb.enemyPip = pip;
        var marker = UIKit.Node(t, "NearestEnemyMarker");
        marker.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(84, 84));
        var arrow = UIKit.Image(marker.Transform, "NearestEnemyArrow", EnemyColor, ImageShape.Rectangle, HudSprites.EdgeArrow);
        arrow.Rect.Stretch();
        var dist = UIKit.Text(marker.Transform, "NearestEnemyDistance", "", 24, Color.White, TextAlign.Center, bold: true);
        dist.Wrap = false;
        dist.ShadowColor = new Color(0, 0, 0, 0.85f);
        dist.Rect.At(0.5f, 0.5f, 0, 0, 130, 36);
        marker.SetActive(false);
        fb.enemyMarker = marker;
        fb.enemyMarkerArrow = arrow;
        fb.enemyMarkerDistance = dist;

        // Pointers to whoever hurt the player, on a ring round the crosshair.
        fb.hurtArrows = new UIImage[3];
        for (int i = 0; i < fb.hurtArrows.Length; i++)
        {
            var a = UIKit.Image(t, "HurtArrow" + i, HurtColor, ImageShape.Rectangle, HudSprites.HurtArrow);
            a.Rect.CenterAt(0.5f, 0.5f, 0, 0, 190, 190);
            a.SceneObject.SetActive(false);
            fb.hurtArrows[i] = a;
        }

        // At the crosshair: the hit and kill markers, and the kill's coins floating up.
        // White ticks over a dark copy a little larger, so they read over a white robot or a bright sky.
        fb.hitMarker = UIKit.Icon(t, "HitMarker", SignalIcons.HitMarker, 82, new Color(0, 0, 0, 0.55f));
        fb.hitMarker.SceneObject.AddComponent<UIGroup>().BlocksPointer = false;
        UIKit.Icon(fb.hitMarker.SceneObject.Transform, "HitMarkerTicks", SignalIcons.HitMarker, 70, SignalIcons.HitColor);
        fb.hitMarker.SceneObject.SetActive(false);
        fb.killMarker = UIKit.Icon(t, "KillMarker", HudSprites.KillMarker, 104, EnemyColor);
        fb.killMarker.SceneObject.SetActive(false);
        var popup = UIKit.Node(t, "KillPopup");
        popup.Rect().CenterAt(0.5f, 0.5f, 0, -120, 460, 120);
        popup.AddComponent<UIGroup>().BlocksPointer = false;
        fb.killLabel = UIKit.Text(popup.Transform, "KillLabel", "DESTROYED", 26, Color.White, TextAlign.Center, bold: true);
        fb.killLabel.ShadowColor = new Color(0, 0, 0, 0.85f);
        fb.killLabel.Rect.Place(Vector2.Zero, new Vector2(1, 0.42f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fb.killCoins = UIKit.Text(popup.Transform, "KillCoins", "", 46, UITheme.Coin, TextAlign.Center, bold: true);
        fb.killCoins.ShadowColor = new Color(0, 0, 0, 0.85f);
        fb.killCoins.Rect.Place(new Vector2(0, 0.42f), Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        popup.SetActive(false);
        fb.killPopup = popup;

        fb.hitSFX = Sound(layer, "hitConfirmSFX", sounds.Hit, 0.45f);
        fb.killSFX = Sound(layer, "killConfirmSFX", sounds.Kill, 0.6f);
        fb.heartbeatSFX = Sound(layer, "heartbeatSFX", sounds.Heartbeat, 0.8f);
        return fb;
    }

    private static UIImage Edge(Transform parent, string name, Color color)
    {
        var img = UIKit.Image(parent, name, color.WithAlpha(0), ImageShape.Rectangle, HudSprites.EdgeGlow);
        img.Rect.Stretch();
        img.SceneObject.SetActive(false);
        return img;
    }

    private static AudioSource Sound(SceneObject parent, string name, AudioClip clip, float volume)
    {
        var o = new SceneObject(name, parent.Transform);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Category = AudioCategory.Effects;
        return s;
    }
}

/// <summary>The feedback's sounds: a hit confirmed, a kill confirmed, the low-health heartbeat.</summary>
public sealed record HudSounds(AudioClip Hit, AudioClip Kill, AudioClip Heartbeat);
