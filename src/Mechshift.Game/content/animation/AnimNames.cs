/*
 * Gives animator parameters, states and animation event functions one spelling, so that code which
 * sets a parameter or plays a state can name it by the same constant as the controller. There is
 * no behaviour here: the values are compile-time constants, some written out and some taken from
 * Strings, where a change carries over to the alias. A parameter and a state may share a name or
 * have separate ones, so check which kind a call expects before picking a constant.
 */
namespace Mechshift.Game.Content;

/// <summary>The state, parameter and event names the game's components and the controllers agree on.</summary>
public static class AnimNames
{
    // Humanoid locomotion (floats, bools, the jump state).
    public const string Forward = "Forward";
    public const string Turn = "Turn";
    /// <summary>
    /// A float rather than a trigger: the gallery writes a falling value to it while OnGround is
    /// false.
    /// </summary>
    public const string Jump = "Jump";
    public const string JumpLeg = "JumpLeg";
    public const string StrafeForward = "StrafeForward";
    public const string StrafeTurn = "StrafeTurn";
    public const string Crouch = "Crouch";
    public const string OnGround = "OnGround";
    /// <summary>
    /// The state to test or play, as opposed to OnGround, which is the bool parameter that gets
    /// set.
    /// </summary>
    public const string Grounded = "Grounded";
    public const string Airborne = "Airborne";
    public const string Crouching = "Crouching";
    public const string Strafe = "Strafe";

    // Aiming (bools).
    public const string Aim = "Aim";
    public const string Aiming = "Aiming";
    public const string Shoot = "Shoot";

    // Attacks and reactions (triggers, and the states they lead to).
    public const string Melee = "Melee";
    public const string Punch = Strings.punchAttack;
    public const string Kick = Strings.kickAttack;
    public const string SpecialAttack = Strings.specialAttack;
    /// <summary>
    /// The trigger that is set to kill a rig; Death below is the state that is played by name.
    /// </summary>
    public const string Dead = Strings.deadTrigger;
    public const string GetHit = Strings.getHitAnim;
    public const string Death = Strings.deathAnim;
    public const string Melee1 = "Melee1";
    public const string Melee2 = "Melee2";
    public const string Melee3 = "Melee3";

    // Agents' states.
    public const string Idle = Strings.ildeAnim;
    public const string Walk = Strings.walkAnim;
    public const string Run = Strings.runAnim;
    public const string Attack = Strings.attackAnim;
    public const string LookAround = Strings.lookAroundAnim;
    public const string Locomotion = "Locomotion";

    // Tank and gun.
    public const string MoveForward = "MoveForward";
    public const string MoveBack = "MoveBack";
    public const string MoveLeft = "MoveLeft";
    public const string MoveRight = "MoveRight";
    public const string Fire = Strings.gunFireAnim;

    // Transformations.
    public const string RobotToCar = Strings.robotToCarAnim;
    public const string CarToRobot = Strings.carToRobotAnim;
    public const string RobotToMouse = Strings.robotToMouseAnim;
    public const string MouseToRobot = Strings.mouseToRobotAnim;
    public const string CarToMouse = Strings.carToMouseAnim;
    public const string MouseToCar = Strings.mouseToCarAnim;

    // Event functions called on the animated object's components.
    public const string EvPunch = "Punch";
    public const string EvEnablePunchTrigger = "EnablePunchTrigger";
    public const string EvPunchSFX = "PunchSFX";
    /// <summary>
    /// Written out rather than aliased to Kick, so changing Strings.kickAttack leaves this event
    /// name as it is.
    /// </summary>
    public const string EvKick = "Kick";
    public const string EvEnableKickTrigger = "EnableKickTrigger";
    public const string EvDisableTriggers = "DisableTriggers";
    public const string EvAntSpecialAttack = "AntSpecialAttack";
    public const string EvLeftFoot = "LeftFoot";
    public const string EvRightFoot = "RightFoot";
    public const string EvApplyDamage = "ApplyDamage";
    public const string EvAfterAttack = "AfterAttack";
    public const string EvAfterIdle = "AfterIdle";
    public const string EvAfterGetHit = "AfterGetHit";
    public const string EvFinalDeath = "FinalDeath";
    public const string EvTankFire = "fire";
}
