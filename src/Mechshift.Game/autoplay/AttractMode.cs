using Mechshift.Engine;

namespace Mechshift.Game.Autoplay;

/// <summary>
/// The main menu's attract mode: after <see cref="IdleSeconds"/> without input on the menu (whatever window is open over it,
/// unless a name is being typed), the
/// bot plays a demo of an unlocked level; the first key, click, mouse move or pad press goes back to the menu. The
/// demo leaves no trace: the progress and the player's choices are put back as they were before it.
/// </summary>
public sealed class AttractMode : IFrameSystem
{
    public static float IdleSeconds = 60f;

    private readonly AutoplayBot _bot = new(demo: true);
    private float _menuSince;
    private float _demoSince;
    private string? _progress;
    private (int Level, int Texture, int Player) _choices;
    private int _demos;
    private EventKind? _event;

    /// <summary>True while the demo is playing.</summary>
    public bool Playing { get; private set; }

    public AutoplayBot Bot => _bot;

    public static AttractMode? Instance => Runtime.GetSystem<AttractMode>();

    public void SceneChanged(Scene scene)
    {
        if (Playing) _bot.SceneChanged(scene);
        if (scene.Name == nameof(Scenes.MyMainMenu)) _menuSince = Time.RealNow;
    }

    public void BeforeFrame()
    {
        if (Playing)
        {
            if (Input.LastActivity > _demoSince) { Stop("input"); return; }
            _bot.BeforeFrame();
            // A demo that ended (its end panel is up) or left the level goes back to the menu too.
            var gc = TVK_GameController.Instance;
            if (SceneLoader.ActiveSceneName == nameof(Scenes.MyGamePlay) && gc is { LevelEnded: true } &&
                (BotHands.Reachable("nextBtn") != null || BotHands.Reachable("failRetryBtn") != null ||
                 BotHands.Reachable("gameCompleteMenuBtn") != null))
                Stop("the level ended");
            return;
        }
        if (LaunchOptions.Autoplay || SceneLoader.ActiveSceneName != nameof(Scenes.MyMainMenu)) return;
        float idle = Time.RealNow - Math.Max(Input.LastActivity, _menuSince);
        if (idle >= IdleSeconds && !Busy()) Start();
    }

    /// <summary>A name being typed or a screen being loaded is not an idle menu.</summary>
    private static bool Busy() =>
        UIEventSystem.Instance?.Focused != null || Runtime.ActiveScene?.Find("loadingPanel") is { ActiveInHierarchy: true };

    private void Start()
    {
        var data = SaveData.Instance;
        var gm = GameManager.Instance;
        _progress = TVK_SaveLoad.Serialize(data);
        _choices = (gm.selectedLevel, gm.selectedTexture, gm.selectedPlayer);
        int unlocked = Math.Clamp(data.LevelsUnlocked, 1, GameCounts.Levels);
        int level = _demos++ % unlocked;
        gm.selectedLevel = level;
        gm.selectedTexture = 0;
        gm.selectedPlayer = 0;
        // A story level, and no records of it: the demo leaves no trace.
        _event = SpecialEvent.Selected;
        SpecialEvent.Selected = null;
        PlayerRecords.Frozen = true;
        Playing = true;
        _demoSince = Time.RealNow;
        Log.Info($"Attract mode: demo of level {level + 1} after {IdleSeconds:0} s without input.");
        SceneLoader.Load(nameof(Scenes.MyGamePlay));
    }

    private void Stop(string why)
    {
        Playing = false;
        ControlScheme.Override = null;
        PlayerRecords.Frozen = false;
        SpecialEvent.Selected = _event;
        _bot.Hands.ReleaseAll();
        var gm = GameManager.Instance;
        (gm.selectedLevel, gm.selectedTexture, gm.selectedPlayer) = _choices;
        if (_progress != null && TVK_SaveLoad.Serialize(SaveData.Instance) != _progress)
        {
            var data = SaveData.Instance;
            foreach (var (field, value) in TVK_SaveLoad.Parse(_progress)) field.SetValue(data, value);
            TVK_SaveLoad.SaveProgress();
        }
        _progress = null;
        Mechshift.Engine.Time.Scale = 1f;
        Log.Info($"Attract mode: demo ends ({why}); back to the menu.");
        SceneLoader.Load(nameof(Scenes.MyMainMenu));
    }
}
