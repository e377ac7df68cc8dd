using Mechshift.Engine;

namespace Mechshift.Game.Replay;

/// <summary>
/// The end panels' WATCH REPLAY: shown when the level just played has its replay kept and this build can play it,
/// from the frame after the panel came up (the replay is kept when that frame is over, and the frame itself stays as
/// its recording ends), and never while a replay plays or a whole run is recorded. A click asks the program to play it in the window.
/// </summary>
public sealed class WatchReplayOffer : Behaviour
{
    public SceneObject? button;
    public TVK_GameController? controller;

    private long _shownAt;
    private bool? _playable;

    protected override void OnActivated()
    {
        _shownAt = Time.FrameCount;
        _playable = null;
        button?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (button == null || Time.FrameCount <= _shownAt) return;
        bool offer = Replays.Playback == null && !Replays.WholeRun && SpecialEvent.Selected == null && controller != null &&
                     Playable(controller.currentLevel);
        if (button.ActiveSelf != offer) button.SetActive(offer);
    }

    // The file is looked at once a showing, not every frame.
    private bool Playable(int level) => _playable ??= GameReplays.Playable(level);

    /// <summary>Bound to the button.</summary>
    public void Watch()
    {
        if (controller != null && Replays.Playback == null) GameReplays.Watch(controller.currentLevel);
    }
}
