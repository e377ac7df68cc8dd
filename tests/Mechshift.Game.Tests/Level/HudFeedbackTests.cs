/*
 * Checks what the HUD shows the player during a fight: the enemy counter, the pointer to the
 * nearest enemy, hit and kill markers, health bars, hurt effects and the low-health warning.
 * Playing loads the real gameplay scene and returns its controller with the feedback HUD. The
 * tests place enemies relative to the camera, deal damage directly, and step so the HUD can take
 * it in before they read it. Angles are in degrees clockwise from the top of the screen: 90 is
 * right and 180 is down.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Level;

public class HudFeedbackTests
{
    /// <summary>
    /// The HUD is read from a static that belongs to the running scene, so it is fetched after the
    /// steps. A scene without one stops the test here with a clear message.
    /// </summary>
    private static (TVK_GameController Gc, HudFeedback Fb) Playing(EngineHarness h, int level = 0)
    {
        var gc = LevelFixture.LoadGameplay(h, level);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(2);
        return (gc, HudFeedback.Current ?? throw new InvalidOperationException("No feedback HUD in the scene."));
    }

    /// <summary>
    /// The navigation agent is warped as well as the transform, so that the two agree and the agent
    /// does not go on from its old place.
    /// </summary>
    private static void Place(SceneObject enemy, Vector3 at)
    {
        if (enemy.GetComponent<NavAgent>() is { } agent) agent.Warp(at);
        enemy.Transform.Position = at;
    }

    /// <summary>
    /// Drops the height and scales to length 1, so a tilted camera does not shorten the distances
    /// built from it. A vector pointing straight up or down has no flat part and would give NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    /// <summary>The angle the pointer should have toward an enemy in front of the camera: from the screen's centre
    /// to where its middle projects.</summary>
    private static float ScreenAngle(Camera cam, SceneObject enemy)
    {
        var s = cam.WorldToScreenPoint(enemy.Transform.Position + Mathx.Up);
        var d = UICanvas.ScreenToCanvas(new Vector2(s.X, s.Y)) - new Vector2(UICanvas.Width / 2, UICanvas.Height / 2);
        // Canvas Y grows downward, hence the minus sign. An offset of (100, 0) gives 90, to the
        // right, and (0, -50) gives 0, straight up.
        return MathF.Atan2(d.X, -d.Y) * 180 / MathF.PI;
    }

    /// <summary>
    /// The shortest way round the circle, from 0 to 180. For 179 and -179 the difference 358
    /// becomes 898, then 178, then -2, so the gap is 2. Adding 540 keeps the value positive,
    /// because % keeps the sign in C#.
    /// </summary>
    private static float AngleGap(float a, float b) => MathF.Abs(((a - b) % 360 + 540) % 360 - 180);

    [Fact]
    public void The_counter_and_the_markers_follow_the_kills()
    {
        using var h = LevelFixture.Harness();
        var (gc, fb) = Playing(h);
        var enemies = gc.enemySpawner!.totalEnemies;
        Assert.Equal(3, enemies.Count);
        var text = h.Active.Find("EnemiesLeft")!.GetComponent<UIText>()!;
        Assert.Equal("ENEMIES 3/3", text.Text);

        var robot = gc.playerProps[0].player!;
        var cam = Camera.Main!;
        var me = robot.Transform.Position;
        var ahead = Flat(cam.Transform.Forward);
        var right = Flat(cam.Transform.Right);
        // One to the far right (off screen), one behind, one far away.
        Place(enemies[0], me + right * 14 + ahead * 3);
        // The flat distances are about 14.3, 22 and 60, so the nearest enemy is the first, then
        // the second, then the third as each one dies.
        Place(enemies[1], me - ahead * 22);
        Place(enemies[2], me + ahead * 60);
        h.Step();
        Assert.Same(enemies[0], fb.MarkedEnemy);
        Assert.False(fb.MarkedOnScreen);
        Assert.True(h.Active.Find("NearestEnemyMarker") != null);
        Assert.True(AngleGap(fb.MarkerAngle, ScreenAngle(Camera.Main!, enemies[0])) < 3, $"pointer at {fb.MarkerAngle}");
        Assert.InRange(fb.MarkerAngle, 45, 135); // the right edge

        // Each kill: the counter counts down, the kill marker and the coins show, the pointer moves on.
        int perKill = gc.CurrentLevelProps!.perKillReward;
        // Killed with no attacker given: the counter, the kill marker and the popup must respond
        // to the death itself, not to who caused it.
        enemies[0].GetComponent<AIManager>()!.GetDamage(null, 1000);
        h.Step();
        Assert.Equal("ENEMIES 2/3", text.Text);
        Assert.True(fb.KillMarkerShowing);
        Assert.False(fb.HitMarkerShowing);
        Assert.Equal(perKill > 0 ? $"DESTROYED +{perKill}" : "DESTROYED", fb.KillPopupText);
        Assert.Same(enemies[1], fb.MarkedEnemy);
        Assert.False(fb.MarkedOnScreen);
        // Straight behind can come out near 180 or near -180, so the sign is dropped.
        Assert.InRange(MathF.Abs(fb.MarkerAngle), 120, 180); // behind: the bottom edge

        enemies[1].GetComponent<AIManager>()!.GetDamage(robot.Transform, 1000);
        h.Step();
        Assert.Equal("ENEMIES 1/3", text.Text);
        Assert.Same(enemies[2], fb.MarkedEnemy);

        enemies[2].GetComponent<AIManager>()!.GetDamage(null, 1000);
        h.Step();
        Assert.Equal("ENEMIES 0/3", text.Text);
        // With no enemy left there is nothing to point at, so the marker object must be switched
        // off too, not left at its last angle.
        Assert.Null(fb.MarkedEnemy);
        Assert.False(h.Active.Find("NearestEnemyMarker", includeInactive: true)!.ActiveSelf);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void A_hit_shows_the_hit_marker_and_a_health_bar_that_goes_at_death_and_other_enemies_shots_show_nothing()
    {
        using var h = LevelFixture.Harness();
        var (gc, fb) = Playing(h);
        var enemies = gc.enemySpawner!.totalEnemies;
        var robot = gc.playerProps[0].player!;
        var cam = Camera.Main!;
        var target = enemies[0];
        Place(target, robot.Transform.Position + Flat(cam.Transform.Forward) * 10);
        h.Step();
        Assert.Equal(0, fb.EnemyBarsShown); // hidden until the first hit

        var ai = target.GetComponent<AIManager>()!;
        ai.GetDamage(enemies[1].Transform, 30); // another agent's stray bullet
        h.Step();
        Assert.False(fb.HitMarkerShowing);
        Assert.Equal(0, fb.EnemyBarsShown);

        // Read after the stray shot, so the expected share of the bar is measured from the health
        // just before the player's own hit.
        int before = ai.basicProps.agentHealth;
        ai.GetDamage(robot.Transform, 30);
        h.Step();
        Assert.True(fb.HitMarkerShowing);
        Assert.False(fb.KillMarkerShowing);
        Assert.Equal(1, fb.EnemyBarsShown);
        var fill = h.Active.Find("EnemyHealthFill0")!.GetComponent<UIImage>()!;
        Assert.Equal((before - 30f) / before, fill.FillAmount, 3);
        // Long enough for the short hit marker to go out, while the bar has to outlast it.
        h.StepSeconds(0.4f);
        Assert.False(fb.HitMarkerShowing);
        Assert.Equal(1, fb.EnemyBarsShown); // the bar stays while the enemy lives

        // A wall between the camera and the enemy hides its bar; taken away, the bar is back.
        var wall = h.Object("Wall");
        wall.Transform.Position = robot.Transform.Position + Flat(cam.Transform.Forward) * 6 + Mathx.Up * 2;
        wall.Transform.Rotation = Mathx.LookRotation(Flat(cam.Transform.Forward));
        // The enemy stands 10 units ahead and the wall 6, so it lies between them. It is wide and
        // tall enough to cover the line of sight from the camera.
        wall.AddComponent<BoxCollider>().Size = new Vector3(8, 6, 0.4f);
        h.Step(3);
        Assert.Equal(0, fb.EnemyBarsShown);
        wall.SetActive(false);
        h.Step(3);
        Assert.Equal(1, fb.EnemyBarsShown);

        ai.GetDamage(robot.Transform, 1000);
        h.Step();
        Assert.True(fb.KillMarkerShowing);
        Assert.Equal(0, fb.EnemyBarsShown);
    }

    [Fact]
    public void Hurt_feedback_grows_with_the_damage_points_at_the_attacker_and_is_softer_with_reduced_flashing()
    {
        using var h = LevelFixture.Harness();
        var (gc, fb) = Playing(h);
        // Switched off so that no enemy's shot adds damage, shake or another hurt direction to the
        // measured blows.
        foreach (var e in gc.enemySpawner!.totalEnemies) e.SetActive(false);
        var robot = gc.playerProps[0].player!;
        var combat = robot.GetComponent<PlayerManager>()!;
        var cam = Camera.Main!;

        (float Flash, float Shake) Blow(int damage, Vector3 from)
        {
            h.StepSeconds(1.5f); // the last one has faded
            // Health is refilled before each blow, so 45 damage never kills and each blow starts
            // from the same state.
            GameManager.Instance.playerHealth = 100;
            CameraShake.Reset();
            combat.GetDamage(damage, from);
            // Read before the step, so it holds what the blow itself added, before any fading.
            float shake = CameraShake.Trauma;
            h.Step();
            return (fb.HurtFlash, shake);
        }

        var me = robot.Transform.Position;
        var rightOf = me + Flat(cam.Transform.Right) * 10;
        var light = Blow(10, rightOf);
        Assert.True(light.Flash > 0);
        Assert.True(AngleGap(fb.HurtArrowAngle!.Value, 90) < 12, $"arrow at {fb.HurtArrowAngle}");
        var heavy = Blow(45, me - Flat(cam.Transform.Forward) * 10);
        // The heavier blow must be clearly stronger, not just different: 45 damage against 10 has
        // to give more than one and a half times the flash.
        Assert.True(heavy.Flash > light.Flash * 1.5f, $"{heavy.Flash} vs {light.Flash}");
        Assert.True(AngleGap(fb.HurtArrowAngle!.Value, 180) < 12, $"arrow at {fb.HurtArrowAngle}");
        Assert.True(heavy.Shake > light.Shake);

        GameSettings.ReduceFlashing = true;
        // The same 45 damage as the heavy blow, so the drop to under half comes from the setting
        // and not from the damage.
        var soft = Blow(45, rightOf);
        Assert.True(soft.Flash < heavy.Flash * 0.5f && soft.Flash > 0, $"{soft.Flash} vs {heavy.Flash}");
        Assert.True(soft.Shake < heavy.Shake * 0.5f);

        // A blow from nowhere known still flashes, without a pointer.
        h.StepSeconds(2f);
        combat.GetDamage(5);
        h.Step();
        Assert.True(fb.HurtFlash > 0);
        Assert.Null(fb.HurtArrowAngle);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Below_thirty_percent_the_edge_pulses_and_the_heart_beats_softer_with_reduced_flashing(bool reduce)
    {
        using var h = LevelFixture.Harness();
        var (gc, fb) = Playing(h);
        foreach (var e in gc.enemySpawner!.totalEnemies) e.SetActive(false);
        GameSettings.ReduceFlashing = reduce;
        var combat = gc.playerProps[0].player!.GetComponent<PlayerManager>()!;
        var beat = h.Active.Find("heartbeatSFX")!.GetComponent<AudioSource>()!;
        var edge = h.Active.Find("LowHealthEdge", includeInactive: true)!.GetComponent<UIImage>()!;

        // Leaves 35 of 100, just above the 30 percent limit, so neither the edge nor the heartbeat
        // may start.
        combat.GetDamage(65);
        h.StepSeconds(1f);
        Assert.False(fb.LowHealthActive);
        Assert.Equal(0, beat.PlayCount);

        combat.GetDamage(10); // 25 left
        // The start values are reversed so that the first sample replaces both. If the edge never
        // showed, hi - lo would stay at -1 and both checks below would fail.
        float lo = 1, hi = 0;
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            if (edge.SceneObject.ActiveSelf) { lo = MathF.Min(lo, edge.Color.A); hi = MathF.Max(hi, edge.Color.A); }
        }
        Assert.True(fb.LowHealthActive);
        Assert.InRange(beat.PlayCount, 2, 4); // about a beat every 0.8 s
        // The edge dims but never goes out between pulses.
        Assert.True(lo > 0.1f);
        // With reduced flashing the edge still moves a little, so the warning is not lost, but its
        // swing stays at 0.15 or less instead of over 0.3.
        if (reduce) Assert.InRange(hi - lo, 0.01f, 0.15f);
        else Assert.True(hi - lo > 0.3f, $"pulse {lo}..{hi}");

        // The health is still 25 here, so it is the end of the level that must stop the warning,
        // not a recovery.
        gc.LevelFailed();
        h.Step();
        Assert.False(fb.LowHealthActive);
        Assert.False(edge.SceneObject.ActiveSelf);
    }
}
