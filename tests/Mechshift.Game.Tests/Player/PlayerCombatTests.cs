/*
 * Covers the combat component PlayerManager: health and death, the bullet pool, fire rate and
 * sound, melee cooldowns and volumes, and the transformation button. Tests build a fixture,
 * usually with a game controller and controls, add a combat form and step two frames so that it
 * sets itself up. Input is then simulated through control flags, or methods such as Fire and Punch
 * are called directly. Current health lives in the shared GameManager, so the forms draw on one
 * value.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Player;

public class PlayerCombatTests
{
    [Fact]
    public void Damage_lowers_shared_health_and_bar_and_death_runs_once()
    {
        using var f = new PlayerFixture();
        var gc = f.AddController();
        f.AddControls();
        var pm = f.Combat();
        f.H.Step(2);
        Assert.Equal(100f, GameManager.Instance.playerHealth);

        // The bar shows health over the form's own full health: 70 of 100 gives 0.7.
        pm.GetDamage(30);
        Assert.Equal(70f, GameManager.Instance.playerHealth);
        Assert.Equal(0.7f, gc.gameplay_UI.playerHealthBar!.FillAmount, 4);

        pm.GetDamage(70);
        Assert.True(gc.LevelEnded);
        Assert.Equal(Tags.unTagged, pm.SceneObject.Tag);
        // No animator: the form explodes and goes away.
        Assert.False(pm.SceneObject.ActiveSelf);

        // A form that stays (one with an animator) is no longer damaged by bullets once untagged.
        pm.SceneObject.SetActive(true);
        pm.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        float before = GameManager.Instance.playerHealth;
        var bullet = f.H.Object("EnemyBullet");
        bullet.Tag = Tags.enemyBulletTag;
        // At speed 20 the bullet covers the five units in about a quarter of a second, so the half
        // second stepped below is enough for the hit.
        bullet.Transform.Position = new Vector3(0, 0, 5);
        var rb = bullet.AddComponent<RigidBody>();
        rb.UseGravity = false;
        bullet.AddComponent<SphereCollider>().Radius = 0.1f;
        bullet.AddComponent<BulletManager>().giveDamage = 30;
        f.H.Step();
        rb.Velocity = new Vector3(0, 0, -20);
        f.H.StepSeconds(0.5f);
        // The bullet going inactive proves that it struck something, so the unchanged health is
        // not the result of a miss.
        Assert.False(bullet.ActiveSelf);
        Assert.Equal(before, GameManager.Instance.playerHealth);
    }

    /// <summary>
    /// The first form's damage leaves 60, and a second form with a full health of 200 must not
    /// refill it. After 10 more damage its bar reads 50 / 200 = 0.25.
    /// </summary>
    [Fact]
    public void Second_form_keeps_the_current_health_and_measures_its_own_bar()
    {
        using var f = new PlayerFixture();
        var gc = f.AddController();
        var robot = f.Combat();
        f.H.Step(2);
        robot.GetDamage(40);
        var mouse = f.Combat(withTemplate: false);
        mouse.playerType = PlayerType.NonHumanoid;
        mouse.playerHealth = 200;
        f.H.Step(2);
        Assert.Equal(60f, GameManager.Instance.playerHealth);
        mouse.GetDamage(10);
        Assert.Equal(50f / 200f, gc.gameplay_UI.playerHealthBar!.FillAmount, 4);
    }

    /// <summary>
    /// Each shot takes one bullet per muzzle from a fixed ring. Ten shots from two muzzles use all
    /// 20 and bring bulletIndex back to 0, so the eleventh takes the first bullet again, even
    /// though it is still flying.
    /// </summary>
    [Fact]
    public void Pool_is_shared_and_eleventh_shot_of_two_muzzles_reuses_the_first_bullet()
    {
        using var f = new PlayerFixture();
        f.AddController();
        var pm = f.Combat(muzzles: 2, pool: 20);
        f.H.Step(2);
        var pooler = SceneObject.Find(PlayerManager.PoolerName);
        Assert.NotNull(pooler);
        Assert.Equal(20, pm.playerBullets.Count);
        Assert.All(pm.playerBullets, b => Assert.Same(pooler!.Transform, b.Transform.Parent));
        Assert.All(pm.playerBullets, b => Assert.False(b.ActiveSelf));
        Assert.All(pm.playerBullets, b => Assert.Equal(30, b.GetComponent<BulletManager>()!.giveDamage));

        pm.Fire();
        Assert.Equal(2, pm.playerBullets.Count(b => b.ActiveSelf));
        Assert.Equal(2, pm.bulletIndex);
        for (int i = 0; i < 9; i++) { f.H.Step(); pm.Fire(); }
        Assert.Equal(0, pm.bulletIndex);
        Assert.True(pm.playerBullets.All(b => b.ActiveSelf));

        var first = pm.playerBullets[0];
        f.H.Step(3);
        Assert.True(first.ActiveSelf);
        // The first bullet must have left the muzzle before the eleventh shot, or finding it back
        // there would prove nothing.
        Assert.True(Vector3.Distance(first.Transform.Position, pm.bulletPoints[0]!.Position) > 0.5f);
        pm.Fire();
        Assert.True(Vector3.Distance(first.Transform.Position, pm.bulletPoints[0]!.Position) < 1e-3f);
        // bulletForce ends up as the bullet's speed, and a reused bullet gets it afresh instead of
        // adding to its old velocity.
        Assert.Equal(pm.bulletForce, first.GetComponent<RigidBody>()!.Velocity.Length(), 3);
        Assert.Equal(20, pm.playerBullets.Count);
    }

    /// <summary>
    /// With only two bullets in the pool, Fire leaves them inactive.
    /// </summary>
    [Fact]
    public void Pool_of_two_never_fires()
    {
        using var f = new PlayerFixture();
        f.AddController();
        var pm = f.Combat(pool: 2);
        f.H.Step(2);
        pm.Fire();
        Assert.All(pm.playerBullets, b => Assert.False(b.ActiveSelf));
    }

    // Half a second of held fire: 30 shots at any frame rate (the press shoots at once), so damage a second does not
    // follow the display; a frame of a tenth of a second fires at most four.
    [Theory]
    [InlineData(60, 30, 30, 30)]
    [InlineData(30, 15, 29, 29)]
    [InlineData(144, 72, 29, 31)]
    [InlineData(10, 5, 17, 17)]
    public void Held_fire_shoots_sixty_times_a_second_whatever_the_frame_rate(int fps, int frames, int least, int most)
    {
        using var f = new PlayerFixture();
        f.AddController();
        var c = f.AddControls();
        // One muzzle and a pool larger than any expected count keep bulletIndex from wrapping, so
        // it equals the number of shots.
        var pm = f.Combat(muzzles: 1, pool: 100);
        f.H.Step(2);
        c.isFire = true;
        f.H.Step(frames, 1f / fps);
        // The first frame fires one shot and later frames fire what time allows. At 30 frames a
        // second that is 1 + 14 × 2 = 29; at 10 a second the limit of four gives 1 + 4 × 4 = 17.
        Assert.InRange(pm.bulletIndex, least, most);
    }

    /// <summary>
    /// A frame of 1/240 second is shorter than the gap between shots, so the press must fire at
    /// once rather than wait for the gap to pass. The frames after release must add nothing.
    /// </summary>
    [Fact]
    public void A_press_of_one_short_frame_fires_once()
    {
        using var f = new PlayerFixture();
        f.AddController();
        var c = f.AddControls();
        var pm = f.Combat(muzzles: 1, pool: 20);
        f.H.Step(2);
        c.isFire = true;
        f.H.Step(1, 1f / 240);
        c.isFire = false;
        f.H.Step(3, 1f / 240);
        Assert.Equal(1, pm.bulletIndex);
    }

    [Fact]
    public void Held_fire_restarts_the_gunshot_at_a_cadence_not_every_frame_and_a_single_shot_sounds()
    {
        using var f = new PlayerFixture();
        f.AddController();
        var c = f.AddControls();
        var pm = f.Combat(muzzles: 1, pool: 20);
        var sfx = f.H.Object("fireSFX").AddComponent<AudioSource>();
        sfx.Clip = Content.GameSounds.Gunshot;
        pm.fireSFX = sfx;
        f.H.Step(2);
        c.isFire = true;
        f.H.Step();
        c.isFire = false;
        Assert.Equal(1, sfx.PlayCount);
        Assert.True(sfx.IsPlaying);

        // The pause separates the single shot from the held burst, and the count taken after it
        // excludes the first start.
        f.H.StepSeconds(0.5f);
        int before = sfx.PlayCount;
        c.isFire = true;
        f.H.StepSeconds(1f);
        int starts = sfx.PlayCount - before;
        // About one start per interval over a second of shots every frame, not sixty.
        Assert.InRange(starts, (int)(1f / PlayerManager.FireSoundInterval) - 2, (int)(1f / PlayerManager.FireSoundInterval) + 2);
        Assert.True(sfx.IsPlaying);
    }

    /// <summary>
    /// The cooldown begins at the animation event, not at the press. Until Punch is called,
    /// canPunch stays false however long it takes; from then on the fill bar runs from 1 down to 0.
    /// </summary>
    [Fact]
    public void Punch_cools_down_for_fillTime_after_its_event_and_presses_meanwhile_are_dropped()
    {
        using var f = new PlayerFixture();
        var gc = f.AddController();
        var c = f.AddControls();
        var pm = f.Combat();
        f.H.Step(2);
        Assert.True(pm.canPunch);

        c.isPunch = true;
        f.H.Step();
        c.isPunch = false;
        Assert.False(pm.canPunch);
        // Started but its event has not come: stays unavailable, bar untouched.
        f.H.StepSeconds(2);
        Assert.False(pm.canPunch);
        Assert.Equal(0f, gc.gameplay_UI.punchFillBar!.FillAmount);

        // Stands in for the animation event, which is what starts the timer.
        pm.Punch();
        Assert.Equal(1f, gc.gameplay_UI.punchFillBar.FillAmount);
        f.H.StepSeconds(4.9f);
        // This press falls just before the five seconds are up. It must be dropped, not queued, or
        // canPunch would be false again when the cooldown ends.
        c.isPunch = true;
        f.H.Step();
        c.isPunch = false;
        Assert.False(pm.canPunch);
        f.H.StepSeconds(0.2f);
        Assert.True(pm.canPunch);
        Assert.Equal(0f, gc.gameplay_UI.punchFillBar.FillAmount);
    }

    /// <summary>
    /// Kick and punch differ in timing: the kick's sound starts with the input, while the punch's
    /// waits for PunchSFX, called by its animation.
    /// </summary>
    [Fact]
    public void Kick_sounds_on_the_press_and_punch_only_on_its_event()
    {
        using var f = new PlayerFixture();
        f.AddController();
        var c = f.AddControls();
        var pm = f.Combat();
        pm.kickSFX = f.H.Object("kick").AddComponent<AudioSource>();
        pm.punchSFX = f.H.Object("punch").AddComponent<AudioSource>();
        pm.kickSFX.Clip = pm.punchSFX.Clip = new AudioClip("tone", new float[441]);
        f.H.Step(2);
        c.isKick = true;
        c.isPunch = true;
        f.H.Step();
        Assert.Equal(1, pm.kickSFX.PlayCount);
        Assert.Equal(0, pm.punchSFX.PlayCount);
        pm.PunchSFX();
        Assert.Equal(1, pm.punchSFX.PlayCount);
    }

    [Fact]
    public void Sound_off_disables_the_melee_sources()
    {
        using var f = new PlayerFixture();
        f.AddController();
        // The setting is changed before the form is created, so its setup already sees sound as
        // off.
        SaveData.Instance.isSound = false;
        GameManager.Instance.Initialized = true;
        var pm = f.Combat();
        pm.kickSFX = f.H.Object("kick").AddComponent<AudioSource>();
        pm.punchSFX = f.H.Object("punch").AddComponent<AudioSource>();
        f.H.Step(2);
        Assert.False(pm.kickSFX.Enabled);
        Assert.False(pm.punchSFX.Enabled);
    }

    [Fact]
    public void Melee_volumes_follow_the_animation_events()
    {
        using var f = new PlayerFixture();
        var pm = f.Combat();
        pm.punchTrigger = f.H.Object("PunchVolume");
        pm.kickTrigger = f.H.Object("KickVolume");
        // Both volumes start inactive, so each enable call has to do its own work, and a single
        // DisableTriggers call then ends both.
        pm.punchTrigger.SetActive(false);
        pm.kickTrigger.SetActive(false);
        f.H.Step();
        pm.EnablePunchTrigger();
        pm.EnableKickTrigger();
        Assert.True(pm.punchTrigger.ActiveSelf && pm.kickTrigger.ActiveSelf);
        pm.DisableTriggers();
        Assert.False(pm.punchTrigger.ActiveSelf || pm.kickTrigger.ActiveSelf);
    }

    /// <summary>
    /// The button follows the robot's grounded state, so the player cannot change form in mid-air
    /// through it.
    /// </summary>
    [Fact]
    public void Transformation_button_is_hidden_while_airborne()
    {
        using var f = new PlayerFixture();
        var gc = f.AddController();
        f.AddControls();
        f.Floor();
        var robot = f.Robot(new Vector3(0, 0, 0));
        var pm = robot.SceneObject.AddComponent<PlayerManager>();
        f.H.Step(5);
        Assert.True(robot.m_IsGrounded);
        Assert.True(gc.gameplay_UI.transformationSprite1!.SceneObject.ActiveSelf);
        // Six units up is beyond the ground probe's reach, so the robot counts as airborne within
        // two frames.
        robot.Transform.Position = new Vector3(0, 6, 0);
        f.H.Step(2);
        Assert.False(robot.m_IsGrounded);
        Assert.False(gc.gameplay_UI.transformationSprite1.SceneObject.ActiveSelf);
    }
}
