using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>One rewarded-video offer: what it grants, and the panel and button that show it (both optional).</summary>
public sealed class Rewarded_Videos_Properties
{
    public enum RewardType { coinsBoost = 0, revivePlayer = 1, skipLevel = 2 }

    public RewardType rewardType;
    public SceneObject? rewardPanel;
    public UIButton? AdVideoBtn;
}

/// <summary>
/// Offers rewarded videos through buttons: a press requests a video from the ads service; when the service reports it
/// watched to the end, the entry's reward is granted and the offers hide until the next video is ready. The coins
/// boost doubles the coins of the level just played; the other rewards only log their names.
/// </summary>
public sealed partial class TVK_OfferWall : Behaviour
{
    public enum RewardType { coinsBoost = 0, revivePlayer = 1, skipLevel = 2 }

    public const string SceneName = "Rewarded Video";

    public RewardType rewardType;
    public Rewarded_Videos_Properties[] videosProperties = Array.Empty<Rewarded_Videos_Properties>();
    public int SequenceID = 5;
    public int rewardIndex;
    /// <summary>Shown in the offer's place once the coins have been doubled (optional).</summary>
    public SceneObject? boostedNote;

    /// <summary>True once this level's coins have been doubled.</summary>
    public bool CoinsBoosted => _coinsBoosted;

    private AdsSdk? _sdk;
    private bool _awaitingVideo;
    private bool _coinsBoosted;

    protected override void OnCreate() => Connect();

    protected override void OnStart()
    {
        for (int i = 0; i < videosProperties.Length; i++)
        {
            int index = i;
            videosProperties[i]?.AdVideoBtn?.AddListener(() => ShowRewardedVideo(index));
        }
        DisableOfferWalls();
        // A video may have become ready before this scene could hear of it.
        Connect();
        if (_sdk is { IsRewardedVideoAvailable: true }) EnableOfferWalls();
    }

    protected override void OnDestroyed() => Disconnect();

    /// <summary>Bound to entry <paramref name="_Index"/>'s button.</summary>
    public void ShowRewardedVideo(int _Index)
    {
        rewardIndex = _Index;
        _awaitingVideo = true;
        TVK_AdsManager.ShowRewardedVideo(SequenceID, SceneName);
    }

    /// <summary>Grants the reward of the entry requested last, then hides the offers.</summary>
    public void RewardedVideoCompleted()
    {
        _awaitingVideo = false;
        if (rewardIndex >= 0 && rewardIndex < videosProperties.Length && videosProperties[rewardIndex] is { } entry)
        {
            switch (entry.rewardType)
            {
                case Rewarded_Videos_Properties.RewardType.coinsBoost:
                    // One doubling per level: a second video must not pay the reward a third time.
                    if (!_coinsBoosted && TVK_GameController.Instance is { } gc && gc.SceneObject.Scene == SceneObject.Scene)
                    {
                        _coinsBoosted = true;
                        gc.DoubleYourReward();
                        boostedNote?.SetActive(true);
                    }
                    break;
                case Rewarded_Videos_Properties.RewardType.revivePlayer:
                    Log.Info("Revive Player");
                    break;
                case Rewarded_Videos_Properties.RewardType.skipLevel:
                    Log.Info("Skip Level");
                    break;
            }
        }
        DisableOfferWalls();
    }

    /// <summary>Shows every offer (its panel, or its button when it has no panel).</summary>
    public void EnableOfferWalls() => SetOffers(true);

    public void DisableOfferWalls() => SetOffers(false);

    private void SetOffers(bool show)
    {
        foreach (var e in videosProperties)
        {
            if (e == null) continue;
            // A coins boost already taken stays hidden.
            bool on = show && !(_coinsBoosted && e.rewardType == Rewarded_Videos_Properties.RewardType.coinsBoost);
            if (e.rewardPanel != null) e.rewardPanel.SetActive(on);
            else e.AdVideoBtn?.SceneObject.SetActive(on);
        }
    }

    // ----- the ads service's signals -----

    private void Connect()
    {
        var sdk = AdsSdk.Instance;
        if (sdk == _sdk) return;
        Disconnect();
        _sdk = sdk;
        if (sdk == null) return;
        sdk.RewardedVideoCompleted += OnVideoCompleted;
        sdk.RewardedVideoAvailabilityChanged += OnAvailabilityChanged;
    }

    private void Disconnect()
    {
        if (_sdk == null) return;
        _sdk.RewardedVideoCompleted -= OnVideoCompleted;
        _sdk.RewardedVideoAvailabilityChanged -= OnAvailabilityChanged;
        _sdk = null;
    }

    private void OnVideoCompleted(int sequenceId)
    {
        // Only the video this wall asked for pays out here.
        if (sequenceId != SequenceID || !_awaitingVideo || !IsAlive) return;
        RewardedVideoCompleted();
    }

    private void OnAvailabilityChanged(bool available)
    {
        if (!IsAlive) return;
        if (available) EnableOfferWalls();
        else DisableOfferWalls();
    }
}
