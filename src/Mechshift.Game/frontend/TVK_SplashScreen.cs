using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

public enum BlinkType
{
    onlyOnce = 0,
    inLoop = 1,
}

/// <summary>The splash screen's settings, all from the scene.</summary>
[Serializable]
public sealed class SplashProperties
{
    public UIImage? splashImage;
    public bool canBlink;
    public BlinkType blinkType;
    public float blinkSpeed;
    public float waitTime;
    public Scenes nextScene;
    public bool playBgMusic;
    public AudioSource? bgMusic;
    public bool sameBGMInNextScene;
}

/// <summary>Fades the logo out and in, starts the music that carries on into the next scenes, loads the progress once
/// per run and after <see cref="SplashProperties.waitTime"/> loads the next scene.</summary>
public sealed class TVK_SplashScreen : Behaviour
{
    public const string NoImageMessage = "No splash image reference is assigned to blink";
    private const int MaxLoopPairs = 100;

    public SplashProperties splashProps = new();
    public float maxAlpha = 1f;
    public float alphaDifference = 0.015f;
    public float splashDelay;
    public float coroutineDelay;
    public float maxValue = 76f;

    /// <summary>Fades started so far (one per fade-out or fade-in).</summary>
    public int FadesStarted { get; private set; }

    protected override void OnStart()
    {
        Mechshift.Engine.Time.Scale = 1f;
        Audio.Paused = false;

        var music = splashProps.bgMusic;
        if (splashProps.playBgMusic && music != null)
        {
            music.Play();
            if (splashProps.sameBGMInNextScene)
            {
                var keeper = music.GetComponent<BgSoundController>() ?? music.SceneObject.AddComponent<BgSoundController>();
                keeper.Enabled = true;
            }
        }

        ComputeTimings();

        if (!GameManager.Instance.Initialized) InitializeGame();

        // The music setting is known only now; a player who switched music off hears none.
        if (music != null && !SaveData.Instance.isMusic) music.Enabled = false;

        if (splashProps.canBlink)
        {
            if (splashProps.splashImage != null) StartSequence(BlinkManager());
            else Log.Info(NoImageMessage);
        }
        StartSequence(LoadNextScene());
    }

    /// <summary>A fade of <see cref="maxValue"/> steps takes exactly as long as the wait between fade starts.</summary>
    public void ComputeTimings()
    {
        splashDelay = 3 * alphaDifference - splashProps.blinkSpeed / 223f;
        coroutineDelay = splashDelay * (maxValue + (splashProps.blinkSpeed / 223f) * 1000f);
    }

    public void InitializeGame()
    {
        TVK_SaveLoad.LoadProgress();
        GameManager.Instance.Initialized = true;
    }

    public IEnumerator BlinkManager()
    {
        // Fades are scheduled on a fixed timetable from the first one, so the frame rate neither stretches nor
        // shortens the blinking.
        double next = Now;
        switch (splashProps.blinkType)
        {
            case BlinkType.onlyOnce:
            {
                StartFade(next);
                next += coroutineDelay;
                yield return NextFadeDue(next);
                alphaDifference = -alphaDifference;
                StartFade(next);
                break;
            }
            case BlinkType.inLoop:
            {
                int counter = 0;
                StartFade(next);
                next += coroutineDelay;
                yield return NextFadeDue(next);
                while (true)
                {
                    maxAlpha = 0;
                    alphaDifference = -alphaDifference;
                    StartFade(next);
                    next += coroutineDelay;
                    yield return NextFadeDue(next);

                    alphaDifference = -alphaDifference;
                    maxAlpha = 1;
                    counter++;
                    if (counter >= MaxLoopPairs) yield break;
                    StartFade(next);
                    next += coroutineDelay;
                    yield return NextFadeDue(next);
                }
            }
        }
    }

    /// <summary>One fade starting now: <see cref="maxValue"/> steps of <see cref="alphaDifference"/>,
    /// <see cref="splashDelay"/> apart.</summary>
    public IEnumerator BlinkEffect() => BlinkEffect(Now);

    private IEnumerator BlinkEffect(double start)
    {
        var image = splashProps.splashImage;
        double t = start;
        for (int i = 0; i < maxValue; i++)
        {
            maxAlpha -= alphaDifference;
            if (image != null) image.Color = new Color(1, 1, 1, maxAlpha);
            t += splashDelay;
            yield return Until(t);
        }
    }

    public IEnumerator LoadNextScene()
    {
        yield return Wait.Seconds(splashProps.waitTime);
        SceneLoader.Load(splashProps.nextScene.ToString());
    }

    private Sequence? _lastFade;
    private double _lastFadeEnd;

    private void StartFade(double start)
    {
        FadesStarted++;
        _lastFadeEnd = start + maxValue * splashDelay;
        _lastFade = StartSequence(BlinkEffect(start));
    }

    /// <summary>Waits until the next fade is due; a fade that should be over by then is let finish its last steps
    /// first (fades meant to overlap, with a negative blinkSpeed, still overlap).</summary>
    private WaitInstruction NextFadeDue(double next)
    {
        bool waitForFade = _lastFadeEnd <= next + 1e-4;
        var fade = _lastFade;
        return Wait.Until(() => Mechshift.Engine.Time.Now >= next - 1e-5 && (!waitForFade || fade == null || fade.Finished));
    }

    private static double Now => Mechshift.Engine.Time.Now;

    private static WaitInstruction Until(double scaledTime) => Wait.Until(() => Mechshift.Engine.Time.Now >= scaledTime - 1e-5);
}
