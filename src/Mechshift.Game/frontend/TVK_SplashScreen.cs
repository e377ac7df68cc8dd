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
        switch (splashProps.blinkType)
        {
            case BlinkType.onlyOnce:
            {
                double start = Now;
                StartFade();
                yield return Until(start + coroutineDelay);
                alphaDifference = -alphaDifference;
                StartFade();
                break;
            }
            case BlinkType.inLoop:
            {
                int counter = 0;
                double next = Now;
                StartFade();
                next += coroutineDelay;
                yield return Until(next);
                while (true)
                {
                    maxAlpha = 0;
                    alphaDifference = -alphaDifference;
                    StartFade();
                    next += coroutineDelay;
                    yield return Until(next);

                    alphaDifference = -alphaDifference;
                    maxAlpha = 1;
                    counter++;
                    if (counter >= MaxLoopPairs) yield break;
                    StartFade();
                    next += coroutineDelay;
                    yield return Until(next);
                }
            }
        }
    }

    /// <summary>One fade: <see cref="maxValue"/> steps of <see cref="alphaDifference"/>, <see cref="splashDelay"/>
    /// apart. Steps are scheduled from the fade's start so the frame rate does not stretch the fade.</summary>
    public IEnumerator BlinkEffect()
    {
        var image = splashProps.splashImage;
        double t = Now;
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

    private void StartFade()
    {
        FadesStarted++;
        StartSequence(BlinkEffect());
    }

    private static double Now => Mechshift.Engine.Time.Now;

    private static WaitInstruction Until(double scaledTime) => Wait.Until(() => Mechshift.Engine.Time.Now >= scaledTime - 1e-5);
}
