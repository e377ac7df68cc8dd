using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Levels;
using Mechshift.Game.Content.Player;

namespace Mechshift.Game.Content;

/// <summary>
/// The gameplay scene: every level of the level table side by side (inactive until the controller keeps one; only
/// the one it will keep has its content, the others are empty stand-ins), the character with its robot and car
/// forms, their controls and cameras, the enemy spawner with its templates, the death explosion, the sounds, and the HUD with the pause, end, instruction and loading panels. The controller's
/// records are filled here, as a scene editor would.
/// </summary>
public static class GamePlayScene
{
    /// <summary>Distance between neighbouring levels' centres along X.</summary>
    public const float LevelSpacing = 400f;

    /// <summary>Skins of the character, one per character of the player selection.</summary>
    public static int SkinCount => CharacterSkins.Count;

    /// <summary>Seconds between the last kill (or the death) and the end panel.</summary>
    public const float WinDelay = 2f;
    public const float LoseDelay = 2.5f;

    /// <summary>Builds arenas; replaceable so richer arenas can come in without touching this scene.</summary>
    public static Func<IArenaBuilder> ArenaBuilderFactory = () => new PropArenaBuilder();

    [SceneBuilder("MyGamePlay")]
    public static IEnumerable<float> Build(Scene scene)
    {
        var sunObj = new SceneObject("Sun");
        sunObj.Transform.Rotation = Mathx.Euler(50, 35, 0);
        sunObj.AddComponent<SceneLighting>();

        new SceneObject("DevTools").AddComponent<FlyCameraToggle>();
        new SceneObject("TargetHighlight").AddComponent<TargetHighlight>();

        var controllerObj = new SceneObject("GameController");
        var gc = controllerObj.AddComponent<TVK_GameController>();
        gc.GameWinDelay = WinDelay;
        gc.GameLooseDelay = LoseDelay;
        gc.PreviousScene = Scenes.MyMainMenu;
        gc.NextScene = Scenes.MyGamePlay;
        gc.SequenceID = 3;
        if (!LaunchOptions.DirectPlayTaken && (LaunchOptions.Level != null || LaunchOptions.Character != null))
        {
            LaunchOptions.DirectPlayTaken = true;
            gc.isDebug = true;
            gc.playLevel = Math.Clamp(LaunchOptions.Level ?? 1, 1, LevelTable.Count);
            gc.currentPlayer = 1;
            gc.currentTexture = Math.Clamp(LaunchOptions.Character ?? GameManager.Instance.selectedTexture + 1, 1, SkinCount);
        }
        EventScene.TakeLaunchOption();
        yield return 0.05f;

        // Levels, side by side. Only the level the controller will keep gets its content; the others are empty
        // stand-ins it removes at start-up, so the scene loads in the time of one level.
        var builder = ArenaBuilderFactory();
        var levels = new Gameplay_Level_Props[LevelTable.Count];
        int played = gc.PlayedLevel;
        for (int i = 0; i < LevelTable.Count; i++)
        {
            var def = LevelTable.Get(i);
            var name = $"Level{i + 1:00}";
            if (i == played)
            {
                // A special event plays in this slot with its own record (and arena).
                var playedDef = EventScene.PlayedDef(def, i);
                var plan = ArenaLayout.Plan(playedDef);
                var content = builder.Build(EventScene.ArenaName(name), plan, new Vector3(i * LevelSpacing, 0, 0));
                content.groundKind = ThemeTable.GroundOf(plan.Theme);
                EnemyLevelContent.Add(content, i);
                levels[i] = LevelProps(playedDef, content);
                yield return 0.45f;
                // Under the loading panel, not in the first frame of play.
                content.GetComponentInChildren<LevelNavigation>(includeInactive: true)?.Prepare(scene);
                // The first level of a run also readies the physics code (once per process).
                Physics.WarmUp();
                yield return 0.6f;
            }
            else
            {
                var standIn = new SceneObject(name);
                standIn.Transform.Position = new Vector3(i * LevelSpacing, 0, 0);
                standIn.SetActive(false);
                levels[i] = LevelProps(def, standIn, null);
            }
        }
        gc.gameplay_Level_Props = levels;

        // Sounds.
        var audio = new SceneObject("Audio");
        gc.soundProps = new GamePlay_Sounds
        {
            bgMusic = Source(audio, "bgMusic", GameSounds.GameplayMusic, loop: true, music: true, playOnCreate: true, volume: 0.6f),
            defaultBtnSFX = Source(audio, "defaultBtnSFX", GameSounds.ButtonClick),
            winSFX = Source(audio, "winSFX", GameSounds.Win),
            loseSFX = Source(audio, "loseSFX", GameSounds.Lose),
            gameCompleteSFX = Source(audio, "gameCompleteSFX", GameSounds.GameComplete),
            countDownSFX = Source(audio, "countDownSFX", GameSounds.CountdownTick, volume: 0.5f),
            transformationSFX = Source(audio, "transformationSFX", GameSounds.Transformation),
            typingSFX = Source(audio, "typingSFX", GameSounds.Typing, loop: true),
            popupSFX = Source(audio, "popupSFX", GameSounds.Popup),
            blastSFX = Source(audio, "blastSFX", GameSounds.Explosion),
        };
        gc.soundProps.blastSFX.DucksMusic = true;
        yield return 0.65f;

        // The character.
        gc.playerProps = new[] { Character("Character01") };
        yield return 0.7f;

        // Enemies.
        var spawnerObj = new SceneObject("EnemySpawner");
        var spawner = spawnerObj.AddComponent<EnemySpawner>();
        EnemyLevelContent.FillSpawner(spawner);
        var enemiesRoot = new SceneObject("Enemies");
        spawner.enemiesRoot = enemiesRoot.Transform;
        gc.enemySpawner = spawner;

        gc.enemyDeathEffect = DeathExplosion();
        WorldEffects.Create();
        yield return 0.8f;

        // Screen.
        GamePlayHud.Build(gc);
        // The map's outline is painted while the scene loads; the map shows once the level is set up.
        if (played >= 0 && played < levels.Length && levels[played].gameLevel?.GetComponent<LevelContent>() is { } playedContent &&
            scene.Objects.FirstOrDefault(o => o.GetComponent<UIMinimap>() != null)?.GetComponent<UIMinimap>() is { } map)
        {
            map.HideUntilFollowing = true;
            map.SetOutline(playedContent.outline);
        }
        EventScene.Add(gc);
        yield return 1f;
    }

    private static Gameplay_Level_Props LevelProps(LevelDef d, LevelContent content) => LevelProps(d, content.SceneObject, content.playerStart);

    private static Gameplay_Level_Props LevelProps(LevelDef d, SceneObject root, Transform? playerStart) => new()
    {
        gameLevel = root,
        spawnPoint = playerStart,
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

    // With mouse and keyboard the mouse button is what the player uses; in the touch layout the mouse clicks the
    // on-screen buttons, so the key is named.
    private static string KeyName(ControlBinding b) => (ControlScheme.MouseAndKeyboard || b.Key == Key.None ? b.Mouse : null) switch
    {
        MouseButton.Left => "the left mouse button",
        MouseButton.Right => "the right mouse button",
        MouseButton.Middle => "the middle mouse button",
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
        var robot = Content.Player.PlayerRobotPrefab.Build(root.Transform, active: false);
        var player = robot.Robot;
        // One transformation model, skinned like the robot, stands in while the form changes either way.
        var transformation = Models.TransformRobotCar(root.Transform);
        transformation.Name = "Transformation";
        Effects.TransformSparks(transformation.Transform);
        // The model brings its own camera: both forms' cameras are off while it is shown.
        var morphCam = new SceneObject("TransformationCamera", transformation.Transform);
        morphCam.Transform.LocalPosition = new Vector3(1.5f, 2.4f, -5.5f);
        morphCam.Transform.LocalRotation = Mathx.LookRotation(new Vector3(0, 1f, 0) - morphCam.Transform.LocalPosition);
        morphCam.AddComponent<Camera>().FieldOfView = 60;
        transformation.SetActive(false);
        var vehicle = Models.Car(root.Transform);
        vehicle.Name = "Vehicle";
        vehicle.Tag = Tags.playerTag;
        // On the player's layer like the other forms, so the enemies' detection spheres see it.
        vehicle.Layer = GameLayers.Player;
        var car = CarForm.Setup(vehicle);
        var carHitFx = Effects.HitEffect(Vector3.Zero, root.Transform, keep: true);
        carHitFx.Name = "VehicleHitEffect";
        CarForm.Combat(vehicle, GameSounds.Hit, Fx.Handle(carHitFx));
        vehicle.SetActive(false);
        var vehicleCamera = new SceneObject("VehicleCamera", root.Transform);
        vehicleCamera.AddComponent<Camera>().FieldOfView = 60;
        CarForm.Chase(vehicleCamera, car);
        vehicleCamera.SetActive(false);

        var quad = QuadrupedPrefab.Build(root.Transform);
        CameraSettingsApplier.AttachAll(root);

        return new Gameplay_PlayerProps
        {
            mouse = quad.Mouse,
            mouseCamera = quad.Camera,
            robotMouseTransformation = quad.RobotMouseTransformation,
            carMouseTransformation = quad.CarMouseTransformation,
            Transformation = transformation,
            player = player,
            playerTranformation = transformation,
            playerCamera = robot.Camera,
            playerTextures = CharacterSkins.Robot,
            vehicle = vehicle,
            vehicleCamera = vehicleCamera,
            vehicleTextures = CharacterSkins.Car,
        };
    }

    private static SceneObject DeathExplosion()
    {
        // Kept and replayed at each death; it waits out of sight until the first one.
        // The biggest blast of the game; placed two units over the enemy's feet, so its ground parts sit two below.
        var fx = Effects.Explosion(new Vector3(0, -500, 0), 1.3f, keep: true, groundBelow: 2f);
        fx.Name = "EnemyDeathEffect";
        foreach (var p in fx.GetComponentsInChildren<ParticleEffect>()) p.PlayOnActivated = false;
        return fx;
    }
}
