using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Levels;

namespace Mechshift.Game.Content.GamePlay;

/// <summary>
/// The gameplay scene: every level of the level table side by side (inactive until the controller keeps one), the
/// character with its robot and car forms, their controls and cameras, the enemy spawner with its templates, the
/// death explosion, the sounds, and the HUD with the pause, end, instruction and loading panels. The controller's
/// records are filled here, as a scene editor would.
/// </summary>
public static class GamePlayScene
{
    /// <summary>Distance between neighbouring levels' centres along X.</summary>
    public const float LevelSpacing = 400f;

    /// <summary>Skins of the character, one per character of the player selection.</summary>
    public const int SkinCount = 6;

    /// <summary>Seconds between the last kill (or the death) and the end panel.</summary>
    public const float WinDelay = 2f;
    public const float LoseDelay = 2.5f;

    /// <summary>Builds arenas; replaceable so richer arenas can come in without touching this scene.</summary>
    public static Func<IArenaBuilder> ArenaBuilderFactory = () => new BoxArenaBuilder();

    [SceneBuilder("MyGamePlay")]
    public static IEnumerable<float> Build(Scene scene)
    {
        var sunObj = new SceneObject("Sun");
        sunObj.Transform.Rotation = Mathx.Euler(50, 35, 0);
        sunObj.AddComponent<SceneLighting>();

        var controllerObj = new SceneObject("GameController");
        var gc = controllerObj.AddComponent<TVK_GameController>();
        gc.GameWinDelay = WinDelay;
        gc.GameLooseDelay = LoseDelay;
        gc.PreviousScene = Scenes.MyMainMenu;
        gc.NextScene = Scenes.MyGamePlay;
        gc.SequenceID = 3;
        if (LaunchOptions.Level != null || LaunchOptions.Character != null)
        {
            gc.isDebug = true;
            gc.playLevel = Math.Clamp(LaunchOptions.Level ?? 1, 1, LevelTable.Count);
            gc.currentPlayer = 1;
            gc.currentTexture = Math.Clamp(LaunchOptions.Character ?? GameManager.Instance.selectedTexture + 1, 1, SkinCount);
        }
        yield return 0.05f;

        // Levels, side by side.
        var builder = ArenaBuilderFactory();
        var levels = new Gameplay_Level_Props[LevelTable.Count];
        for (int i = 0; i < LevelTable.Count; i++)
        {
            var def = LevelTable.Get(i);
            var plan = ArenaLayout.Plan(def);
            var content = builder.Build($"Level{i + 1:00}", plan, new Vector3(i * LevelSpacing, 0, 0));
            levels[i] = LevelProps(def, content);
            yield return 0.05f + 0.55f * (i + 1) / LevelTable.Count;
        }
        gc.gameplay_Level_Props = levels;

        // Sounds.
        var audio = new SceneObject("Audio");
        gc.soundProps = new GamePlay_Sounds
        {
            bgMusic = Source(audio, "bgMusic", Content.UI.MenuSounds.Music(), loop: true, music: true, playOnCreate: true, volume: 0.6f),
            defaultBtnSFX = Source(audio, "defaultBtnSFX", Content.UI.MenuSounds.Click()),
            winSFX = Source(audio, "winSFX", GamePlaySounds.Win),
            loseSFX = Source(audio, "loseSFX", GamePlaySounds.Lose),
            gameCompleteSFX = Source(audio, "gameCompleteSFX", GamePlaySounds.Win),
            countDownSFX = Source(audio, "countDownSFX", GamePlaySounds.Tick, volume: 0.5f),
            transformationSFX = Source(audio, "transformationSFX", GamePlaySounds.Transformation),
            typingSFX = Source(audio, "typingSFX", GamePlaySounds.Typing, loop: true),
            popupSFX = Source(audio, "popupSFX", GamePlaySounds.Popup),
            blastSFX = Source(audio, "blastSFX", GamePlaySounds.Blast),
        };
        yield return 0.65f;

        // The character.
        gc.playerProps = new[] { Character("Character01") };
        yield return 0.7f;

        // Enemies.
        var spawnerObj = new SceneObject("EnemySpawner");
        var spawner = spawnerObj.AddComponent<EnemySpawner>();
        var templates = new SceneObject("EnemyTemplates");
        templates.SetActive(false);
        spawner.enemyRobots.Add(new EnemyTemplate(GamePlayPlaceholders.EnemyTemplate("EnemyRobot", templates.Transform,
            new Vector3(0.9f, 1.9f, 0.6f), Color.Hex("#C8323C"), Color.Hex("#FFD23F"), 100)));
        spawner.enemyAnts.Add(new EnemyTemplate(GamePlayPlaceholders.EnemyTemplate("EnemyAnt", templates.Transform,
            new Vector3(0.9f, 0.9f, 1.6f), Color.Hex("#6B3FA0"), Color.Hex("#B8FF3C"), 60)));
        spawner.enemyTanks.Add(new EnemyTemplate(GamePlayPlaceholders.EnemyTemplate("EnemyTank", templates.Transform,
            new Vector3(2.4f, 2.2f, 3.6f), Color.Hex("#4E5B3A"), Color.Hex("#FF5A2A"), 400)));
        var enemiesRoot = new SceneObject("Enemies");
        spawner.enemiesRoot = enemiesRoot.Transform;
        gc.enemySpawner = spawner;

        gc.enemyDeathEffect = DeathExplosion();
        yield return 0.8f;

        // Screen.
        GamePlayHud.Build(gc);
        yield return 1f;
    }

    private static Gameplay_Level_Props LevelProps(LevelDef d, LevelContent content) => new()
    {
        gameLevel = content.SceneObject,
        spawnPoint = content.playerStart,
        winReward = d.WinReward,
        loseReward = d.LoseReward,
        spawnRobots = d.Robots,
        spawnAnts = d.Ants,
        spawnTanks = d.Tanks,
        isKillingIncluded = d.PerKillReward > 0,
        targetsToKill = d.Robots + d.Ants + d.Tanks,
        perKillReward = d.PerKillReward,
        isObjecttiveIncluded = false,
        totalObjectives = 0,
        perObjectiveReward = 0,
        isTimeBased = d.TimeSeconds > 0,
        timeInSeconds = d.TimeSeconds,
        timeReward = d.TimeReward,
        failOnTimeUp = d.FailOnTimeUp,
        showInstruction = !string.IsNullOrEmpty(d.Instruction),
        levelInstruction = ExpandKeys(d.Instruction ?? ""),
    };

    /// <summary>Replaces {Action} names in an instruction with the control's current key.</summary>
    public static string ExpandKeys(string text)
    {
        if (!text.Contains('{')) return text;
        text = text.Replace("{Move}", "W A S D", StringComparison.Ordinal);
        foreach (var a in ControlBindings.Actions)
            text = text.Replace("{" + a + "}", KeyName(ControlBindings.Get(a)), StringComparison.Ordinal);
        return text;
    }

    private static string KeyName(ControlBinding b) => b.Mouse switch
    {
        MouseButton.Left => "the left mouse button",
        MouseButton.Right => "the right mouse button",
        _ => b.Key.ToString().ToUpperInvariant(),
    };

    private static AudioSource Source(SceneObject parent, string name, AudioClip clip, bool loop = false, bool music = false,
        bool playOnCreate = false, float volume = 1f)
    {
        var o = new SceneObject(name, parent.Transform);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        s.PlayOnCreate = playOnCreate;
        s.Category = music ? AudioCategory.Music : AudioCategory.Effects;
        return s;
    }

    private static Gameplay_PlayerProps Character(string name)
    {
        var root = new SceneObject(name);
        var joints = new Material("Stickman_Joints", Color.Hex("#2B2F36"));
        var accents = new[] { "#FF8A1F", "#4FE3FF", "#3DDC84", "#C8323C", "#B38CFF", "#FFD23F" };
        var robotSkins = new Texture[SkinCount];
        var carSkins = new Texture[SkinCount];
        for (int i = 0; i < SkinCount; i++)
        {
            robotSkins[i] = GamePlayPlaceholders.Skin("RobotSkin" + (i + 1), Color.Hex(accents[i % accents.Length]), i);
            carSkins[i] = GamePlayPlaceholders.Skin("CarSkin" + (i + 1), Color.Hex(accents[i % accents.Length]), i);
        }

        var player = GamePlayPlaceholders.Robot("Player", root.Transform, new Material("Stickman_Body", Color.White), joints);
        player.Tag = Tags.playerTag;
        player.SetActive(false);
        var playerTransformation = GamePlayPlaceholders.Robot("PlayerTransformation", root.Transform, new Material("Stickman_Body", Color.White), joints);
        playerTransformation.SetActive(false);
        // The model shown while the form changes: a crouched robot half turned into a car.
        var transformation = new SceneObject("Transformation", root.Transform);
        GamePlayPlaceholders.Part(transformation.Transform, "Core", Vector3.Zero, new Vector3(1.6f, 0.9f, 2.4f), new Material("Stickman_Body", Color.Hex("#FF8A1F")));
        GamePlayPlaceholders.Part(transformation.Transform, "Top", new Vector3(0, 0.9f, -0.2f), new Vector3(0.8f, 0.5f, 0.8f), joints);
        transformation.SetActive(false);

        var vehicle = GamePlayPlaceholders.Car("Vehicle", root.Transform, new Material("Car_Body", Color.White), joints);
        vehicle.Tag = Tags.playerTag;
        vehicle.SetActive(false);

        return new Gameplay_PlayerProps
        {
            Transformation = transformation,
            player = player,
            playerTranformation = playerTransformation,
            playerCamera = CameraObject("PlayerCamera", root.Transform),
            playerTextures = robotSkins,
            vehicle = vehicle,
            vehicleCamera = CameraObject("VehicleCamera", root.Transform),
            vehicleTextures = carSkins,
        };
    }

    private static SceneObject CameraObject(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Camera>().FieldOfView = 60;
        o.SetActive(false);
        return o;
    }

    private static ParticleEffect DeathExplosion()
    {
        var o = new SceneObject("EnemyDeathEffect");
        var fx = o.AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.PlayOnActivated = false;
        fx.Duration = 1f;
        fx.RateOverTime = 0;
        fx.Bursts.Add(new ParticleBurst(0, 40));
        fx.MaxParticles = 80;
        fx.StartLifetime = new FloatRange(0.5f, 1f);
        fx.StartSpeed = new FloatRange(3f, 9f);
        fx.StartSize = new FloatRange(0.4f, 1.2f);
        fx.StartColor = new ColorRange(Color.Hex("#FFD23F"), Color.Hex("#FF5A2A"));
        fx.Gravity = new Vector3(0, -6f, 0);
        fx.Drag = 1.5f;
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.6f;
        return fx;
    }
}
