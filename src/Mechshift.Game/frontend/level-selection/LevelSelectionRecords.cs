/*
 * Holds references only: a level card's widgets and its three background sprites, the screen's
 * panels and texts, and its sounds, which TVK_LevelSelection fills, shows, hides or plays.
 */
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The parts of one level card (on the card template).</summary>
public sealed class LevelCard : Component
{
    public UIImage? cardBg;
    public UIImage? lockIcon;
    /// <summary>The picture of the level's arena.</summary>
    public UIImage? picture;
    public UIText? levelNo;
    public UIText? levelStatus;
    /// <summary>
    /// CheckLevelStatus puts one of these three into cardBg: selectedImage for the chosen open
    /// level, defaultImage for other open ones, lockedImage for the rest.
    /// </summary>
    public Sprite? defaultImage;
    public Sprite? selectedImage;
    public Sprite? lockedImage;
}

public sealed class LevelSelectionUI
{
    public SceneObject? loadingPanel;
    public SceneObject? normalLevelPanel;
    public SceneObject? specialLevelPanel;
    public SceneObject? eventsBtn;
    public SceneObject? levelsBtn;
    public UIText? loadProgressText;
    public UIText? totalCoins;
    public UIImage? barFill;
}

public sealed class LevelSelection_Sounds
{
    public AudioSource? bgMusic;
    public AudioSource? defaultBtnSFX;
    public AudioSource? nextBtnSFX;
    public AudioSource? backBtnSFX;
    public AudioSource? selectionBtnSFX;
    public AudioSource? buyingBtnSFX;
}
