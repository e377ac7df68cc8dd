namespace Mechshift.Game;

/// <summary>The scenes of the game; a scene is loaded by the member's name.</summary>
public enum Scenes
{
    MySplashScreen = 0,
    MyMainMenu = 1,
    MyLevelSelection = 2,
    MyPlayerSelection = 3,
    MyGamePlay = 4,
}
