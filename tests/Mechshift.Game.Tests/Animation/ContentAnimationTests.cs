/*
 * Runs the game's animator controllers on the models from Models and checks the states they reach,
 * the events they raise and the root motion they give. A typical test opens an EngineHarness, has
 * Rig put an EventSink and an Animator on a model, sets parameters or calls Play, steps the
 * harness and then reads the current state and the sinks. Tests of travel also add a RootSink,
 * which sums the movement. The expected times assume 60 harness frames per second. Two data-driven
 * tests check names instead: states and parameters through Make, and the joints that clips key on
 * each model.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Animation;

/// <summary>Records every animation event a game component would receive.</summary>
public sealed class EventSink : Behaviour
{
    /// <summary>
    /// Keeps the names in order of arrival, so a test can compare a whole sequence as well as count
    /// with Of. Tests clear it to drop what a warm-up or an earlier move logged.
    /// </summary>
    public readonly List<string> Calls = new();
    public int Of(string name) => Calls.Count(c => c == name);
    public void Punch() => Calls.Add("Punch");
    public void EnablePunchTrigger() => Calls.Add("EnablePunchTrigger");
    public void PunchSFX() => Calls.Add("PunchSFX");
    public void Kick() => Calls.Add("Kick");
    public void EnableKickTrigger() => Calls.Add("EnableKickTrigger");
    public void DisableTriggers() => Calls.Add("DisableTriggers");
    public void AntSpecialAttack() => Calls.Add("AntSpecialAttack");
    public void LeftFoot() => Calls.Add("LeftFoot");
    public void RightFoot() => Calls.Add("RightFoot");
    public void ApplyDamage() => Calls.Add("ApplyDamage");
    public void AfterAttack() => Calls.Add("AfterAttack");
    public void AfterIdle() => Calls.Add("AfterIdle");
    public void AfterGetHit() => Calls.Add("AfterGetHit");
    public void FinalDeath() => Calls.Add("FinalDeath");
    public void fire() => Calls.Add("fire");
}

/// <summary>
/// Adds up the animator's per-frame root motion without moving its object. Moved and Yaw are
/// running totals, so a test that wants a clean window has to zero them itself. The Animator must
/// sit on the same object, since each call looks it up there.
/// </summary>
public sealed class RootSink : Behaviour, IRootMotionReceiver
{
    public Vector3 Moved;
    public float Yaw;
    public void OnAnimatorMove()
    {
        var a = GetComponent<Animator>()!;
        Moved += a.DeltaPosition;
        // Each frame's turn is wrapped to the range around zero before it is added, so a small
        // left turn counts as -2 and not 358, while the total itself may grow past 180.
        Yaw += Mathx.Wrap180(Mathx.ToEuler(a.DeltaRotation).Y);
    }
}

public class ContentAnimationTests
{
    /// <summary>
    /// Each row holds a name for Make, then the states and the parameters that must exist, both
    /// separated by spaces. An empty last string means that no parameter is checked.
    /// </summary>
    public static IEnumerable<object[]> Controllers() => new[]
    {
        new object[] { "Robot", "Grounded Airborne Crouching Strafe Punch Kick Melee1 Melee2 Melee3 GetHit Death Aim Shoot",
            "Forward Turn Jump JumpLeg StrafeForward StrafeTurn Crouch OnGround Aim Aiming Shoot Melee Punch Kick Dead" },
        new object[] { "EnemyRobot", "Idle Walk Run Attack Death GetHit LookAround", "" },
        new object[] { "EnemyRobotMelee", "Idle Walk Run Attack Death GetHit LookAround", "" },
        new object[] { "Ant", "Idle Walk Run Attack Death GetHit LookAround", "" },
        new object[] { "Quadruped", "Locomotion SpecialAttack Death", "Forward Turn SpecialAttack Dead" },
        new object[] { "Tank", "Idle MoveForward MoveBack MoveLeft MoveRight Attack Fire Death", "Fire" },
        new object[] { "Gun", "Idle Fire", "Fire" },
        new object[] { "Transformation", "RobotToCar CarToRobot RobotToMouse MouseToRobot CarToMouse MouseToCar", "" },
    };

    /// <summary>
    /// The last arm takes every name not listed above it, so a new controller needs an arm here as
    /// well as a row in Controllers; with the row alone, the transformation controller would be
    /// tested under its name.
    /// </summary>
    private static AnimatorController Make(string name) => name switch
    {
        "Robot" => RobotAnimations.CreateController(),
        "EnemyRobot" => EnemyRobotAnimations.CreateController(ranged: true),
        "EnemyRobotMelee" => EnemyRobotAnimations.CreateController(ranged: false),
        "Ant" => AntAnimations.CreateController(),
        "Quadruped" => QuadrupedAnimations.CreateController(),
        "Tank" => TankAnimations.CreateController(),
        "Gun" => GunAnimations.CreateController(),
        _ => TransformationAnimations.CreateController(),
    };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Controllers_carry_the_names_the_game_uses(string name, string states, string parameters)
    {
        var c = Make(name);
        Assert.Empty(c.Validate());
        // A state may sit on any layer; one layer that finds it is enough.
        foreach (var s in states.Split(' '))
            Assert.True(c.Layers.Any(l => l.FindState(s) != null), $"{name} lacks state {s}");
        // Removing empty entries matters for rows without parameters: a plain split of an empty
        // string gives one empty name, which would then be looked up and fail the row.
        foreach (var p in parameters.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.NotNull(c.FindParameter(p));
    }

    public static IEnumerable<object[]> Rigs() => new[]
    {
        new object[] { "Robot" }, new object[] { "EnemyRobot" }, new object[] { "Ant" }, new object[] { "Quadruped" },
        new object[] { "Tank" }, new object[] { "TransformRobotCar" }, new object[] { "TransformRobotMouse" }, new object[] { "TransformCarMouse" },
    };

    /// <summary>The models helper's rigs carry every joint the clips key (the transformation controller keys both
    /// models' parts, so each transformation model must carry the joints of the clips it plays).</summary>
    [Theory]
    [MemberData(nameof(Rigs))]
    public void Clips_find_their_joints_on_the_models(string rig)
    {
        using var h = new EngineHarness();
        // The third element narrows the check to the named clips, and null keeps every clip of the
        // controller. The TransformRobotCar row, for example, looks only at the joints keyed by
        // RobotToCar and CarToRobot.
        var (model, controller, clips) = rig switch
        {
            "Robot" => (Models.PlayerRobot(), RobotAnimations.CreateController(), (string[]?)null),
            "EnemyRobot" => (Models.EnemyRobot(null, EnemyRobotKind.Shooter), EnemyRobotAnimations.CreateController(), null),
            "Ant" => (Models.Ant(), AntAnimations.CreateController(), null),
            "Quadruped" => (Models.Mouse(), QuadrupedAnimations.CreateController(), null),
            "Tank" => (Models.Tank(), TankAnimations.CreateController(), null),
            "TransformRobotCar" => Transformation(Models.TransformRobotCar(), "RobotToCar", "CarToRobot"),
            "TransformRobotMouse" => Transformation(Models.TransformRobotMouse(), "RobotToMouse", "MouseToRobot"),
            _ => Transformation(Models.TransformCarMouse(), "CarToMouse", "MouseToCar"),
        };
        var joints = controller.AllClips()
            .Where(c => clips == null || clips.Contains(c.Name))
            .SelectMany(c => c.Tracks).Select(t => t.Joint).Distinct().ToList();
        // A track on "." is exempt from the search; every other joint must be found below the
        // model. Collecting the misses in a list makes a failure show all the absent joints at
        // once.
        var missing = joints.Where(j => j != "." && model.Transform.FindDeep(j) == null).ToList();
        Assert.Empty(missing);

        // Hands the model to CreateController, which Make calls without one, and passes the clip
        // names through as the filter.
        static (SceneObject, AnimatorController, string[]?) Transformation(SceneObject m, params string[] clips) =>
            (m, TransformationAnimations.CreateController(m), clips);
    }

    /// <summary>
    /// Puts the sink and the animator on the model's top object and returns them with it. A
    /// RootSink added later has to go on that same object to find the animator.
    /// </summary>
    private static (SceneObject, Animator, EventSink) Rig(SceneObject model, AnimatorController c)
    {
        var sink = model.AddComponent<EventSink>();
        var a = model.AddComponent<Animator>();
        a.Controller = c;
        return (model, a, sink);
    }

    [Theory]
    [InlineData(0.5f, 1.6f)]
    [InlineData(1f, 5f)]
    public void Robot_locomotion_root_speed_follows_forward(float forward, float speed)
    {
        using var h = new EngineHarness();
        var robot = Models.PlayerRobot();
        var (_, a, sink) = Rig(robot, RobotAnimations.CreateController());
        var root = robot.AddComponent<RootSink>();
        a.SetFloat(AnimNames.Forward, forward);
        // The first half second lets the motion settle. Its travel and footfalls are then thrown
        // away, so the average below covers just the following 2 seconds.
        h.StepSeconds(0.5f);
        root.Moved = Vector3.Zero;
        sink.Calls.Clear();
        h.StepSeconds(2f);
        // Distance over 2 seconds, within 5 percent: a Forward of 0.5 must give 1.52 to 1.68 units
        // per second, and 1 must give 4.75 to 5.25.
        Assert.InRange(root.Moved.Z / 2f, speed * 0.95f, speed * 1.05f);
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.Grounded));
        // Footfalls alternate, one per foot per cycle.
        float cycle = forward < 1 ? HumanoidClips.WalkCycle : HumanoidClips.RunCycle;
        // The window can open anywhere in a cycle, so one footfall more or less is allowed. A
        // cycle of 0.8 seconds, say, would give (int)2.5 = 2 and accept 1 to 3 left steps; the
        // right foot may differ from the left by one.
        Assert.InRange(sink.Of("LeftFoot"), (int)(2f / cycle) - 1, (int)(2f / cycle) + 1);
        Assert.InRange(sink.Of("RightFoot") - sink.Of("LeftFoot"), -1, 1);
    }

    [Fact]
    public void Robot_turn_in_place_yaws_the_root()
    {
        using var h = new EngineHarness();
        var robot = Models.PlayerRobot();
        var (_, a, _) = Rig(robot, RobotAnimations.CreateController());
        var root = robot.AddComponent<RootSink>();
        a.SetFloat(AnimNames.Turn, -1);
        h.StepSeconds(1f);
        // Nothing is discarded before this one-second measurement, so the bound nearer zero is the
        // looser one: the total must lie between -126 and -108 degrees.
        Assert.InRange(root.Yaw, -HumanoidClipsTurnRate * 1.05f, -HumanoidClipsTurnRate * 0.9f);
        Assert.InRange(root.Moved.Length(), 0, 0.01f);
    }

    /// <summary>
    /// Expected turning rate in degrees per second; the test turns with -1, hence the minus signs
    /// there.
    /// </summary>
    private const float HumanoidClipsTurnRate = 120f;

    [Fact]
    public void Robot_punch_and_kick_fire_their_events_once_and_return_to_grounded()
    {
        using var h = new EngineHarness();
        var (_, a, sink) = Rig(Models.PlayerRobot(), RobotAnimations.CreateController());
        h.Step();
        a.SetTrigger(AnimNames.Punch);
        h.StepSeconds(1.2f);
        // Footsteps from Grounded are filtered out because their number depends on timing. The
        // rest must match in order and count, so an event raised twice fails as surely as a
        // missing one.
        Assert.Equal(new[] { "EnablePunchTrigger", "PunchSFX", "Punch", "DisableTriggers" },
            sink.Calls.Where(c => c is not ("LeftFoot" or "RightFoot")));
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.Grounded));
        sink.Calls.Clear();
        a.SetTrigger(AnimNames.Kick);
        // The wait has to cover the whole kick and the way back to Grounded, as both the full
        // event list and the final state are checked after it.
        h.StepSeconds(1.3f);
        Assert.Equal(new[] { "EnableKickTrigger", "Kick", "DisableTriggers" }, sink.Calls.Where(c => c is not ("LeftFoot" or "RightFoot")));
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.Grounded));
    }

    [Fact]
    public void Robot_leaves_grounded_when_airborne_and_lands_back()
    {
        using var h = new EngineHarness();
        var (_, a, _) = Rig(Models.PlayerRobot(), RobotAnimations.CreateController());
        h.Step();
        a.SetBool(AnimNames.OnGround, false);
        a.SetFloat(AnimNames.Jump, 10);
        // Each change of parameter gets 0.3 seconds, within which the transition must have made
        // the new state the current one.
        h.StepSeconds(0.3f);
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.Airborne));
        a.SetBool(AnimNames.OnGround, true);
        h.StepSeconds(0.3f);
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.Grounded));
        a.SetBool(AnimNames.Crouch, true);
        h.StepSeconds(0.3f);
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.Crouching));
    }

    /// <summary>Behaves like the game's melee hook: clears "Melee" on enter, and on exit of the last blow.</summary>
    private sealed class Counter : StateBehaviour
    {
        /// <summary>
        /// Marks the hook of the last blow, the one that also clears the trigger when it ends.
        /// </summary>
        private readonly bool _last;
        public Counter(bool last) => _last = last;
        public int Enters, Exits;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            Enters++;
            // Clearing on entry uses up the request that led here, so the next blow starts only if
            // it is asked for again during this one.
            animator.ResetTrigger(AnimNames.Melee);
        }
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            Exits++;
            // A request made during the last blow would otherwise stay set and start a new combo
            // from Grounded.
            if (_last) animator.ResetTrigger(AnimNames.Melee);
        }
    }

    [Fact]
    public void Melee_combo_chains_on_repeated_requests_and_runs_the_hooks()
    {
        using var h = new EngineHarness();
        var hooks = new List<Counter>();
        // The controller calls this factory with a flag for the last blow. Keeping each hook it
        // makes allows the enter and exit counts to be checked at the end.
        var c = RobotAnimations.CreateController(last => { var x = new Counter(last); hooks.Add(x); return x; });
        var (_, a, _) = Rig(Models.PlayerRobot(), c);
        h.Step();
        var seen = new List<string>();
        a.SetTrigger(AnimNames.Melee);
        // Steps one frame at a time, 150 frames or 2.5 seconds in all, so that a briefly held
        // state is still seen.
        for (int i = 0; i < 150; i++)
        {
            h.Step();
            var s = a.GetCurrentStateInfo();
            // Adds a name only when it differs from the previous one, which turns the frames into
            // a list of visited states.
            if (seen.Count == 0 || seen[^1] != s.Name) seen.Add(s.Name);
            // Ask for the next blow late in each one.
            if (s.NormalizedTime > 0.6f && s.Name is "Melee1" or "Melee2") a.SetTrigger(AnimNames.Melee);
        }
        Assert.Equal(new[] { "Grounded", "Melee1", "Melee2", "Melee3", "Grounded" }, seen.Take(5));
        Assert.All(hooks, x => { Assert.Equal(1, x.Enters); Assert.Equal(1, x.Exits); });
    }

    [Theory]
    [InlineData("EnemyRobot")]
    [InlineData("Ant")]
    [InlineData("Tank")]
    public void Agent_attack_requested_every_frame_strikes_once_per_pass(string rig)
    {
        using var h = new EngineHarness();
        var (model, c) = rig switch
        {
            "EnemyRobot" => (Models.EnemyRobot(null, EnemyRobotKind.Melee), EnemyRobotAnimations.CreateController(false)),
            "Ant" => (Models.Ant(), AntAnimations.CreateController()),
            _ => (Models.Tank(), TankAnimations.CreateController()),
        };
        var (_, a, sink) = Rig(model, c);
        a.Play(AnimNames.Walk);
        h.StepSeconds(0.5f);
        float length = 0;
        // Four seconds of frames, each asking for Attack again. The request must let a running
        // pass go on: if it restarted the clip each time, events later in the clip would never be
        // reached.
        for (int i = 0; i < 60 * 4; i++)
        {
            a.Play(AnimNames.Attack);
            h.Step();
            length = a.GetCurrentStateInfo().Length;
        }
        // Whole passes that fit in 4 seconds. A length of 1.5, for example, gives 2, so 2 or 3
        // strikes and 1 to 3 AfterAttack calls are accepted, because the last pass may be cut off
        // at any point.
        int passes = (int)(4f / length);
        Assert.InRange(sink.Of("ApplyDamage"), passes, passes + 1);
        Assert.InRange(sink.Of("AfterAttack"), passes - 1, passes + 1);
        if (rig == "Tank") Assert.Equal(sink.Of("ApplyDamage"), sink.Of("fire"));
    }

    [Fact]
    public void Agent_idle_ends_its_pass_with_AfterIdle_and_get_hit_recovers()
    {
        using var h = new EngineHarness();
        var (_, a, sink) = Rig(Models.EnemyRobot(null, EnemyRobotKind.Shooter), EnemyRobotAnimations.CreateController());
        a.Play(AnimNames.Idle);
        // Long enough for one idle pass to finish and too short for a second, so exactly one call
        // is expected.
        h.StepSeconds(3.1f);
        Assert.Equal(1, sink.Of("AfterIdle"));
        a.Play(AnimNames.GetHit, 0, 0);
        h.StepSeconds(0.8f);
        Assert.Equal(1, sink.Of("AfterGetHit"));
        // The test never asks for Idle after the hit; the controller has to return there by
        // itself.
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.Idle));
    }

    [Fact]
    public void Tank_moves_answer_to_the_agents_names_so_the_tracks_see_them()
    {
        using var h = new EngineHarness();
        var (_, a, _) = Rig(Models.Tank(), TankAnimations.CreateController());
        a.Play(AnimNames.Walk);
        h.StepSeconds(0.5f);
        var info = a.GetCurrentStateInfo();
        // Walk is played, yet the state reports its own name, MoveForward, while IsName accepts
        // the requested name too.
        Assert.Equal(AnimNames.MoveForward, info.Name);
        Assert.True(info.IsName(AnimNames.Walk));
        a.Play(AnimNames.Run);
        // Run also leads to MoveForward. A restart would put the time back to 0, so a value above
        // 0.4 shows that the pass was kept.
        Assert.True(a.GetCurrentStateInfo().NormalizedTime > 0.4f); // the same state goes on
    }

    [Fact]
    public void Quadruped_moves_by_root_motion_and_its_special_attack_calls_back()
    {
        using var h = new EngineHarness();
        var mouse = Models.Mouse();
        var (_, a, sink) = Rig(mouse, QuadrupedAnimations.CreateController());
        var root = mouse.AddComponent<RootSink>();
        a.SetFloat(AnimNames.Forward, 1);
        h.StepSeconds(1f);
        // The animal starts from rest and no warm-up is dropped, so the lower bound leaves 10
        // percent for getting up to speed and the upper one only 5.
        Assert.InRange(root.Moved.Z, QuadrupedAnimations.RunSpeed * 0.9f, QuadrupedAnimations.RunSpeed * 1.05f);
        a.SetFloat(AnimNames.Forward, 0);
        a.SetTrigger(AnimNames.SpecialAttack);
        h.StepSeconds(1.3f);
        Assert.Equal(1, sink.Of("AntSpecialAttack"));
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.Locomotion));
    }

    [Fact]
    public void Robot_to_car_shrinks_the_robot_and_grows_the_car_in_place_and_back()
    {
        using var h = new EngineHarness();
        var model = Models.TransformRobotCar();
        var wheel = model.Transform.FindDeep("CarWheel.FL")!;
        // Read before the animator has run, since the clips key the wheel and would change the
        // value.
        var restWheel = wheel.LocalPosition;
        var (_, a, _) = Rig(model, TransformationAnimations.CreateController(model));
        h.Step();
        // No Play call comes first: RobotToCar is the state the controller starts in, with the car
        // parts shrunk almost to nothing.
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.RobotToCar));
        Assert.True(wheel.LocalScale.X < 0.05f);
        h.StepSeconds(1.1f);
        var hips = model.Transform.FindDeep("Hips")!;
        Assert.True(hips.LocalScale.X < 0.05f);
        Assert.InRange(wheel.LocalScale.X, 0.99f, 1.01f);
        // Full size alone is not enough; the wheel must also be back at its rest position.
        Assert.True(Vector3.Distance(wheel.LocalPosition, restWheel) < 1e-3f);
        a.Play(AnimNames.CarToRobot);
        h.StepSeconds(1.1f);
        Assert.InRange(hips.LocalScale.X, 0.99f, 1.01f);
        Assert.True(wheel.LocalScale.X < 0.05f);
    }

    [Fact]
    public void Gun_fire_recoils_and_settles_back()
    {
        using var h = new EngineHarness();
        var robot = Models.PlayerRobot();
        var gun = robot.Transform.FindDeep("Gun")!;
        var rest = gun.LocalPosition;
        // The animator goes on the gun itself, not on the robot, so the recoil shows in the gun's
        // local position.
        var a = gun.SceneObject.AddComponent<Animator>();
        a.Controller = GunAnimations.CreateController();
        h.Step();
        a.Play(AnimNames.Fire);
        h.StepSeconds(0.04f);
        // Sampled 0.04 seconds into the shot, while the gun is still pushed back along its local
        // Z; a later sample could find it settled.
        Assert.True(gun.LocalPosition.Z < rest.Z - 0.01f);
        h.StepSeconds(0.4f);
        Assert.True(a.GetCurrentStateInfo().IsName(AnimNames.Idle));
        Assert.True(Vector3.Distance(gun.LocalPosition, rest) < 1e-3f);
    }
}
