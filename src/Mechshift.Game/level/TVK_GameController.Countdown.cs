using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class TVK_GameController
{
    private void StartTimer() => _timer = StartSequence(TimeManager());

    /// <summary>The countdown: one tick a second of real time (pausing sets the time scale to 0, so the ticks go on
    /// and only <see cref="timerPaused"/> holds the count). It stops when the level ends.</summary>
    public IEnumerator TimeManager()
    {
        while (true)
        {
            if (totalMinutes <= 0 && totalSeconds <= 0)
            {
                if (CurrentLevelProps is { failOnTimeUp: true } && !_levelEnded)
                {
                    GameManager.Instance.showStats = true;
                    LevelFailed();
                }
                yield break;
            }
            if (GameManager.Instance.showStats || _levelEnded) yield break;
            yield return Wait.RealSeconds(1f);
            if (_levelEnded) yield break;
            if (!timerPaused)
            {
                soundProps.countDownSFX?.Play();
                totalSeconds--;
                SetTime();
            }
        }
    }

    /// <summary>Formats the time left as "MM : SS" into <see cref="levelTime"/> and its text, borrowing a minute
    /// when the seconds run out (60 then stands for a whole minute).</summary>
    public void SetTime()
    {
        if (totalSeconds == 0 && totalMinutes >= 1)
        {
            totalMinutes--;
            totalSeconds = 60;
        }
        int minutes = totalSeconds == 60 ? totalMinutes + 1 : totalMinutes;
        _Minutes = minutes <= 9 ? _Zero + Num(minutes) : Num(minutes);
        _Seconds = totalSeconds == 60 ? _Zero + _Zero : totalSeconds <= 9 ? _Zero + Num(totalSeconds) : Num(totalSeconds);
        levelTime = _Minutes + _Colon + _Seconds;
        SetText(gameplay_UI.levelTime, levelTime);
    }

    /// <summary>Whole seconds left on the countdown.</summary>
    public int SecondsLeft => totalMinutes * 60 + totalSeconds;
}
