/*
 * Plays the robot built by PlayerRobotPrefab.Build through engine frames and checks its punch,
 * kick, walking, crouch, aiming, death and magazine. Most tests begin with Arena, which returns a
 * settled scene, then set a control flag or a key, step the harness so the components can react,
 * and read the outcome from the robot's parts. A flag has to stay set across a step to count as a
 * press. The engine, the game state and the key states are shared between tests, so a test
 * disposes its fixture and releases the keys it pressed.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Player;

namespace Mechshift.Game.Tests.Player;

/// <summary>The assembled robot form: what a player does with it in the arena.</summary>
public class RobotPrefabTests
{
    /// <summary>
    /// The five steps let the robot settle on the floor before a test acts. The fixture is handed
    /// over undisposed, so the caller owns it and must dispose it.
    /// </summary>
    private static (PlayerFixture F, PlayerRobotParts R) Arena()
    {
        var f = new PlayerFixture();
        f.Floor();
        f.AddController();
        f.AddControls();
        var parts = PlayerRobotPrefab.Build();
        f.H.Step(5);
        return (f, parts);
    }

    /// <summary>
    /// The point given is where the feet stand: the capsule is 1.9 high and centred 0.95 up, so its
    /// bottom lies at that height. Its radius brings the front 0.45 nearer than the point.
    /// </summary>
    private static TrainingDummy Dummy(PlayerFixture f, Vector3 at)
    {
        var d = f.H.Object("Dummy");
        d.Tag = Tags.enemyTag;
        d.Layer = GameLayers.Enemy;
        d.Transform.Position = at;
        var c = d.AddComponent<CapsuleCollider>();
        c.Radius = 0.45f;
        c.Height = 1.9f;
        c.Center = new Vector3(0, 0.95f, 0);
        return d.AddComponent<TrainingDummy>();
    }

    /// <summary>
    /// Measured to the dummy's front, the straight rows put it 0.45, 1.0 and 2.15 ahead of the
    /// robot's origin, and only the last is out of reach. The 0.3 row checks that a dummy slightly
    /// to the side is still hit.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, true)]
    [InlineData(1.3f, 0.3f, true)]
    [InlineData(1.45f, 0f, true)]
    [InlineData(2.6f, 0f, false)]
    public void A_punch_connects_with_a_dummy_in_reach_through_the_punch_volume(float z, float x, bool hits)
    {
        var (f, r) = Arena();
        using var _ = f;
        var dummy = Dummy(f, new Vector3(x, 0, z));
        f.H.Step(2);
        // One frame of the flag is one punch. The 1.2 seconds after it let the swing finish, which
        // is why the punch volume must be inactive again by the end.
        f.Controls!.isPunch = true;
        f.H.Step();
        f.Controls.isPunch = false;
        f.H.StepSeconds(1.2f);
        Assert.Equal(hits, dummy.hits > 0);
        Assert.Equal(hits, dummy.IsDown);
        Assert.False(r.Combat.punchTrigger!.ActiveSelf);
        // The bar starts at 0 in AddController, so any fill comes from the punch, and the row that
        // misses must show it too.
        Assert.True(f.Controller!.gameplay_UI.punchFillBar!.FillAmount > 0f);
    }

    [Fact]
    public void A_kick_sounds_at_once_and_knocks_a_dummy_down()
    {
        var (f, r) = Arena();
        using var _ = f;
        var dummy = Dummy(f, new Vector3(0, 0, 1.2f));
        f.H.Step(2);
        f.Controls!.isKick = true;
        f.H.Step();
        f.Controls.isKick = false;
        // Checked after a single frame, before the swing has had time to land, so the sound is
        // tied to the press and not to the hit.
        Assert.Equal(1, r.Combat.kickSFX!.PlayCount);
        f.H.StepSeconds(1.2f);
        Assert.True(dummy.IsDown);
        // The kick is still locked 1.2 seconds after the press, although the dummy is already
        // down.
        Assert.False(r.Combat.canKick);
    }

    [Fact]
    public void The_keyboard_walks_the_robot_and_the_crouch_binding_crouches_it()
    {
        // The keys reach the robot the way they do in play: through the layout's bindings into the registry.
        var f = new PlayerFixture();
        using var _ = f;
        f.Floor();
        f.AddController();
        var canvas = f.H.Object("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        // Arena is not used here because its registry has no layout behind it. This one comes from
        // the built layout, so key presses travel through the bindings.
        f.Controls = GameplayControls.Build(canvas.Transform).Registry;
        var r = PlayerRobotPrefab.Build();
        f.H.Step(5);
        Input.SetKey(Key.W, true);
        f.H.StepSeconds(1.5f);
        Input.SetKey(Key.W, false);
        Assert.True(r.Robot.Transform.Position.Z > 2f, r.Robot.Transform.Position.ToString());
        Assert.True(MathF.Abs(r.Robot.Transform.Position.X) < 0.2f);

        // The crouch key is looked up, so a changed binding does not break the test. Releasing it
        // must stand the robot up again: crouch is held, not toggled.
        Input.SetKey(ControlBindings.Get(ControlAction.Crouch).Key, true);
        f.H.StepSeconds(0.3f);
        Assert.True(r.Character.m_Crouching);
        Input.SetKey(ControlBindings.Get(ControlAction.Crouch).Key, false);
        f.H.StepSeconds(0.3f);
        Assert.False(r.Character.m_Crouching);
    }

    [Fact]
    public void Aiming_takes_the_camera_and_the_gun_follows_the_crosshair_instead_of_the_target()
    {
        var (f, r) = Arena();
        using var _ = f;
        // Off to the side but near enough the crosshair to be the automatic target with mouse look.
        var side = Dummy(f, new Vector3(-1.6f, 0, 8));
        // Automatic targeting waits about a second, so 1.2 seconds is enough for the lock. The
        // dummy stands about 11 degrees to the left (1.6 across, 8 ahead).
        f.H.StepSeconds(1.2f);
        Assert.Same(side.SceneObject, r.Combat.tempTarget);

        // Zoom is a toggle: one press with its release starts aiming, and the same pair further
        // down ends it.
        f.Controls!.isZoom = true;
        f.H.Step();
        f.Controls.isZoom = false;
        f.H.Step();
        Assert.True(aimNshoot.Aiming);
        Assert.Same(r.Aim._aim.CameraPosition, r.Camera.Transform.Parent);
        Assert.True(r.Aim._shoot.FPS!.ActiveSelf);
        Assert.False(r.Aim._TPS!.ActiveSelf);
        var gunToAim = Vector3.Normalize(r.Aim.AimPoint - r.Combat._Gun!.Transform.Position);
        // A dot product above 0.999 allows about 2.6 degrees of error, much less than the 11
        // degrees to the dummy, so a gun still following a target off the crosshair would fail.
        Assert.True(Vector3.Dot(r.Combat._Gun.Transform.Forward, gunToAim) > 0.999f);

        f.Controls.isZoom = true;
        f.H.Step();
        f.Controls.isZoom = false;
        f.H.Step();
        Assert.False(aimNshoot.Aiming);
        Assert.Null(r.Camera.Transform.Parent);
        Assert.True(r.Follow.Enabled);
    }

    [Fact]
    public void Dying_with_an_animator_plays_the_death_and_leaves_the_form_in_place_untagged()
    {
        var (f, r) = Arena();
        using var _ = f;
        r.Combat.GetDamage(100);
        f.H.StepSeconds(0.5f);
        Assert.True(f.Controller!.LevelEnded);
        Assert.True(r.Robot.ActiveSelf);
        Assert.Equal(Tags.unTagged, r.Robot.Tag);
        Assert.Equal("Death", r.Robot.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        // The position is taken after death, so the key press that follows proves a dead robot no
        // longer answers to movement.
        var at = r.Robot.Transform.Position;
        Input.SetKey(Key.W, true);
        f.H.StepSeconds(0.5f);
        Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(at, r.Robot.Transform.Position) < 0.2f);
    }

    // The shooter's magazine is the combat's: every real shot spends one, aimed or not, and when it is empty the
    // bullets, the flash and the crosshair all stop together.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_magazine_counts_the_real_shots_and_an_empty_one_stops_them(bool aiming)
    {
        var (f, r) = Arena();
        using var _ = f;
        r.Aim._shoot.CurrentBullets = 3;
        r.Aim.isAiming = aiming;
        f.H.Step(2);
        // The index runs round the bullet pool, so the later difference adds the pool size before
        // the modulo. In a pool of 20, going from 18 to 4 gives (4 - 18 + 20) % 20 = 6.
        int before = r.Combat.bulletIndex;
        f.Controls!.isFire = true;
        // Fire is held for longer than three rounds last, so the last frames try to shoot with an
        // empty magazine.
        f.H.Step(10);
        f.Controls.isFire = false;
        f.H.Step();
        Assert.Equal(0, aimNshoot.CurrentBullets);
        // Three shots of two muzzles each, then nothing.
        Assert.Equal(6, (r.Combat.bulletIndex - before + r.Combat.playerBullets.Count) % r.Combat.playerBullets.Count);
        Assert.Equal(6, r.Combat.playerBullets.Count(b => b.ActiveSelf));
    }
}
