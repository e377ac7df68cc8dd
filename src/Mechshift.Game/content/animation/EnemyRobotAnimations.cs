using Mechshift.Engine;
using static Mechshift.Game.Content.AnimNames;

namespace Mechshift.Game.Content;

/// <summary>
/// Controller of the enemy robots, driven by <c>Play</c> requests of the agents: "Idle" (ends each pass with
/// <c>AfterIdle</c>), "Walk", "Run", "Attack" (looping: <c>ApplyDamage</c> at the shot or blow, <c>AfterAttack</c> at
/// the end of each pass), "Death", "GetHit" (<c>AfterGetHit</c>, then back to "Idle") and "LookAround".
/// </summary>
public static class EnemyRobotAnimations
{
    /// <param name="ranged">A shooter aims and fires; otherwise it swings a fist.</param>
    public static AnimatorController CreateController(bool ranged = true)
    {
        var c = new AnimatorController(ranged ? "EnemyRobot" : "EnemyRobotMelee").Trigger(GetHit);
        var L = c.BaseLayer;
        L.PlayBlend = 0.18f;
        var idle = L.AddState(Idle, HumanoidClips.Idle(afterIdle: true));
        var walk = L.AddState(Walk, HumanoidClips.Walk(footfalls: false));
        var run = L.AddState(Run, HumanoidClips.Run(footfalls: false));
        var attack = L.AddState(Attack, ranged ? HumanoidClips.ShootAttack() : HumanoidClips.MeleeAttack());
        L.AddState(Death, HumanoidClips.Death(finalDeath: true));
        var hit = L.AddState(GetHit, HumanoidClips.GetHit(afterGetHit: true));
        var look = L.AddState(LookAround, HumanoidClips.LookAround(afterIdle: true));
        L.DefaultState = idle;
        hit.To(idle).Exit(0.95f).Fade(0.15f);
        foreach (var s in new[] { idle, walk, run, attack, look }) s.To(hit).If(GetHit).Fade(0.06f);
        return c;
    }
}
