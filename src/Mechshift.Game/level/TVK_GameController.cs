using System.Globalization;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The gameplay scene's controller: keeps the chosen level and character and removes the others, places the player,
/// asks the spawner for the level's enemies, runs the typed start instruction and the countdown, counts kills, ends
/// the level with its rewards and end panels, pauses and leaves, and switches the player's forms. The scene builder
/// fills its records; enemy agents call <see cref="CheckLevelStatus"/> and <see cref="EnemyDeathEffect"/>, the
/// player's combat calls <see cref="LevelFailed"/>, and the public operations without callers are bound to buttons.
/// </summary>
public sealed partial class TVK_GameController : Behaviour
{
    public enum LevelStatus { levelComplete = 0, levelFail = 1, gameComplete = 2 }

    public enum PlayerState { Human = 0, Vehicle = 1, Mouse = 2 }

    public LevelStatus levelStatus = LevelStatus.levelComplete;
    public PlayerState playerState = PlayerState.Human;
    public PlayerState btn1State = PlayerState.Vehicle;
    public PlayerState btn2State = PlayerState.Mouse;
    public PlayerState tempState = PlayerState.Human;
    public GamePlay_Sounds soundProps = new();
    public Gameplay_UI gameplay_UI = new();
    public Gameplay_PlayerProps[] playerProps = Array.Empty<Gameplay_PlayerProps>();
    public Gameplay_Level_Props[] gameplay_Level_Props = Array.Empty<Gameplay_Level_Props>();
    public SceneObject? allControls;
    public SceneObject? commonControls;
    /// <summary>The explosion: the particle effects on this object and under it play together.</summary>
    public SceneObject? enemyDeathEffect;
    public bool isDebug;
    public int playLevel;
    public int currentPlayer;
    public int currentTexture;
    public Scenes PreviousScene = Scenes.MyLevelSelection;
    public Scenes NextScene = Scenes.MyGamePlay;
    public float GameWinDelay;
    public float GameLooseDelay;
    public int SequenceID = 3;
    public int totalMinutes = 0;
    public int totalSeconds = 0;
    public string levelTime = "";
    public string _Minutes = "";
    public string _Seconds = "";
    public string _Zero = "0";
    public string _Colon = " : ";
    public bool timerPaused = false;
    public bool enableCommonControls = false;
    public int currentLevel = 0;
    public int totalReward = 0;
    public int totalTargets = 0;
    public EnemySpawner? enemySpawner;
    /// <summary>The special event played instead of the story level (found on this object at start), or none.</summary>
    public EventMode? eventMode;

    /// <summary>The zero-based level this controller keeps: the debug level in debug mode, else the one chosen in the
    /// level selection (what its start makes <see cref="currentLevel"/>, known before the start has run).</summary>
    public int PlayedLevel => isDebug ? playLevel - 1 : GameManager.Instance.selectedLevel;

    /// <summary>The scene's controller, if a gameplay scene is running.</summary>
    public static TVK_GameController? Instance => Runtime.FindObjectOfType<TVK_GameController>();

    /// <summary>The level record being played (valid once the first frame ran).</summary>
    public Gameplay_Level_Props? CurrentLevelProps =>
        currentLevel >= 0 && currentLevel < gameplay_Level_Props.Length ? gameplay_Level_Props[currentLevel] : null;

    /// <summary>The character record in play.</summary>
    public Gameplay_PlayerProps? CurrentPlayerProps =>
        currentPlayer >= 0 && currentPlayer < playerProps.Length ? playerProps[currentPlayer] : null;

    /// <summary>True from the first end operation (win or loss) on; later end operations do nothing.</summary>
    public bool LevelEnded => _levelEnded;

    /// <summary>True once the level and the character have been set up (after the instruction, if any).</summary>
    public bool IsPlaying => _setUp;

    /// <summary>True while the pause panel is up.</summary>
    public bool IsPaused => _paused;

    private bool _levelEnded;
    private bool _setUp;
    private bool _paused;
    private bool _leaving;
    private Sequence? _timer;
    private bool _pauseKeyWasHeld;
    private bool _pauseKeyBlocked;
    private long _pausedFrame = -1;

    protected override void OnCreate()
    {
        TVK_AdsManager.HideBanner();
    }

    protected override void OnStart()
    {
        Mechshift.Engine.Time.Scale = 1f;
        Audio.Paused = false;
        enemySpawner = Runtime.FindObjectOfType<EnemySpawner>(includeInactive: true);
        eventMode ??= GetComponent<EventMode>();

        var gm = GameManager.Instance;
        gm.totalKills = 0;
        gm.objectivesAchieved = 0;
        gm.healthInitialized = false;
        gm.showStats = false;

        gameplay_UI.pauseBtn?.SetActive(false);
        GameManager.EnsureProgressLoaded();

        if (isDebug)
        {
            gm.selectedLevel = playLevel - 1;
            gm.selectedPlayer = currentPlayer - 1;
            gm.selectedTexture = currentTexture - 1;
        }
        currentLevel = gm.selectedLevel;
        currentPlayer = gm.selectedPlayer;

        SetText(gameplay_UI.gameLevel, (currentLevel + 1).ToString(CultureInfo.InvariantCulture));
        SetText(gameplay_UI.totalCoins, SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture));

        if (gameplay_Level_Props.Length > 0)
        {
            var level = gameplay_Level_Props[currentLevel];
            totalMinutes = level.timeInSeconds / 60;
            totalSeconds = level.timeInSeconds % 60;
            SetTime();
            if (level.showInstruction)
            {
                StartSequence(ShowStartInstruction());
            }
            else
            {
                SetInitialProps();
                if (level.isTimeBased) StartTimer();
            }
            if (!level.isTimeBased) gameplay_UI.levelTime?.Transform.Parent?.SceneObject.SetActive(false);
        }

        GamePlaySettings();
        TVK_AdsManager.ShowBanner(SequenceID, "Game Play");
        // An event reports its own start.
        if (eventMode != null) return;
        var started = "gameplay_" + (currentLevel + 1).ToString(CultureInfo.InvariantCulture) + "_started";
        LogEvents.Instance.Event(started, started, "started");
    }

    protected override void OnFrame()
    {
        // The pause key presses the pause button like a finger (the control binder); while the pause panel covers
        // that button, letting go of the key resumes instead.
        // An ad card over the panel takes the key first.
        bool held = ControlBindings.IsHeld(ControlAction.Pause);
        // So do the settings screen and the rebinding panel over it (their Escape closes them, not the pause).
        bool adCard = AdsSdk.Instance is { } ads && (ads.IsShowingCard || ads.TookEscapeThisFrame) || _paused && SettingsScreen.IsAnyOpen;
        if (adCard) _pauseKeyBlocked = true;
        if (_pauseKeyWasHeld && !held && _paused && !_pauseKeyBlocked && Mechshift.Engine.Time.FrameCount > _pausedFrame) ResumeGame();
        if (!held) _pauseKeyBlocked = adCard;
        _pauseKeyWasHeld = held;
    }

    /// <summary>Applies the sound and music settings: a disabled source stays silent when played.</summary>
    public void GamePlaySettings()
    {
        if (!SaveData.Instance.isMusic && soundProps.bgMusic != null) soundProps.bgMusic.Enabled = false;
        if (!SaveData.Instance.isSound)
            foreach (var s in soundProps.Effects())
                if (s != null) s.Enabled = false;
    }

    private static void SetText(UIText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
