using System.Collections;
using System.Numerics;

namespace Mechshift.Engine;

/// <summary>The banner handle the ads service hands out; one is enough for a whole run.</summary>
public sealed class AdsBannerView
{
    internal AdsBannerView(int id) => Id = id;
    public int Id { get; }
    public bool Visible { get; internal set; }
    /// <summary>Sequence id of the banner shown last.</summary>
    public int SequenceId { get; internal set; }
}

/// <summary>
/// Local stand-in for the ad-mediation service. It draws its placements itself, on a canvas above every scene: a thin
/// banner strip, an interstitial tip and a rewarded-video card that counts down five seconds and then raises
/// <see cref="RewardedVideoCompleted"/>. They show game tips, not advertising, and every request is logged.
/// Interstitials are capped so that they never appear back to back (<see cref="InterstitialMinInterval"/>) and never
/// take input: the tip goes on the loading panel when one shows (<see cref="AdTipSlot"/>), else on a small card that
/// leaves by itself within <see cref="TipCardSeconds"/>, and it waits for the next loading panel while a screen keeps
/// cards off (<see cref="AdsKeepClear"/>: end panels, pause, the player selection) or a dialog stands where the card
/// would show. The banner never overlaps a
/// control or a dialog's card: it sits at the bottom, moves to the top when the bottom is taken, and hides when both
/// are, or while a screen keeps it off (play). The rate-us and more-apps addresses come from the settings store.
/// </summary>
public sealed class AdsSdk : Component
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public AdsSdk? _instance;
        public int _nextBannerId = 1;
    }

    private static Data D => EngineContext.Current.AdsSdkData;

    public const string RateUsKey = "AdsRateUsLink";
    public const string MoreAppsKey = "AdsMoreAppsLink";
    public const string DefaultRateUsLink = "https://example.com/mechshift/rate";
    public const string DefaultMoreAppsLink = "https://example.com/mechshift/more-games";
    public const string InterstitialIntervalKey = "AdsInterstitialInterval";
    public const string FirstInterstitialDelayKey = "AdsFirstInterstitialDelay";

    private static ref AdsSdk? _instance => ref D._instance;
    private static ref int _nextBannerId => ref D._nextBannerId;

    private static readonly Color PanelColor = Color.Hex("#141A24", 0.96f);
    private static readonly Color Accent = Color.Hex("#FF8A1F");
    private static readonly Color Light = Color.Hex("#F4F1EA");
    private static readonly Color Slate = Color.Hex("#2E3846");
    private static readonly Color Dark = Color.Hex("#101317");

    /// <summary>Real seconds that must pass between two interstitial cards (a request inside it is logged and skipped).</summary>
    public float InterstitialMinInterval = 90f;
    /// <summary>Real seconds of a run before the first interstitial card may show.</summary>
    public float FirstInterstitialDelay = 30f;
    /// <summary>Real seconds an interstitial's tip card stays up; it leaves by itself.</summary>
    public float TipCardSeconds = 2.6f;
    /// <summary>Length of a rewarded video, real seconds.</summary>
    public float RewardedVideoSeconds = 5f;
    /// <summary>What the placements show; the game fills in its own tips.</summary>
    public string[] Tips = { "Take a break now and then.", "Thanks for playing!" };

    private double _lastInterstitialEnd = double.NegativeInfinity;
    private int _tipIndex;
    private SceneObject? _canvas, _banner, _card;
    private UIText? _bannerText, _cardTitle, _cardBody, _cardCountdown;
    private UIImage? _cardRing;
    private SceneObject? _closeButton, _cardTrack;
    private Sequence? _video;
    private bool _rewardedAvailable = true;
    private SceneObject? _tipCard;
    private UIText? _tipText;
    private UIGroup? _tipGroup;
    private double _tipShownAt;
    private string? _pendingTip;
    private bool _bannerWanted;
    private readonly List<Component> _scratch = new();

    /// <summary>The service in the running game, or null when it was never initialised.</summary>
    public static AdsSdk? Instance => _instance is { IsAlive: true } i ? i : null;

    public bool UserConsent { get; private set; }
    public bool IsRewardedVideoAvailable => _rewardedAvailable && _video == null;
    /// <summary>True while the rewarded-video card covers the screen (the only placement that takes input).</summary>
    public bool IsShowingCard => _card != null && _card.ActiveSelf;
    /// <summary>True while an interstitial's tip card is up (it takes no input and leaves by itself).</summary>
    public bool IsShowingTip => _tipCard != null && _tipCard.ActiveSelf;
    /// <summary>The tip the last shown interstitial carried, wherever it went.</summary>
    public string? LastInterstitialTip { get; private set; }
    /// <summary>A tip waiting for the next loading panel, or null.</summary>
    public string? PendingTip => _pendingTip;
    /// <summary>True while the banner strip is drawn; <see cref="AdsBannerView.Visible"/> says it was asked for.</summary>
    public bool IsBannerShowing => _banner != null && _banner.ActiveSelf;
    public int RequestCount { get; private set; }

    /// <summary>Raised with the sequence id when a rewarded video has been watched to the end.</summary>
    public event Action<int>? RewardedVideoCompleted;
    /// <summary>Raised when a rewarded video becomes ready (true) or is being shown (false).</summary>
    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public string RateUsLink => Settings.GetString(RateUsKey, DefaultRateUsLink);
    public string MoreAppsLink => Settings.GetString(MoreAppsKey, DefaultMoreAppsLink);

    /// <summary>Starts the service once per run (later calls only update the consent flag) and keeps it across scene
    /// loads.</summary>
    public static AdsSdk Initialize(bool userConsent)
    {
        var sdk = Instance;
        if (sdk == null)
        {
            var o = new SceneObject("AdsSdk", Runtime.Persistent);
            sdk = o.AddComponent<AdsSdk>();
            Log.Info($"Ads service initialised (user consent: {userConsent}).");
        }
        sdk.UserConsent = userConsent;
        return sdk;
    }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        if (SceneObject.Scene != Runtime.Persistent) SceneObject.KeepAcrossLoads();
        InterstitialMinInterval = Settings.GetFloat(InterstitialIntervalKey, InterstitialMinInterval);
        FirstInterstitialDelay = Settings.GetFloat(FirstInterstitialDelayKey, FirstInterstitialDelay);
        BuildCanvas();
        SceneLoader.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        SceneLoader.SceneLoaded -= OnSceneLoaded;
        if (_instance == this) _instance = null;
    }

    private void OnSceneLoaded(string scene, double seconds)
    {
        // A fresh scene hears that a video is ready, as a real service reports a loaded ad.
        if (IsRewardedVideoAvailable) RewardedVideoAvailabilityChanged?.Invoke(true);
    }

    private long _escapeFrame = -1;

    /// <summary>True in the frame in which Escape went to the open card (so the scene does not act on it too).</summary>
    public bool TookEscapeThisFrame => _escapeFrame == Time.FrameCount;

    protected override void OnFrame()
    {
        if (!IsShowingCard || !Input.GetKeyDown(Key.Escape)) return;
        _escapeFrame = Time.FrameCount;
        if (_closeButton != null && _closeButton.ActiveSelf) CloseCard();
    }

    protected override void OnLateFrame()
    {
        AnimateTip();
        PlaceBanner();
    }

    // ----- requests -----

    public void ShowInterstitial(int sequenceId)
    {
        RequestCount++;
        if (Replays.Sandboxed)
        {
            Log.Info($"Ads: interstitial {sequenceId} requested during a replay; skipped.");
            return;
        }
        double now = Time.RealNow;
        if (IsShowingCard)
        {
            Log.Info($"Ads: interstitial {sequenceId} requested while a card is open; skipped.");
            return;
        }
        if (now < FirstInterstitialDelay || now - _lastInterstitialEnd < InterstitialMinInterval)
        {
            Log.Info($"Ads: interstitial {sequenceId} requested; skipped by the frequency cap.");
            return;
        }
        Log.Info($"Ads: interstitial {sequenceId} shown.");
        _lastInterstitialEnd = now;
        PresentTip(NextTip());
    }

    /// <summary>The loading panel's slot if one shows; else a card, unless a screen keeps cards off, in which case
    /// the tip waits for the next loading panel.</summary>
    private void PresentTip(string tip)
    {
        LastInterstitialTip = tip;
        _pendingTip = null;
        if (ShowingSlot() is { } slot) { slot.Show(tip); return; }
        if (AdsKeepClear.Any(AdsKeep.Cards) || TipPlaceTaken()) { _pendingTip = tip; return; }
        _tipText!.Text = tip;
        _tipShownAt = Time.RealNow;
        _tipGroup!.Alpha = 0;
        _tipCard!.SetActive(true);
    }

    /// <summary>The waiting tip, handed to a loading panel's slot as it shows (null when none waits).</summary>
    internal string? TakePendingTip()
    {
        var t = _pendingTip;
        _pendingTip = null;
        return t;
    }

    private static AdTipSlot? ShowingSlot()
    {
        var scene = Runtime.ActiveScene;
        return scene == null ? null : scene.FindObjectOfType<AdTipSlot>();
    }

    /// <summary>True when a dialog's card (a marked rectangle) lies where the tip card shows.</summary>
    private bool TipPlaceTaken()
    {
        var r = _tipCard!.GetComponent<UIRect>()!;
        var place = new Rect(UICanvas.Width / 2 - r.Size.X / 2, TipTop, r.Size.X, r.Size.Y);
        foreach (var k in AdsKeepClear.Active)
            if ((k.What & AdsKeep.Rect) != 0 && k.IsActiveAndEnabled && k.SceneObject.GetComponent<UIRect>() is { } kr && Overlaps(kr.WorldRect, place))
                return true;
        return false;
    }

    /// <summary>Fades the tip card in and out in real time (pause does not hold it); a screen that keeps cards off
    /// (an end panel opening) or a dialog opening where it shows takes it down at once.</summary>
    private void AnimateTip()
    {
        if (!IsShowingTip) return;
        float t = (float)(Time.RealNow - _tipShownAt);
        const float fadeIn = 0.2f, fadeOut = 0.35f;
        if (t >= TipCardSeconds || AdsKeepClear.Any(AdsKeep.Cards) || TipPlaceTaken())
        {
            _tipCard!.SetActive(false);
            return;
        }
        _tipGroup!.Alpha = Math.Clamp(MathF.Min(t / fadeIn, (TipCardSeconds - t) / fadeOut), 0f, 1f);
        var r = _tipCard!.GetComponent<UIRect>()!;
        float slide = (1 - Math.Clamp(t / fadeIn, 0f, 1f)) * -24f;
        if (r.Position.Y != TipTop + slide) { r.Position = new Vector2(0, TipTop + slide); r.Invalidate(); }
    }

    public void ShowRewardedVideo(int sequenceId)
    {
        RequestCount++;
        if (Replays.Sandboxed)
        {
            Log.Info($"Ads: rewarded video {sequenceId} requested during a replay; skipped.");
            return;
        }
        if (!IsRewardedVideoAvailable || IsShowingCard)
        {
            Log.Info($"Ads: rewarded video {sequenceId} requested; none ready.");
            return;
        }
        Log.Info($"Ads: rewarded video {sequenceId} shown.");
        _rewardedAvailable = false;
        RewardedVideoAvailabilityChanged?.Invoke(false);
        OpenCard("REWARD VIDEO", NextTip(), closable: false);
        _video = StartSequence(Countdown(sequenceId));
    }

    public AdsBannerView CreateBannerView()
    {
        RequestCount++;
        var v = new AdsBannerView(_nextBannerId++);
        Log.Info($"Ads: banner view {v.Id} created.");
        return v;
    }

    public void ShowBanner(int sequenceId, AdsBannerView view)
    {
        RequestCount++;
        Log.Info($"Ads: banner {sequenceId} shown in view {view.Id}.");
        view.Visible = true;
        view.SequenceId = sequenceId;
        _bannerText!.Text = "TIP  " + NextTip();
        _bannerWanted = true;
        PlaceBanner();
    }

    public void HideBanner(AdsBannerView view)
    {
        RequestCount++;
        Log.Info($"Ads: banner view {view.Id} hidden.");
        view.Visible = false;
        _bannerWanted = false;
        _banner!.SetActive(false);
    }

    private const float BannerEdge = 8f, TipTop = 28f;
    private static readonly Vector2 BannerSize = new(980, 64);

    /// <summary>Puts the strip at the bottom, or at the top when a control or a dialog's card takes the bottom, or
    /// hides it when both are taken or a screen keeps it off.</summary>
    private void PlaceBanner()
    {
        if (_banner == null) return;
        bool show = false;
        if (_bannerWanted && !AdsKeepClear.Any(AdsKeep.Banner))
        {
            var r = _banner.GetComponent<UIRect>()!;
            foreach (bool bottom in stackalloc[] { true, false })
            {
                float y = bottom ? -BannerEdge : BannerEdge;
                var a = new Vector2(0.5f, bottom ? 1 : 0);
                if (r.AnchorMin != a || r.Position.Y != y) r.Place(a, a, a, new Vector2(0, y), BannerSize);
                if (Taken(r.WorldRect)) continue;
                show = true;
                break;
            }
        }
        if (_banner.ActiveSelf != show) _banner.SetActive(show);
    }

    /// <summary>True when a control of the running screen (a button, slider or field, as far as it shows inside its
    /// scroll view) or a marked rectangle overlaps <paramref name="area"/>.</summary>
    private bool Taken(Rect area)
    {
        foreach (var k in AdsKeepClear.Active)
            if ((k.What & AdsKeep.Rect) != 0 && k.IsActiveAndEnabled && k.SceneObject.GetComponent<UIRect>() is { } kr && Overlaps(kr.WorldRect, area))
                return true;
        var scene = Runtime.ActiveScene;
        if (scene == null) return false;
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is not (IPointerDownHandler or IPointerClickHandler) || !c.IsActiveAndEnabled) continue;
            if (c.SceneObject.GetComponent<UIRect>() is not { } cr || UIGroup.AlphaOf(c.SceneObject) <= 0.01f) continue;
            if (Overlaps(ShownRect(cr), area)) return true;
        }
        return false;
    }

    private static bool Overlaps(Rect a, Rect b)
    {
        var i = a.Intersect(b);
        return i.Width > 0.5f && i.Height > 0.5f;
    }

    /// <summary>The part of a control's rectangle its masks (scroll views) let show.</summary>
    private static Rect ShownRect(UIRect r)
    {
        var rect = r.WorldRect;
        for (var t = r.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIMask>() is { Enabled: true } && t.SceneObject.GetComponent<UIRect>() is { } m)
                rect = rect.Intersect(m.WorldRect);
        return rect;
    }

    /// <summary>Closes the open card (its close button does the same).</summary>
    public void CloseCard()
    {
        if (_card == null || !_card.ActiveSelf) return;
        _card.SetActive(false);
        _lastInterstitialEnd = Time.RealNow;
        if (_video == null && !_rewardedAvailable)
        {
            _rewardedAvailable = true;
            RewardedVideoAvailabilityChanged?.Invoke(true);
        }
    }

    private IEnumerator Countdown(int sequenceId)
    {
        float left = RewardedVideoSeconds;
        while (left > 0)
        {
            _cardCountdown!.Text = $"Reward in {MathF.Ceiling(left):0}";
            _cardRing!.FillAmount = left / RewardedVideoSeconds;
            yield return null;
            left -= Time.UnscaledDelta;
        }
        _cardRing!.FillAmount = 0;
        _cardRing.SceneObject.SetActive(false);
        _cardTrack!.SetActive(false);
        _cardCountdown!.Text = "Reward earned!";
        _closeButton!.SetActive(true);
        _video = null;
        Log.Info($"Ads: rewarded video {sequenceId} watched to the end.");
        RewardedVideoCompleted?.Invoke(sequenceId);
    }

    private string NextTip()
    {
        if (Tips.Length == 0) return "";
        var t = Tips[_tipIndex % Tips.Length];
        _tipIndex++;
        return t;
    }

    // ----- drawing -----

    private void OpenCard(string title, string body, bool closable)
    {
        _cardTitle!.Text = title;
        _cardBody!.Text = body;
        _cardRing!.SceneObject.SetActive(true);
        _cardRing.FillAmount = 1;
        _cardTrack!.SetActive(true);
        _closeButton!.SetActive(closable);
        _card!.SetActive(true);
    }

    private void BuildCanvas()
    {
        _canvas = new SceneObject("AdsCanvas", SceneObject.Transform);
        _canvas.AddComponent<UICanvas>().SortOrder = 1000;

        _banner = Node("AdBanner", _canvas.Transform);
        _banner.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(980, 64));
        var strip = _banner.AddComponent<UIImage>();
        strip.Color = PanelColor;
        strip.Shape = ImageShape.RoundedRectangle;
        strip.CornerRadius = 14;
        strip.BorderColor = Slate;
        strip.BorderWidth = 2;
        strip.RaycastTarget = false;
        var badge = Node("AdBadge", _banner.Transform);
        badge.GetComponent<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 34));
        var bi = badge.AddComponent<UIImage>();
        bi.Color = Accent; bi.Shape = ImageShape.RoundedRectangle; bi.CornerRadius = 8; bi.RaycastTarget = false;
        Label(badge.Transform, "AdBadgeText", "AD", 22, Dark, TextAlign.Center, true);
        _bannerText = Label(_banner.Transform, "AdBannerText", "", 24, Light, TextAlign.Left, false);
        _bannerText.Rect.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 0), new Vector2(-110, 0));
        _banner.SetActive(false);

        // The interstitial's tip: a small card at the top that takes no input and leaves by itself.
        _tipCard = Node("AdTip", _canvas.Transform);
        _tipCard.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, TipTop), new Vector2(1000, 104));
        _tipGroup = _tipCard.AddComponent<UIGroup>();
        _tipGroup.BlocksPointer = false;
        var tipBack = _tipCard.AddComponent<UIImage>();
        tipBack.Color = PanelColor; tipBack.Shape = ImageShape.RoundedRectangle; tipBack.CornerRadius = 18;
        tipBack.BorderColor = Accent; tipBack.BorderWidth = 2; tipBack.RaycastTarget = false;
        var tipBadge = Node("AdTipBadge", _tipCard.Transform);
        tipBadge.GetComponent<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(84, 40));
        var tb = tipBadge.AddComponent<UIImage>();
        tb.Color = Accent; tb.Shape = ImageShape.RoundedRectangle; tb.CornerRadius = 8; tb.RaycastTarget = false;
        Label(tipBadge.Transform, "AdTipBadgeText", "TIP", 24, Dark, TextAlign.Center, true);
        _tipText = Label(_tipCard.Transform, "AdTipText", "", 28, Light, TextAlign.Left, false);
        _tipText.Rect.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(60, 0), new Vector2(-160, -16));
        _tipCard.SetActive(false);

        _card = Node("AdCard", _canvas.Transform);
        _card.GetComponent<UIRect>()!.Stretch();
        var dim = _card.AddComponent<UIImage>();
        dim.Color = new Color(0, 0, 0, 0.72f); // blocks the scene below while the card is up
        var panel = Node("AdPanel", _card.Transform);
        panel.GetComponent<UIRect>()!.At(0.5f, 0.5f, 0, 0, 1040, 600);
        var pi = panel.AddComponent<UIImage>();
        pi.Color = PanelColor; pi.Shape = ImageShape.RoundedRectangle; pi.CornerRadius = 24; pi.BorderColor = Accent; pi.BorderWidth = 3;
        _cardTitle = Label(panel.Transform, "AdTitle", "", 48, Accent, TextAlign.Center, true);
        _cardTitle.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(-160, 70));
        _cardBody = Label(panel.Transform, "AdBody", "", 36, Light, TextAlign.Center, false);
        _cardBody.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(-160, 200));
        var track = Node("AdTimerTrack", panel.Transform);
        track.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(96, 96));
        _cardTrack = track;
        var ti = track.AddComponent<UIImage>();
        ti.Color = Slate; ti.Shape = ImageShape.Circle; ti.RaycastTarget = false;
        var ring = Node("AdTimer", panel.Transform);
        ring.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(96, 96));
        _cardRing = ring.AddComponent<UIImage>();
        _cardRing.Color = Accent; _cardRing.Shape = ImageShape.Circle; _cardRing.FillMethod = FillMethod.Radial360; _cardRing.RaycastTarget = false;
        var hole = Node("AdTimerHole", ring.Transform);
        hole.GetComponent<UIRect>()!.Stretch(10);
        var hi = hole.AddComponent<UIImage>();
        hi.Color = PanelColor; hi.Shape = ImageShape.Circle; hi.RaycastTarget = false;
        _cardCountdown = Label(panel.Transform, "AdCountdown", "", 32, Light, TextAlign.Center, true);
        _cardCountdown.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-160, 60));
        Label(panel.Transform, "AdNote", "Thanks for supporting the game", 22, new Color(0.6f, 0.64f, 0.7f), TextAlign.Center, false)
            .Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(-160, 32));

        _closeButton = Node("CloseAd", panel.Transform);
        _closeButton.GetComponent<UIRect>()!.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(84, 84));
        var ci = _closeButton.AddComponent<UIImage>();
        ci.Color = Slate; ci.Shape = ImageShape.Circle;
        Label(_closeButton.Transform, "CloseAdText", "X", 40, Light, TextAlign.Center, true);
        _closeButton.AddComponent<UIButton>().AddListener(CloseCard);
        _card.SetActive(false);
    }

    private static SceneObject Node(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>();
        return o;
    }

    private static UIText Label(Transform parent, string name, string text, float size, Color color, TextAlign align, bool bold)
    {
        var o = Node(name, parent);
        o.GetComponent<UIRect>()!.Stretch();
        var t = o.AddComponent<UIText>();
        t.Text = text; t.FontSize = size; t.Color = color; t.Alignment = align; t.Bold = bold;
        return t;
    }
}
