using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.Content.AnimNames;
using static Mechshift.Game.Content.ClipKit;

namespace Mechshift.Game.Content;

/// <summary>
/// The tank: "Idle", "MoveForward" (also answers to the agents' "Walk" and "Run"), "MoveBack", "MoveLeft",
/// "MoveRight" — the states the track scroller watches — "Attack" (looping: <c>fire</c> for the shell and
/// <c>ApplyDamage</c> for the agent's volley, <c>AfterAttack</c> at the end), a one-shot "Fire" by the "Fire"
/// trigger, and "Death". The clips move the hull and the barrel's recoil only: the turret's aim belongs to the
/// turret component.
/// </summary>
public static class TankAnimations
{
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Tank").Trigger(Fire);
        var L = c.BaseLayer;
        L.PlayBlend = 0.25f;
        var idle = L.AddState(Idle, Drive(Idle, 0, 0, 0.004f));
        var fwd = L.AddState(MoveForward, Drive(MoveForward, -1.2f, 0, 0.008f)).Alias(Walk, Run);
        var back = L.AddState(MoveBack, Drive(MoveBack, 1.0f, 0, 0.008f));
        var left = L.AddState(MoveLeft, Drive(MoveLeft, 0, -1.5f, 0.006f));
        var right = L.AddState(MoveRight, Drive(MoveRight, 0, 1.5f, 0.006f));
        L.AddState(Attack, Shot(Attack, 1.4f, loop: true));
        var fire = L.AddState(Fire, Shot(Fire, 0.9f, loop: false));
        L.AddState(Death, DeathClip());
        L.DefaultState = idle;
        foreach (var s in new[] { idle, fwd, back, left, right }) s.To(fire).If(Fire).Fade(0.05f);
        fire.To(idle).Exit(0.95f).Fade(0.2f);
        return c;
    }

    private static AnimationClip Drive(string name, float pitch, float roll, float rumble)
    {
        var k = new ClipKit(name, 0.8f, loop: true);
        k.OF("Hull", t => new Vector3(0, rumble * MathF.Sin(Tau * 4 * t) + rumble * 0.5f * MathF.Sin(Tau * 7 * t), 0), 16);
        k.RF("Hull", t => new Vector3(pitch + 0.3f * MathF.Sin(Tau * 3 * t) * MathF.Sign(rumble), 0, roll + 0.2f * MathF.Sin(Tau * 2 * t)), 12);
        k.O("Barrel", 0, 0, 0, 0);
        return k.Build();
    }

    private static AnimationClip Shot(string name, float length, bool loop)
    {
        var k = new ClipKit(name, length, loop);
        float t0 = loop ? 0.3f : 0.1f;
        k.O("Hull", 0, 0, 0, 0).O("Hull", t0, 0, 0, 0).O("Hull", t0 + 0.04f, 0, 0.02f, -0.06f).O("Hull", t0 + 0.3f, 0, 0, 0);
        k.R("Hull", 0, 0).R("Hull", t0, 0).R("Hull", t0 + 0.04f, -2.5f).R("Hull", t0 + 0.12f, 0.8f).R("Hull", t0 + 0.3f, 0);
        k.O("Barrel", 0, 0, 0, 0).O("Barrel", t0, 0, 0, 0).O("Barrel", t0 + 0.02f, 0, 0, -0.32f).O("Barrel", t0 + 0.35f, 0, 0, 0);
        if (loop) k.O("Hull", 1, 0, 0, 0).R("Hull", 1, 0).O("Barrel", 1, 0, 0, 0);
        k.Ev(t0, EvTankFire);
        if (loop) k.Ev(t0, EvApplyDamage).Ev(0.95f, EvAfterAttack);
        return k.Build();
    }

    private static AnimationClip DeathClip()
    {
        var k = new ClipKit(Death, 1.2f, loop: false);
        k.O("Hull", 0, 0, 0, 0).O("Hull", 0.12f, 0, 0.35f, 0).O("Hull", 0.45f, 0, -0.08f, 0).O("Hull", 1f, 0, -0.12f, 0);
        k.R("Hull", 0, 0).R("Hull", 0.12f, -6, 0, 4).R("Hull", 0.45f, 3, 0, -5).R("Hull", 1f, 4, 0, -6);
        k.O("Barrel", 0, 0, 0, 0).O("Barrel", 1f, 0, 0, -0.2f);
        k.R("Barrel", 0, 0).R("Barrel", 0.5f, 14).R("Barrel", 1f, 18);
        k.Ev(1f, EvFinalDeath);
        return k.Build();
    }
}

/// <summary>A gun's own controller: "Idle" and a short recoil "Fire" (played by name on each shot, or by the "Fire"
/// trigger); the animator sits on the gun object itself, which the clips move.</summary>
public static class GunAnimations
{
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Gun").Trigger(Fire);
        var idle = c.AddState(Idle, new ClipKit("GunIdle", 1f, true).O(".", 0, 0, 0, 0).R(".", 0, 0).Build());
        var fire = c.AddState(Fire, new ClipKit("GunFire", 0.22f, false)
            .O(".", 0, 0, 0, 0).O(".", 0.15f, 0, 0.01f, -0.07f).O(".", 1f, 0, 0, 0)
            .R(".", 0, 0).R(".", 0.15f, -9).R(".", 1f, 0).Build());
        c.BaseLayer.DefaultState = idle;
        idle.To(fire).If(Fire).Fade(0);
        fire.To(fire).If(Fire).Fade(0);
        fire.To(idle).Exit(1f).Fade(0);
        return c;
    }
}
