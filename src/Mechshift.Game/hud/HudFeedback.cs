using System.Globalization;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// What the gameplay screen tells the player about the fight, every frame of play: how many enemies are left
/// ("EnemiesLeft", e.g. "ENEMIES 2/3"), a hit marker at the crosshair on each hit of the player's shots and blows
/// and a different one for a kill, a "+N" of the kill's coins floating up, health bars over enemies that have been
/// hit, a red edge and a pointer to the attacker when the player is hurt (with a small camera shake), a pulsing
/// edge and a heartbeat below 30 % health, and a pointer at the screen edge to the nearest living enemy (a small
/// marker over it when it is on screen). "REDUCE FLASHING" softens the edge, the pulse and the shake.
/// Built by <see cref="Build"/> on the gameplay canvas; it hears the fight through <see cref="CombatFeedback"/>.
/// </summary>
public sealed partial class HudFeedback : Behaviour
{
    /// <summary>Seconds the hit marker shows; the kill marker shows longer.</summary>
    public const float HitMarkerSeconds = 0.22f, KillMarkerSeconds = 0.5f;
    /// <summary>Seconds the kill message floats; kills within <see cref="KillStackSeconds"/> add up in one message.</summary>
    public const float KillPopupSeconds = 1.2f, KillStackSeconds = 0.7f;

    public TVK_GameController? controller;
    public UIText? enemiesLeft;
    public UIRect? enemiesLeftPill;
    public UIImage? hitMarker, killMarker;
    public SceneObject? killPopup;
    public UIText? killLabel, killCoins;
    public AudioSource? hitSFX, killSFX, heartbeatSFX;

    private float _hitT, _killT, _popupT;
    private int _popupCoins, _popupKills;
    private double _lastHitSound = double.NegativeInfinity;
    private int _shownLeft = -1, _shownTarget = -1;

    /// <summary>The running scene's feedback, if any (tests and tools).</summary>
    public static HudFeedback? Current { get; private set; }

    /// <summary>True while the hit marker (not the kill marker) shows.</summary>
    public bool HitMarkerShowing => hitMarker != null && hitMarker.SceneObject.ActiveSelf;
    /// <summary>True while the kill marker shows.</summary>
    public bool KillMarkerShowing => killMarker != null && killMarker.SceneObject.ActiveSelf;
    /// <summary>The kill message shown now ("" when none).</summary>
    public string KillPopupText => killPopup != null && killPopup.ActiveSelf ? $"{killLabel?.Text} {killCoins?.Text}".Trim() : "";

    protected override void OnCreate()
    {
        CameraShake.Reset(); // nothing shakes on from the last level
        CombatFeedback.EnemyHitByPlayer += OnEnemyHit;
        CombatFeedback.PlayerHurtTaken += OnPlayerHurt;
    }

    protected override void OnDestroyed()
    {
        CombatFeedback.EnemyHitByPlayer -= OnEnemyHit;
        CombatFeedback.PlayerHurtTaken -= OnPlayerHurt;
        if (Current == this) Current = null;
    }

    protected override void OnActivated() => Current = this;

    protected override void OnStart()
    {
        if (!SaveData.Instance.isSound)
            foreach (var s in new[] { hitSFX, killSFX, heartbeatSFX })
                if (s != null) s.Enabled = false;
    }

    private bool InPlay => controller is { IsPlaying: true, IsPaused: false };

    /// <summary>True while play goes on: not before the start, not after the end, not paused.</summary>
    private bool Fighting => InPlay && !controller!.LevelEnded;

    private void OnEnemyHit(CombatFeedback.EnemyHit hit)
    {
        if (!Fighting) return;
        NoteEnemyHealth(hit);
        double now = Mechshift.Engine.Time.RealNow;
        if (hit.Killed)
        {
            _killT = KillMarkerSeconds;
            _hitT = 0;
            var level = controller!.CurrentLevelProps;
            int coins = level is { isKillingIncluded: true } ? level.perKillReward : 0;
            if (_popupT > KillPopupSeconds - KillStackSeconds) { _popupCoins += coins; _popupKills++; }
            else { _popupCoins = coins; _popupKills = 1; }
            _popupT = KillPopupSeconds;
            if (killLabel != null) killLabel.Text = _popupKills > 1 ? "DESTROYED ×" + _popupKills.ToString(CultureInfo.InvariantCulture) : "DESTROYED";
            if (killCoins != null) killCoins.Text = _popupCoins > 0 ? "+" + _popupCoins.ToString(CultureInfo.InvariantCulture) : "";
            killSFX?.Play();
        }
        else
        {
            if (_killT <= 0) _hitT = HitMarkerSeconds;
            // Two muzzles land two hits in one frame: one tick.
            if (now - _lastHitSound > 0.06) { hitSFX?.Play(); _lastHitSound = now; }
        }
    }

    protected override void OnLateFrame()
    {
        float dt = Mechshift.Engine.Time.UnscaledDelta;
        UpdateCounter();
        bool fighting = Fighting;
        UpdateHits(dt, InPlay);
        UpdateHurt(dt, InPlay, fighting);
        UpdateMarkers(fighting);
        UpdateEnemyBars(fighting);
    }

    // ----- enemies left -----

    /// <summary>The counter's text: enemies left of the level's target.</summary>
    public static string EnemiesLeftText(int kills, int target) =>
        "ENEMIES " + Math.Max(0, target - kills).ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);

    private void UpdateCounter()
    {
        if (enemiesLeft == null || controller == null) return;
        var pill = enemiesLeftPill?.SceneObject ?? enemiesLeft.SceneObject;
        bool show = controller.IsPlaying && controller.totalTargets > 0;
        if (pill.ActiveSelf != show) pill.SetActive(show);
        if (!show) return;
        // An event's round or wave counts on its own.
        int before = controller.eventMode?.KillsBeforeRound ?? 0;
        int kills = GameManager.Instance.totalKills - before;
        int target = controller.totalTargets - before, left = Math.Max(0, target - kills);
        if (left != _shownLeft || target != _shownTarget)
        {
            _shownLeft = left;
            _shownTarget = target;
            enemiesLeft.Text = EnemiesLeftText(kills, target);
        }
        // Under the countdown when the level has one (clear of the save notice's band below), else in its place.
        if (enemiesLeftPill != null)
        {
            bool clock = controller.gameplay_UI.levelTime?.Transform.Parent?.SceneObject.ActiveSelf == true;
            float y = clock ? 96f : 0f;
            if (enemiesLeftPill.Position.Y != y) { enemiesLeftPill.Position = new Vector2(0, y); enemiesLeftPill.Invalidate(); }
        }
    }

    // ----- hit and kill markers, kill message -----

    private void UpdateHits(float dt, bool inPlay)
    {
        _hitT = MathF.Max(0, _hitT - dt);
        _killT = MathF.Max(0, _killT - dt);
        _popupT = MathF.Max(0, _popupT - dt);
        if (!inPlay) _hitT = _killT = _popupT = 0;
        Pop(hitMarker, _hitT, HitMarkerSeconds, 1.35f);
        Pop(killMarker, _killT, KillMarkerSeconds, 1.5f);

        if (killPopup == null) return;
        bool show = _popupT > 0;
        if (killPopup.ActiveSelf != show) killPopup.SetActive(show);
        if (!show) return;
        float k = 1 - _popupT / KillPopupSeconds; // 0 → 1 over the message's life
        var r = killPopup.GetComponent<UIRect>()!;
        r.Position = new Vector2(0, -120 - 70 * Ease(k));
        r.Invalidate();
        if (killPopup.GetComponent<UIGroup>() is { } g) g.Alpha = Math.Clamp(MathF.Min(k / 0.08f, _popupT / 0.35f), 0f, 1f);
    }

    /// <summary>Shows a marker for its time left: it pops in large, settles, and fades out.</summary>
    private static void Pop(UIImage? marker, float left, float total, float startScale)
    {
        if (marker == null) return;
        bool show = left > 0;
        if (marker.SceneObject.ActiveSelf != show) marker.SceneObject.SetActive(show);
        if (!show) return;
        float k = 1 - left / total;
        float s = startScale + (1 - startScale) * Ease(MathF.Min(1, k * 3));
        marker.Transform.LocalScale = new Vector3(s, s, 1);
        float a = Math.Clamp(left / (total * 0.5f), 0f, 1f);
        if (marker.SceneObject.GetComponent<UIGroup>() is { } g) g.Alpha = a;
        else marker.Color = marker.Color.WithAlpha(a);
    }

    private static float Ease(float k) => 1 - (1 - k) * (1 - k);

    /// <summary>The form the player is in now (the robot, the car or the quadruped), or null during a change.</summary>
    private SceneObject? PlayerForm()
    {
        var p = controller?.CurrentPlayerProps;
        if (p == null) return null;
        if (p.player is { ActiveInHierarchy: true } robot) return robot;
        if (p.vehicle is { ActiveInHierarchy: true } car) return car;
        if (p.mouse is { ActiveInHierarchy: true } quad) return quad;
        return null;
    }
}
