using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class TVK_GameController
{
    /// <summary>The level is won (the kill target is met): pays the win, unlocks the next level, reports and saves at
    /// once, then after <see cref="GameWinDelay"/> shows the level-complete or game-complete panel. Does nothing once
    /// the level has ended.</summary>
    public void LevelComplete()
    {
        if (_levelEnded) return;
        // A special event may go on to its next round or wave instead.
        if (eventMode != null && eventMode.TargetMet()) return;
        EndPlay();
        aimNshoot.StoreBullets();
        if (eventMode != null)
        {
            eventMode.Won();
            return;
        }
        GetComponent<LevelRecorder>()?.StoryWon(currentLevel);
        var level = CurrentLevelProps;
        if (level != null)
        {
            SaveData.Instance.AddCoins(level.winReward);
            totalReward += level.winReward;
        }
        // The whole outcome is kept now (the reward's save below takes the unlock too): leaving or quitting during the
        // delay must not lose the unlock or the event.
        int n = currentLevel + 1;
        if (n == gameplay_Level_Props.Length)
        {
            levelStatus = LevelStatus.gameComplete;
            LogEvents.Instance.Event("gameplay_completed", "gameplay_completed", "started");
        }
        else
        {
            levelStatus = LevelStatus.levelComplete;
            var data = SaveData.Instance;
            if (GameManager.Instance.selectedLevel + 1 == data.LevelsUnlocked) data.LevelsUnlocked++;
            var ev = "gameplay_" + Num(n) + "_completed";
            LogEvents.Instance.Event(ev, ev, "started");
        }
        CalculateRewardAmount();
        StartSequence(LevelCompleteAction());
        var kills = Num(GameManager.Instance.totalKills) + "/" + Num(totalTargets);
        SetText(gameplay_UI.levelCompleteKills, kills);
        SetText(gameplay_UI.gameCompleteKills, kills);
    }

    /// <summary>The level is lost (the player died, or time ran out on a level that fails on time-up): pays the
    /// loss, then after <see cref="GameLooseDelay"/> shows the fail panel. Does nothing once the level has ended.</summary>
    public void LevelFailed()
    {
        if (_levelEnded) return;
        EndPlay();
        aimNshoot.StoreBullets();
        levelStatus = LevelStatus.levelFail;
        if (eventMode != null)
        {
            eventMode.Lost();
            return;
        }
        CalculateRewardAmount();
        var level = CurrentLevelProps;
        if (level != null)
        {
            SaveData.Instance.AddCoins(level.loseReward);
            // The fixed part of a loss is saved too, so quitting from the fail panel keeps it.
            TVK_SaveLoad.SaveProgress();
            level.timeReward = 0;
            level.perKillReward = 0;
            level.perObjectiveReward = 0;
        }
        StartSequence(LevelFailedAction());
        SetText(gameplay_UI.levelFialKills, Num(GameManager.Instance.totalKills) + "/" + Num(totalTargets));
        var ev = "gameplay_" + Num(currentLevel + 1) + "_failed";
        LogEvents.Instance.Event(ev, ev, "completed");
    }

    /// <summary>The level is decided: no more play input in any form, no on-screen controls, and no pause (the end
    /// panel comes after the delay with its own interstitial).</summary>
    private void EndPlay()
    {
        _levelEnded = true;
        PlayInput.Hold(this);
        CurrentPlayerProps?.playerControls?.SetActive(false);
        allControls?.SetActive(false);
        gameplay_UI.pauseBtn?.SetActive(false);
    }

    /// <summary>Pays the variable part of the reward (time left, kills, objectives), writes the end panels' coin
    /// texts and saves. All arithmetic is in 32-bit floats, in a fixed order.</summary>
    public void CalculateRewardAmount()
    {
        var level = CurrentLevelProps;
        if (level == null) return;
        var gm = GameManager.Instance;
        float t = 0f;
        if (level.isTimeBased && level.timeInSeconds >= 1)
        {
            int left = totalMinutes * 60 + totalSeconds;
            t = TimeTerm(left, level.timeInSeconds, level.timeReward);
        }
        float k = level.isKillingIncluded ? level.perKillReward * gm.totalKills : 0f;
        float o = level.isObjecttiveIncluded ? level.perObjectiveReward * gm.objectivesAchieved : 0f;
        int amount = (int)(k + (t + o));
        SaveData.Instance.AddCoins(amount);
        totalReward += amount;
        SetText(gameplay_UI.levelCompleteCoins, Whole(k + (o + (t + level.winReward))));
        SetText(gameplay_UI.gameCompleteCoins, Whole(k + (o + (t + level.winReward))));
        SetText(gameplay_UI.levelFailedCoins, Whole(k + (o + (t + level.loseReward))));
        TVK_SaveLoad.SaveProgress();
    }

    /// <summary>Coins for the time left: floor(((left − 1) / total) × 100 × reward / 100), step by step in floats.</summary>
    public static float TimeTerm(int left, int timeInSeconds, int timeReward)
    {
        float q = (float)(left - 1) / timeInSeconds;
        q *= 100f;
        q *= timeReward;
        q /= 100f;
        return MathF.Floor(q);
    }

    /// <summary>The win delay: the outcome is already kept; this only shows it.</summary>
    public IEnumerator LevelCompleteAction()
    {
        yield return Wait.Seconds(GameWinDelay);
        soundProps.bgMusic?.Stop();
        soundProps.winSFX?.Play();
        SetText(gameplay_UI.totalCoins, Num(SaveData.Instance.Coins));
        CheckCompletionStatus();
    }

    public IEnumerator LevelFailedAction()
    {
        yield return Wait.Seconds(GameLooseDelay);
        soundProps.bgMusic?.Stop();
        soundProps.loseSFX?.Play();
        SetText(gameplay_UI.totalCoins, Num(SaveData.Instance.Coins));
        CheckCompletionStatus();
    }

    /// <summary>Shows the end panel that matches <see cref="levelStatus"/>, then asks for an interstitial.</summary>
    public void CheckCompletionStatus()
    {
        switch (levelStatus)
        {
            case LevelStatus.gameComplete: gameplay_UI.gameCompletePanel?.SetActive(true); break;
            case LevelStatus.levelFail: gameplay_UI.levelFailPanel?.SetActive(true); break;
            case LevelStatus.levelComplete: gameplay_UI.levelCompletePanel?.SetActive(true); break;
        }
        gameplay_UI.pauseBtn?.SetActive(false);
        ShowAds(SequenceID);
    }

    public void ShowAds(int id) =>
        TVK_AdsManager.ShowInterstitial(id, "Game Play - Level : " + Num(currentLevel + 1));

    private static string Whole(float v) => ((long)MathF.Truncate(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
