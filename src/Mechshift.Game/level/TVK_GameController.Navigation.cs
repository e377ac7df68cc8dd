using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class TVK_GameController
{
    /// <summary>Bound to the pause button: freezes the game and the countdown and shows the pause panel. Does
    /// nothing while already paused, so the countdown can never be left frozen during play, nor once the level is
    /// decided (its end panel follows with its own interstitial).</summary>
    public void PauseGame()
    {
        if (_paused || _leaving || _levelEnded) return;
        _paused = true;
        _pausedFrame = Mechshift.Engine.Time.FrameCount;
        aimNshoot.StoreBullets();
        timerPaused = true;
        ShowAds(SequenceID);
        Mechshift.Engine.Time.Scale = 0f;
        Audio.Paused = true;
        gameplay_UI.pausePanel?.SetActive(true);
        SetPauseButtonInteractable(false);
    }

    /// <summary>Bound to the resume button of the pause panel (and the pause key while paused).</summary>
    public void ResumeGame()
    {
        if (!_paused || _leaving) return;
        _paused = false;
        Mechshift.Engine.Time.Scale = 1f;
        Audio.Paused = false;
        gameplay_UI.pausePanel?.SetActive(false);
        timerPaused = false;
        SetPauseButtonInteractable(true);
    }

    public void RetryLevel()
    {
        if (!BeginLeaving()) return;
        StartSequence(LoadScene(SceneLoader.ActiveSceneName));
        LogEvents.Instance.Event("gameplay_to_replay_level", "gameplay_to_replay_level", "completed");
    }

    public void NextLevel()
    {
        if (_leaving) return;
        var gm = GameManager.Instance;
        // The level after the one in play, not after the selection: a Next pressed again after a failed load must
        // not skip a level.
        if (currentLevel < gameplay_Level_Props.Length - 1) gm.selectedLevel = currentLevel + 1;
        BeginLeaving();
        StartSequence(LoadScene(NextScene.ToString()));
        LogEvents.Instance.Event("gameplay_to_next_level", "gameplay_to_next_level", "completed");
    }

    public void MainMenu()
    {
        if (!BeginLeaving()) return;
        StartSequence(LoadScene(PreviousScene.ToString()));
        LogEvents.Instance.Event("gameplay_to_main_menu", "gameplay_to_main_menu", "completed");
    }

    /// <summary>Called by the offer wall when a rewarded video for a coin boost was watched: pays the level's reward
    /// once more (each call pays it again).</summary>
    public void DoubleYourReward()
    {
        SaveData.Instance.AddCoins(totalReward);
        TVK_SaveLoad.SaveProgress();
        SetText(gameplay_UI.totalCoins, Num(SaveData.Instance.Coins));
        SetText(gameplay_UI.levelCompleteCoins, Num(totalReward * 2));
    }

    /// <summary>Leaves for <paramref name="levelName"/> behind the loading panel: hides the other panels, waits a
    /// second of real time (it works while paused), then loads and shows the progress.</summary>
    public IEnumerator LoadScene(string levelName)
    {
        var ui = gameplay_UI;
        ui.pausePanel?.SetActive(false);
        ui.levelCompletePanel?.SetActive(false);
        ui.levelFailPanel?.SetActive(false);
        ui.gameCompletePanel?.SetActive(false);
        yield return Wait.RealSeconds(1f);
        yield return FrontEndLoader.LoadScene(levelName, ui.loadProgressText, ui.loadingBarFill, barFollowsProgress: true, ui.loadingPanel);
        // A failed load leaves the player here, on this level: let them choose again.
        if (Runtime.ActiveScene == SceneObject.Scene)
        {
            _leaving = false;
            GameManager.Instance.selectedLevel = currentLevel;
        }
    }

    /// <summary>One way out at a time: a second click while the loading panel is up is ignored.</summary>
    private bool BeginLeaving()
    {
        if (_leaving) return false;
        _leaving = true;
        gameplay_UI.pausePanel?.SetActive(false);
        gameplay_UI.loadingPanel?.SetActive(true);
        return true;
    }

    private void SetPauseButtonInteractable(bool on)
    {
        if (gameplay_UI.pauseBtn?.GetComponent<UIButton>() is { } b) b.Interactable = on;
    }
}
