using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.Content.AnimNames;

namespace Mechshift.Game.Content;

/// <summary>
/// The player robot's controller. Base layer: "Grounded" (locomotion blend by "Turn"/"Forward", root motion),
/// "Crouching", "Airborne" (by "Jump"/"JumpLeg"), "Strafe" (by "StrafeTurn"/"StrafeForward"), "Punch", "Kick",
/// the "Melee1"–"Melee3" combo, "GetHit" and "Death". Layer "UpperBody": "Aim" and "Shoot" over the legs.
/// </summary>
public static class RobotAnimations
{
    /// <summary>Names of the combo states; gameplay attaches its melee state hooks to them (the last one ends the combo).</summary>
    public static readonly IReadOnlyList<string> MeleeStates = new[] { Melee1, Melee2, Melee3 };

    /// <summary>
    /// A fresh controller. <paramref name="meleeHook"/>, when given, is asked for a state hook for each combo state
    /// (its argument is true for the last one) — the game's melee collider switch.
    /// </summary>
    public static AnimatorController CreateController(Func<bool, StateBehaviour>? meleeHook = null)
    {
        var c = new AnimatorController("Robot")
            .Float(Forward).Float(Turn).Float(Jump).Float(JumpLeg).Float(StrafeForward).Float(StrafeTurn)
            .Bool(Crouch).Bool(OnGround, true).Bool(Aim).Bool(Aiming).Bool(Shoot)
            .Trigger(Melee).Trigger(Punch).Trigger(Kick).Trigger(Dead).Trigger(GetHit);
        var L = c.BaseLayer;
        L.IKPass = true;

        var grounded = L.AddState(Grounded, LocomotionTree());
        var crouching = L.AddState(Crouching, BlendTree.OneD("Crouch", Forward)
            .Add(HumanoidClips.CrouchIdle(), 0).Add(HumanoidClips.CrouchWalk(), 0.5f));
        var airborne = L.AddState(Airborne, BlendTree.TwoD("Airborne", Jump, JumpLeg)
            .Add(HumanoidClips.JumpUp(-1), new Vector2(9, -1)).Add(HumanoidClips.JumpUp(1), new Vector2(9, 1))
            .Add(HumanoidClips.Apex(), new Vector2(0, 0))
            .Add(HumanoidClips.Fall(-1), new Vector2(-9, -1)).Add(HumanoidClips.Fall(1), new Vector2(-9, 1)));
        var strafe = L.AddState(Strafe, BlendTree.TwoD("Strafe", StrafeTurn, StrafeForward)
            .Add(HumanoidClips.StrafeIdle(), new Vector2(0, 0))
            .Add(HumanoidClips.Walk("StrafeForward", speed: 1.4f), new Vector2(0, 1))
            .Add(HumanoidClips.Walk("StrafeBack", speed: 1.2f, reverse: -1), new Vector2(0, -1))
            .Add(HumanoidClips.StrafeSide("StrafeLeft", -1), new Vector2(-1, 0))
            .Add(HumanoidClips.StrafeSide("StrafeRight", 1), new Vector2(1, 0)));
        var punch = L.AddState(Punch, HumanoidClips.Punch());
        var kick = L.AddState(Kick, HumanoidClips.Kick());
        var m1 = L.AddState(Melee1, HumanoidClips.Melee1());
        var m2 = L.AddState(Melee2, HumanoidClips.Melee2());
        var m3 = L.AddState(Melee3, HumanoidClips.Melee3());
        var hit = L.AddState(GetHit, HumanoidClips.GetHit());
        var death = L.AddState(Death, HumanoidClips.Death());
        L.DefaultState = grounded;

        grounded.To(airborne).IfNot(OnGround).Fade(0.1f);
        crouching.To(airborne).IfNot(OnGround).Fade(0.1f);
        airborne.To(grounded).If(OnGround).Fade(0.12f);
        grounded.To(crouching).If(Crouch).If(OnGround).Fade(0.2f);
        crouching.To(grounded).IfNot(Crouch).Fade(0.2f);
        grounded.To(strafe).If(Aiming).Fade(0.2f);
        strafe.To(grounded).IfNot(Aiming).Fade(0.2f);

        foreach (var from in new[] { grounded, crouching, strafe })
        {
            from.To(punch).If(Punch).Fade(0.08f);
            from.To(kick).If(Kick).Fade(0.08f);
            from.To(m1).If(Melee).Fade(0.08f);
        }
        punch.To(grounded).Exit(0.92f).Fade(0.15f);
        kick.To(grounded).Exit(0.92f).Fade(0.18f);
        // A further "Melee" late in a blow chains the next one; otherwise the combo ends.
        m1.To(m2).If(Melee).Exit(0.55f).Fade(0.08f);
        m2.To(m3).If(Melee).Exit(0.55f).Fade(0.08f);
        m1.To(grounded).Exit(0.95f).Fade(0.15f);
        m2.To(grounded).Exit(0.95f).Fade(0.15f);
        m3.To(grounded).Exit(0.95f).Fade(0.2f);
        // Reactions come from the living states only, so a hit never lifts a dead robot.
        foreach (var from in new[] { grounded, crouching, strafe, airborne, punch, kick, m1, m2, m3 })
            from.To(hit).If(GetHit).Fade(0.06f);
        hit.To(grounded).Exit(0.9f).Fade(0.15f);
        L.AnyState(death).If(Dead).Fade(0.1f);

        if (meleeHook != null)
        {
            m1.With(meleeHook(false));
            m2.With(meleeHook(false));
            m3.With(meleeHook(true));
        }

        var upper = c.AddLayer("UpperBody");
        upper.Mask = new HashSet<string>
        {
            HumanoidClips.Chest, HumanoidClips.Neck, HumanoidClips.Head,
            "Shoulder.L", HumanoidClips.UpperArmL, HumanoidClips.LowerArmL, HumanoidClips.HandL,
            "Shoulder.R", HumanoidClips.UpperArmR, HumanoidClips.LowerArmR, HumanoidClips.HandR,
        };
        var empty = upper.AddState("Empty");
        var aim = upper.AddState(Aim, HumanoidClips.AimUpper());
        var shoot = upper.AddState(Shoot, HumanoidClips.ShootUpper());
        empty.To(aim).If(Aiming).Fade(0.2f);
        aim.To(empty).IfNot(Aiming).Fade(0.2f);
        aim.To(shoot).If(Shoot).Fade(0.04f);
        shoot.To(aim).IfNot(Shoot).Fade(0.1f);
        shoot.To(empty).IfNot(Aiming).Fade(0.2f);
        return c;
    }

    /// <summary>Idle, walk and run ahead, turns on the spot at the sides: "Turn" across, "Forward" up.</summary>
    internal static BlendTree LocomotionTree(bool footfalls = true) => BlendTree.TwoD("Locomotion", Turn, Forward)
        .Add(HumanoidClips.Idle(), new Vector2(0, 0))
        .Add(HumanoidClips.Walk(footfalls: footfalls), new Vector2(0, 0.5f))
        .Add(HumanoidClips.Run(footfalls: footfalls), new Vector2(0, 1))
        .Add(HumanoidClips.TurnInPlace("TurnLeft", -1, footfalls), new Vector2(-1, 0))
        .Add(HumanoidClips.TurnInPlace("TurnRight", 1, footfalls), new Vector2(1, 0));
}
