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

/// <summary>Object tags by which the two sides recognise each other.</summary>
public static class Tags
{
    public const string playerTag = "Player";
    public const string enemyTag = "Enemy";
    public const string npcTag = "Npc";
    public const string kickTag = "Kick";
    public const string punchTag = "Punch";
    public const string unTagged = "Untagged";
    public const string enemyBulletTag = "EnemyBullet";
    public const string playerBulletTag = "PlayerBullet";
}

/// <summary>Animation state, parameter and trigger names shared by the controllers and the code.</summary>
public static class Strings
{
    public const string ildeAnim = "Idle";
    public const string walkAnim = "Walk";
    public const string mouseToRobotAnim = "MouseToRobot";
    public const string robotToMouseAnim = "RobotToMouse";
    public const string robotToCarAnim = "RobotToCar";
    public const string carToRobotAnim = "CarToRobot";
    public const string mouseToCarAnim = "MouseToCar";
    public const string carToMouseAnim = "CarToMouse";
    public const string runAnim = "Run";
    public const string attackAnim = "Attack";
    public const string lookAroundAnim = "LookAround";
    public const string getHitAnim = "GetHit";
    public const string deathAnim = "Death";
    public const string gunFireAnim = "Fire";
    public const string specialAttack = "SpecialAttack";
    public const string punchAttack = "Punch";
    public const string kickAttack = "Kick";
}
