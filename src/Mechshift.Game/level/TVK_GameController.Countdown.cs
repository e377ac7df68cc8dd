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
        // One wait, restarted at every tick (and the texts are made once, see SetTime): a tick allocates nothing.
        var tick = Wait.RealSeconds(1f);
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
            yield return tick;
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
        if (minutes >= 0 && minutes <= 99 && totalSeconds >= 0 && totalSeconds <= 60)
        {
            var texts = ClockTexts(minutes * 60 + (totalSeconds == 60 ? 0 : totalSeconds));
            int i = minutes * 61 + totalSeconds;
            _Minutes = texts.Digits[minutes];
            _Seconds = totalSeconds == 60 ? texts.ZeroZero : texts.Digits[totalSeconds];
            levelTime = texts.Full[i] ??= _Minutes + _Colon + _Seconds;
        }
        else
        {
            _Minutes = minutes <= 9 ? _Zero + Num(minutes) : Num(minutes);
            _Seconds = totalSeconds == 60 ? _Zero + _Zero : totalSeconds <= 9 ? _Zero + Num(totalSeconds) : Num(totalSeconds);
            levelTime = _Minutes + _Colon + _Seconds;
        }
        SetText(gameplay_UI.levelTime, levelTime);
    }

    /// <summary>The countdown's texts, made when it is first shown for every value up to then (it only counts
    /// down), so the ticks of play allocate nothing: "00" … "99", and each "MM : SS" by minutes × 61 + seconds
    /// (60 seconds being a borrowed minute).</summary>
    private sealed class Clock
    {
        public string Zero = "", Colon = "", ZeroZero = "";
        public readonly string[] Digits = new string[100];
        public readonly string?[] Full = new string?[100 * 61];
        public int MadeUpTo = -1;
    }

    private Clock? _clock;

    private Clock ClockTexts(int secondsShown)
    {
        var c = _clock;
        if (c == null || c.Zero != _Zero || c.Colon != _Colon)
        {
            c = _clock = new Clock { Zero = _Zero, Colon = _Colon, ZeroZero = _Zero + _Zero };
            for (int i = 0; i < 100; i++) c.Digits[i] = i <= 9 ? _Zero + Num(i) : Num(i);
        }
        if (secondsShown > c.MadeUpTo)
        {
            for (int t = 0; t <= secondsShown; t++)
            {
                int m = t / 60, sec = t % 60;
                c.Full[m * 61 + sec] ??= c.Digits[m] + _Colon + c.Digits[sec];
                if (sec == 0 && m > 0) c.Full[m * 61 + 60] ??= c.Digits[m] + _Colon + c.ZeroZero;
            }
            c.MadeUpTo = secondsShown;
        }
        return c;
    }

    /// <summary>Whole seconds left on the countdown.</summary>
    public int SecondsLeft => totalMinutes * 60 + totalSeconds;
}
