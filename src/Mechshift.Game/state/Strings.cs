namespace Mechshift.Game;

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
    /// <summary>The trigger that brings the player's forms down.</summary>
    public const string deadTrigger = "Dead";
}
