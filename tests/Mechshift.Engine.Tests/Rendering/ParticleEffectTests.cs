/*
 * Checks how a ParticleEffect emits, ages, stops and restarts, and how its curves interpolate. The
 * tests configure an effect inside the AddComponent callback, then advance time through the
 * EngineHarness and compare particle counts or positions with hand-worked values. OneShot is the
 * shared starting point: a non-looping effect with a single burst at time 0. Lifetimes, durations
 * and step lengths are chosen together, so changing one can move a check to the wrong side of an
 * expiry or a cycle start.
 */
using System.Numerics;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static ParticleEffect OneShot(EngineHarness h, int burst = 20, float life = 0.5f, Action<ParticleEffect>? more = null)
    {
        // The burst is already out when AddComponent returns, so settings meant to shape it must
        // be made in this callback. The more action runs last and can therefore override the
        // values above it.
        return h.Object("Fx").AddComponent<ParticleEffect>(p =>
        {
            p.Loop = false;
            p.Duration = 0.2f;
            p.RateOverTime = 0;
            p.Bursts.Add(new ParticleBurst(0, burst));
            p.StartLifetime = life;
            p.MaxParticles = 50;
            more?.Invoke(p);
        });
    }

    [Fact]
    public void One_shot_bursts_then_finishes_when_its_last_particle_dies()
    {
        using var h = new EngineHarness();
        var fx = OneShot(h);
        Assert.True(fx.IsPlaying);
        Assert.Equal(20, fx.ParticleCount);
        // At 0.3 s the 0.2 s emission period is over but the 0.5 s lives are not; at 0.6 s both
        // have ended.
        h.StepSeconds(0.3f);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying); // particles still alive
        h.StepSeconds(0.3f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsShowing);
        h.StepSeconds(1f);
        Assert.Equal(0, fx.ParticleCount); // no second cycle
    }

    [Fact]
    public void One_shot_with_destroy_on_finish_removes_its_object()
    {
        using var h = new EngineHarness();
        var fx = OneShot(h);
        fx.DestroyOnFinish = true;
        h.StepSeconds(0.8f);
        Assert.True(fx.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Stop_ends_emission_play_restarts_and_looping_bursts_repeat()
    {
        using var h = new EngineHarness();
        var fx = h.Object("Fx").AddComponent<ParticleEffect>(p =>
        {
            p.Loop = true;
            p.Duration = 0.5f;
            p.RateOverTime = 60;
            p.StartLifetime = 0.25f;
            p.MaxParticles = 200;
        });
        h.StepSeconds(1f);
        int steady = fx.ParticleCount;
        Assert.InRange(steady, 10, 20); // 60/s for 0.25 s lives ≈ 15
        Assert.True(fx.IsPlaying);

        fx.Stop();
        // Stop clears IsPlaying at once even though particles remain, unlike a one-shot running
        // out, which stays playing until its last particle dies. IsShowing covers the leftovers.
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsShowing);
        // Longer than the 0.25 s lifetime, so the leftovers die. The further 0.5 s shows that
        // emission does not resume.
        h.StepSeconds(0.3f);
        Assert.Equal(0, fx.ParticleCount);
        h.StepSeconds(0.5f);
        Assert.Equal(0, fx.ParticleCount);

        fx.Play();
        h.StepSeconds(0.5f);
        Assert.InRange(fx.ParticleCount, 10, 20);

        // A burst at the start of each cycle of a looping effect.
        fx.RateOverTime = 0;
        fx.Bursts.Add(new ParticleBurst(0, 5));
        fx.StartLifetime = 0.1f;
        // Clearing removes particles left from the continuous emission, which would otherwise be
        // counted with the burst of 5.
        fx.Stop(clear: true);
        fx.Play();
        Assert.Equal(5, fx.ParticleCount);
        h.StepSeconds(0.2f);
        Assert.Equal(0, fx.ParticleCount);
        // The total is now 0.55 s: 0.05 s past the cycle start at 0.5 and still within the second
        // burst's 0.1 s life.
        h.StepSeconds(0.35f); // into the second cycle
        Assert.Equal(5, fx.ParticleCount);
    }

    [Fact]
    public void Stop_with_clear_removes_particles_and_max_particles_caps_the_pool()
    {
        using var h = new EngineHarness();
        var fx = OneShot(h, burst: 500);
        // The burst asks for 500, but MaxParticles is 50.
        Assert.Equal(50, fx.ParticleCount);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsShowing);
    }

    [Fact]
    public void Gravity_size_and_colour_over_life_and_local_space_move_particles()
    {
        using var h = new EngineHarness();
        var fx = OneShot(h, burst: 10, life: 1f);
        fx.StartSpeed = 0;
        fx.Gravity = new Vector3(0, -10, 0);
        fx.StartSize = 2;
        fx.SizeOverLife = ParticleCurve.Linear(1, 0);
        fx.ColorOverLife = ParticleGradient.FadeOut();
        fx.Play();
        // Particles from OneShot's own burst were made with the old speed and size. They are
        // discarded so that the loop below sees those from Emit, made with the new settings.
        fx.Clear();
        fx.Emit(10);
        h.StepSeconds(0.5f);
        foreach (var p in fx.Particles)
        {
            Assert.InRange(p.Position.Y, -1.5f, -1.0f); // ½·10·0.5² = 1.25
            // Halfway through a 1 s life the size is 2 × 0.5 = 1, and alpha has likewise faded to
            // about 0.5.
            Assert.InRange(p.Size, 0.9f, 1.1f);
            Assert.InRange(p.Color.A, 0.4f, 0.6f);
        }

        // Local-space particles ride with the effect; world-space ones stay where they were emitted.
        var local = OneShot(h, 3, 5f, p => { p.Space = ParticleSpace.Local; p.StartSpeed = 0; });
        var world = OneShot(h, 3, 5f, p => p.StartSpeed = 0);
        h.Step();
        local.Transform.Position = new Vector3(10, 0, 0);
        world.Transform.Position = new Vector3(10, 0, 0);
        h.Step();
        // Position is stored in the effect's own space here, so it stays 0 after the move;
        // TransformPoint below turns it into world x 10.
        Assert.All(local.Particles.ToArray(), p => Assert.Equal(0, p.Position.X, 3));
        Assert.All(world.Particles.ToArray(), p => Assert.Equal(0, p.Position.X, 3));
        Assert.Equal(10, local.Transform.TransformPoint(local.Particles[0].Position).X, 3);
    }

    [Fact]
    public void Pause_freezes_particles_and_deactivation_clears_them_and_reactivation_replays()
    {
        using var h = new EngineHarness();
        var fx = OneShot(h, burst: 10, life: 0.5f);
        Time.Scale = 0;
        // Four lifetimes at normal speed, yet nothing ages while the time scale is 0.
        h.StepSeconds(2f);
        Assert.Equal(10, fx.ParticleCount);
        Time.Scale = 1;
        fx.SceneObject.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        fx.SceneObject.SetActive(true);
        Assert.Equal(10, fx.ParticleCount);
    }

    [Fact]
    public void Rate_over_distance_emits_along_the_path()
    {
        using var h = new EngineHarness();
        var fx = h.Object("Trail").AddComponent<ParticleEffect>(p =>
        {
            p.RateOverTime = 0;
            p.RateOverDistance = 4;
            p.StartSpeed = 0;
            p.StartLifetime = 10;
            p.MaxParticles = 100;
        });
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Moving 0.5 units at 4 particles per unit yields about 2 per step. The 10 s lifetime
            // keeps them alive for the count, and zero speed leaves them where they were emitted.
            fx.Transform.Position = new Vector3(0, 0, i * 0.5f);
            h.Step();
        }
        Assert.InRange(fx.ParticleCount, 19, 21); // 5 units × 4 per unit
        Assert.True(fx.Particles.ToArray().Max(p => p.Position.Z) > 4.5f);
        Assert.True(fx.Particles.ToArray().Min(p => p.Position.Z) < 0.6f);
    }

    [Fact]
    public void Curves_and_gradients_interpolate_and_hold_their_ends()
    {
        // The keys are given out of order on purpose: the results hold only if they are sorted by
        // x. At 0.25 the value is halfway from 0 to 2, and at 0.75 halfway from 2 to 1.
        var c = new ParticleCurve(new Vector2(0.5f, 2), new Vector2(0, 0), new Vector2(1, 1));
        Assert.Equal(0, c.Evaluate(-1));
        Assert.Equal(1, c.Evaluate(0.25f), 4);
        Assert.Equal(2, c.Evaluate(0.5f), 4);
        Assert.Equal(1.5f, c.Evaluate(0.75f), 4);
        Assert.Equal(1, c.Evaluate(3));
        var g = new ParticleGradient((0, Color.Black), (1, Color.White));
        Assert.Equal(0.5f, g.Evaluate(0.5f).R, 4);
        Assert.Throws<ArgumentException>(() => new ParticleCurve());
    }
}

