using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>One character of the selection screen's table (scene data).</summary>
public sealed class PlayerProperties
{
    public string playerName = "";
    /// <summary>Stats on the bar scale 0…100.</summary>
    public int playerHealth;
    public int playerDamage;
    public int playerRange;
    /// <summary>The character's display model in this scene; shown only while it is the current character.</summary>
    public SceneObject? playerObject;
    /// <summary>Initial lock state; the saved state wins after the first visit.</summary>
    public bool isLocked;
    public int unlockCoins;
    /// <summary>Push this entry's name and stats over the saved record at every entry to the screen.</summary>
    public bool updateNow;
}

/// <summary>The three stat bars.</summary>
public sealed class PlayerStats
{
    public UIImage? healthFill;
    public UIImage? damageFill;
    public UIImage? rangeFill;
}

public sealed class PlayerSelectionUI
{
    public UIButton? buyBtn;
    public UIButton? nextBtn;
    public UIImage? profileImg;
    public UIImage? loadingFillBar;
    public UIText? profileName;
    public UIText? requiredCoins;
    public UIText? loadProgressText;
    public UIText? totalCoins;
    public UIText? notEnoughCoins;
    public SceneObject? rightBtn;
    public SceneObject? leftBtn;
    public SceneObject? loadingPanel;
    public SceneObject? statsPanel;
}

public sealed class PlayerSelection_Sounds
{
    public AudioSource? bgMusic;
    public AudioSource? defaultBtnSFX;
    public AudioSource? nextBtnSFX;
    public AudioSource? backBtnSFX;
    public AudioSource? selectionBtnSFX;
    public AudioSource? purchasingSFX;
}
