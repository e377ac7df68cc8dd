namespace Mechshift.Game;

/// <summary>The persistent progress. Field order is the key order of the save file. Loading overwrites the fields of
/// this one instance; it is never replaced.</summary>
public sealed class SaveData
{
    private static SaveData? _instance;

    public static SaveData Instance => _instance ??= new SaveData();

    public int LevelsUnlocked;
    public int EventsUnlocked;
    public int SelectedAvatar;
    public string ProfileName;
    public bool ProfileCreated;
    public bool isSound;
    public bool isMusic;
    public bool isVibration;
    public bool isRightControls;
    public int Coins;
    public List<PlayerProps> Players;
    public string hashOfSaveData;

    public SaveData()
    {
        LevelsUnlocked = 1;
        EventsUnlocked = 0;
        SelectedAvatar = 0;
        ProfileName = "";
        ProfileCreated = false;
        isSound = true;
        isMusic = true;
        isVibration = true;
        isRightControls = true;
        Coins = 0;
        Players = new List<PlayerProps>();
        hashOfSaveData = "";
    }

    /// <summary>The copy the digest is computed over: profile fields and digest stay at their defaults, and
    /// <paramref name="_players"/> is kept as the very same list.</summary>
    public SaveData(int levelsUnlocked, int eventsUnlocked, int coins, bool soundOn, bool musicOn, bool vibrationOn,
        bool rightControls, List<PlayerProps> _players) : this()
    {
        LevelsUnlocked = levelsUnlocked;
        EventsUnlocked = eventsUnlocked;
        Coins = coins;
        isSound = soundOn;
        isMusic = musicOn;
        isVibration = vibrationOn;
        isRightControls = rightControls;
        Players = _players;
    }

    /// <summary>Adds coins, stopping at the largest balance a save can hold instead of wrapping to a negative one.</summary>
    public void AddCoins(int amount) => Coins = SaturatingAdd(Coins, amount);

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Puts every field of this instance back to the defaults (a reset of the progress).</summary>
    public void ResetToDefaults()
    {
        var d = new SaveData();
        LevelsUnlocked = d.LevelsUnlocked;
        EventsUnlocked = d.EventsUnlocked;
        SelectedAvatar = d.SelectedAvatar;
        ProfileName = d.ProfileName;
        ProfileCreated = d.ProfileCreated;
        isSound = d.isSound;
        isMusic = d.isMusic;
        isVibration = d.isVibration;
        isRightControls = d.isRightControls;
        Coins = d.Coins;
        Players = d.Players;
        hashOfSaveData = d.hashOfSaveData;
    }

    internal static void ResetInstance() => _instance = null;
}

/// <summary>The saved record of one character of the player selection.</summary>
public sealed class PlayerProps
{
    public string playerName = "";
    public int playerHealth;
    public int playerDamage;
    public int playerRange;
    public bool isLocked = true;
}
