using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>One level of the gameplay scene: its content, the player's start and the level's rules and rewards.</summary>
[Serializable]
public sealed class Gameplay_Level_Props
{
    public SceneObject? gameLevel;
    public Transform? spawnPoint;
    public int winReward;
    public int loseReward;
    public int spawnRobots;
    public int spawnAnts;
    public int spawnTanks;
    public bool isKillingIncluded;
    public int targetsToKill;
    public int perKillReward;
    public bool isObjecttiveIncluded;
    public int totalObjectives;
    public int perObjectiveReward;
    public bool isTimeBased;
    public int timeInSeconds;
    public int timeReward;
    public bool failOnTimeUp;
    public bool showInstruction;
    public string levelInstruction = "";
}

/// <summary>The gameplay scene's panels, texts, images and sprites.</summary>
[Serializable]
public sealed class Gameplay_UI
{
    public SceneObject? pausePanel;
    public SceneObject? levelCompletePanel;
    public SceneObject? gameCompletePanel;
    public SceneObject? levelFailPanel;
    public SceneObject? loadingPanel;
    public SceneObject? instructionPanel;
    public SceneObject? pauseBtn;
    public SceneObject? startBtn;
    public UIText? gameLevel;
    public UIText? levelTime;
    public UIText? totalCoins;
    public UIText? totalKills;
    public UIText? startInstruction;
    public UIText? loadProgressText;
    public UIText? levelCompleteCoins;
    public UIText? levelFailedCoins;
    public UIText? gameCompleteCoins;
    public UIText? levelCompleteKills;
    public UIText? gameCompleteKills;
    public UIText? levelFialKills;
    public UIImage? loadingBarFill;
    public UIImage? specialFillBar;
    public UIImage? punchFillBar;
    public UIImage? kickFillBar;
    public UIImage? playerHealthBar;
    public UIImage? transformationSprite1;
    public UIImage? transformationSprite2;
    public Sprite? robotSprite;
    public Sprite? mouseSprite;
    public Sprite? vehicleSprite;
}

/// <summary>The gameplay scene's audio sources.</summary>
[Serializable]
public sealed class GamePlay_Sounds
{
    public AudioSource? bgMusic;
    public AudioSource? defaultBtnSFX;
    public AudioSource? winSFX;
    public AudioSource? loseSFX;
    public AudioSource? gameCompleteSFX;
    public AudioSource? countDownSFX;
    public AudioSource? transformationSFX;
    public AudioSource? typingSFX;
    public AudioSource? popupSFX;
    public AudioSource? blastSFX;

    /// <summary>Every source that follows the sound-effects setting (all but the music).</summary>
    internal IEnumerable<AudioSource?> Effects()
    {
        yield return countDownSFX;
        yield return defaultBtnSFX;
        yield return gameCompleteSFX;
        yield return loseSFX;
        yield return winSFX;
        yield return transformationSFX;
        yield return typingSFX;
        yield return popupSFX;
        yield return blastSFX;
    }
}

/// <summary>One character model of the gameplay scene: its robot and car forms with their controls and cameras.
/// Other code finds the forms of the character in play through these fields.</summary>
[Serializable]
public sealed class Gameplay_PlayerProps
{
    public SceneObject? Transformation;
    public SceneObject? player;
    public SceneObject? playerTranformation;
    public SceneObject? playerControls;
    public SceneObject? playerCamera;
    public IReadOnlyList<Texture> playerTextures = Array.Empty<Texture>();
    public SceneObject? vehicle;
    public SceneObject? vehicleTranformation;
    public SceneObject? vehicleControls;
    public SceneObject? vehicleCamera;
    public IReadOnlyList<Texture> vehicleTextures = Array.Empty<Texture>();
    /// <summary>The quadruped form; without it the second button changes nothing.</summary>
    public SceneObject? mouse;
    public SceneObject? mouseControls;
    public SceneObject? mouseCamera;
    /// <summary>Stands in while the form changes robot ↔ quadruped, and car ↔ quadruped.</summary>
    public SceneObject? robotMouseTransformation;
    public SceneObject? carMouseTransformation;
}
