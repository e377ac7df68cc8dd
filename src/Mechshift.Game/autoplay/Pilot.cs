using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Autoplay;

/// <summary>
/// The bot's fighter. Each frame it looks at what a player sees — its robot, the enemies on the field, the ground it
/// can walk — and plays with its fingers only: it picks the nearest enemy, walks to it over the navigation mesh with
/// the joystick, holds Fire once the enemy is in range and roughly ahead (the robot aims by itself), punches and kicks
/// when close, keeps its distance when its health runs low, jumps or steps aside when it stops moving, and takes the car
/// for long ways with nobody in sight. Fingers
/// only, so the menu's demo can use it too (keys would end the demo).
/// </summary>
public sealed class Pilot : IAutoplayPilot
{
    /// <summary>Within this distance and cone the robot's own targeting takes the enemy: hold Fire.</summary>
    public const float FireRange = 34f, FireHalfAngle = 30f;
    /// <summary>Close enough for a punch or a kick.</summary>
    public const float MeleeRange = 2.6f;
    /// <summary>The distance the robot keeps from an enemy robot or tank it can see while it shoots.</summary>
    public const float StandOff = 9f;
    /// <summary>Health below which the robot keeps away from enemies that come close.</summary>
    public const float LowHealth = 30f;

    /// <summary>Paths longer than this are driven in the car.</summary>
    public static float CarDistance = 100f;

    private const float RepathSeconds = 0.4f, StuckSeconds = 1.2f, StuckDistance = 0.6f;

    private readonly NavMeshPath _path = new();
    private readonly List<SceneObject> _enemies = new(64);
    private SceneObject? _target;
    private float _repathAt, _checkAt, _unstickUntil, _meleeAt, _formAt;
    private Vector3 _checkPos;
    private int _unstickSide = 1, _meleeFrames, _carStuck;
    private bool _kickNext;

    /// <summary>What the pilot is doing, for the screen and the tests ("chase", "fire", "melee", "retreat", "unstick",
    /// "search", "to car", "car", "to robot").</summary>
    public string State { get; private set; } = "";

    public void LevelStarted(BotHands hands)
    {
        _target = null;
        _repathAt = _checkAt = _unstickUntil = _meleeAt = _formAt = 0f;
        _meleeFrames = 0;
        _checkPos = default;
        State = "";
    }

    public void PlayFrame(BotHands hands)
    {
        float now = Time.Now;
        // A melee press lasts two frames (down, then up), a pulse like a finger's.
        if (_meleeFrames > 0 && --_meleeFrames == 0) { hands.Hold("PunchButton", false); hands.Hold("KickButton", false); }

        var robot = Robot();
        if (robot == null)
        {
            hands.Stick(null);
            hands.Hold("FireButton", false);
            if (Car() is { } car) Drive(hands, car, now);
            return;
        }
        ReleasePedals(hands);
        var me = robot.Transform;
        var pos = me.Position;

        _target = Nearest(pos);
        if (_target == null)
        {
            State = "search";
            hands.Hold("FireButton", false);
            hands.Stick(new Vector2(0.4f, 0.6f)); // wander in a slow circle until someone shows up
            return;
        }
        var enemy = _target.Transform.Position;
        var toEnemy = Flat(enemy - pos);
        float dist = toEnemy.Length();
        float enemyAngle = SignedAngle(me, toEnemy);
        bool seen = dist < FireRange && LineOfSight(pos, enemy);

        // Fire while the robot's view cone can hold the enemy.
        bool fire = seen && MathF.Abs(enemyAngle) < FireHalfAngle;
        hands.Hold("FireButton", fire);

        if (dist < MeleeRange && MathF.Abs(enemyAngle) < 40f && now >= _meleeAt && _meleeFrames == 0)
        {
            // A kick reaches low bodies a punch swings over.
            hands.Hold(_kickNext || Low(_target) ? "KickButton" : "PunchButton", true);
            _kickNext = !_kickNext;
            _meleeFrames = 2;
            _meleeAt = now + 0.5f;
        }

        Vector2 stick;
        if (now < _unstickUntil)
        {
            // Walk off at a wide angle from the way that did not work, then try the path again.
            State = "unstick";
            var corner = NextCorner(pos, enemy, now);
            stick = Steer(Wrap(SignedAngle(me, Flat(corner - pos)) + 110f * _unstickSide), 1f);
        }
        else if (GameManager.Instance.playerHealth < LowHealth && dist < StandOff * 0.6f && seen)
        {
            // Low on health: turn away from the enemy and run until it is farther off.
            State = "retreat";
            stick = new Vector2(-MathF.Sign(enemyAngle == 0 ? 1 : enemyAngle), -0.6f);
        }
        else if (seen && dist < StandOff)
        {
            // Close and in sight: turn to it on the spot and shoot; walk in only to reach melee range.
            State = dist < MeleeRange ? "melee" : "fire";
            float fwd = dist > MeleeRange * 0.8f && MathF.Abs(enemyAngle) < 45f ? 0.6f : 0f;
            stick = Steer(enemyAngle, fwd);
        }
        else
        {
            State = fire ? "fire" : "chase";
            var corner = NextCorner(pos, enemy, now);
            stick = Steer(SignedAngle(me, Flat(corner - pos)), 1f);
            // A long way to go with nobody in sight: take the car (its button shows while the robot stands).
            if (!seen && now >= _formAt && PathLength(pos) > CarDistance && hands.Tap("TransformButton"))
            {
                _formAt = now + 4f;
                State = "to car";
            }
        }
        hands.Stick(stick);
        Unstick(pos, now);
        Jump(hands);
    }

    /// <summary>The car: steer toward the next corner of the path, accelerate while it points roughly there, back up
    /// when it is stuck, and turn back into the robot once the enemy is near or in sight.</summary>
    private void Drive(BotHands hands, SceneObject car, float now)
    {
        var pos = car.Transform.Position;
        _target = Nearest(pos);
        if (_target == null || now < _formAt - 3f) { ReleasePedals(hands); State = "car"; return; }
        var enemy = _target.Transform.Position;
        float dist = Flat(enemy - pos).Length();
        if ((dist < CarDistance * 0.4f || dist < FireRange && LineOfSight(pos, enemy)) && now >= _formAt)
        {
            ReleasePedals(hands);
            if (hands.Tap("TransformButton")) { _formAt = now + 4f; State = "to robot"; }
            return;
        }
        State = "car";
        float angle = SignedAngle(car.Transform, Flat(NextCorner(pos, enemy, now) - pos));
        bool reverse = now < _unstickUntil;
        if (!reverse && now >= _checkAt)
        {
            if (_checkAt > 0 && Flat(pos - _checkPos).Length() < StuckDistance * 2f)
            {
                // Stuck twice in a row: the robot gets out of tight spots better than the car.
                if (++_carStuck >= 2 && now >= _formAt && hands.Tap("TransformButton")) { _formAt = now + 4f; _carStuck = 0; State = "to robot"; return; }
                _unstickUntil = now + 1.2f;
                reverse = true;
            }
            else _carStuck = 0;
            _checkPos = pos;
            _checkAt = now + StuckSeconds * 1.5f;
        }
        // Backing up, the wheels turn the other way round.
        float steer = reverse ? -angle : angle;
        hands.Hold("SteerRightButton", steer > 6f);
        hands.Hold("SteerLeftButton", steer < -6f);
        hands.Hold("AccelerateButton", !reverse && MathF.Abs(angle) < 100f);
        hands.Hold("BrakeButton", reverse || MathF.Abs(angle) >= 100f);
    }

    private static void ReleasePedals(BotHands hands)
    {
        hands.Hold("SteerRightButton", false);
        hands.Hold("SteerLeftButton", false);
        hands.Hold("AccelerateButton", false);
        hands.Hold("BrakeButton", false);
    }

    private static SceneObject? Car()
    {
        var car = Runtime.FindObjectOfType<VehicleController>();
        return car is { Enabled: true } && car.SceneObject.ActiveInHierarchy ? car.SceneObject : null;
    }

    /// <summary>Length of the current path from <paramref name="pos"/> on.</summary>
    private float PathLength(Vector3 pos)
    {
        var c = _path.Corners;
        if (c.Count == 0) return 0f;
        float len = 0f;
        var prev = pos;
        for (int i = 1; i < c.Count; i++) { len += Flat(c[i] - prev).Length(); prev = c[i]; }
        return len;
    }

    /// <summary>Ants are low: a punch swings over them, so at close range the bot kicks.</summary>
    private static bool Low(SceneObject enemy) => enemy.Name.Contains("Ant", StringComparison.Ordinal);

    /// <summary>The robot the player drives: its fighting form's object, while it is alive and shown.</summary>
    private static SceneObject? Robot()
    {
        var pm = Runtime.FindObjectOfType<PlayerManager>();
        return pm is { Enabled: true } && pm.SceneObject.ActiveInHierarchy && pm.playerType == PlayerType.Humanoid ? pm.SceneObject : null;
    }

    public string Describe()
    {
        var me = Robot() ?? Car();
        var sb = new System.Text.StringBuilder();
        sb.Append(System.FormattableString.Invariant($"state {State}, {(me == null ? "no form" : me.Name + " at " + Fmt(me.Transform.Position))}"));
        if (_target != null) sb.Append(", target ").Append(_target.Name);
        if (me?.GetComponent<TPCharacter>() is { } ch)
            sb.Append(System.FormattableString.Invariant($", grounded {ch.m_IsGrounded}, forward {ch.m_ForwardAmount:0.00}"));
        if (me?.GetComponent<Animator>() is { } an)
            sb.Append(", animation ").Append(an.GetCurrentAnimatorStateInfo(0).Name)
              .Append(System.FormattableString.Invariant($" (forward {an.GetFloat("Forward"):0.00}, turn {an.GetFloat("Turn"):0.00})"));
        if (me != null)
            sb.Append(System.FormattableString.Invariant($", heading {MathF.Atan2(me.Transform.Forward.X, me.Transform.Forward.Z) * Mathx.Rad2Deg:0}°"));
        if (me?.GetComponent<RigidBody>() is { } rb)
            sb.Append(System.FormattableString.Invariant($", velocity {Fmt(rb.Velocity)}{(rb.IsSleeping ? ", asleep" : "")}{(rb.IsKinematic ? ", kinematic" : "")}"));
        var c = MobileControls.Instance;
        if (c != null)
        {
            sb.Append(System.FormattableString.Invariant($", stick ({c._Horizontal:0.00}, {c._Vertical:0.00}), fire {c.isFire}, orbit ({c.orbitX:0.0}, {c.orbitY:0.0})"));
            if (c.mobileDrag is { } drag) sb.Append(", look drag ").Append(drag.isPressing ? "held" : "free");
        }
        sb.Append(System.FormattableString.Invariant($", time scale {Time.Scale}"));
        if (TVK_GameController.Instance is { } gc)
        {
            sb.Append(", form ").Append(gc.playerState).Append(gc.IsTransforming ? " (transforming)" : "").Append(gc.IsPlaying ? ", playing" : ", not playing");
            sb.Append(", controls ").Append(gc.allControls?.ActiveInHierarchy == true ? "all" : "-")
              .Append(gc.commonControls?.ActiveInHierarchy == true ? " common" : " -")
              .Append(gc.CurrentPlayerProps?.playerControls?.ActiveInHierarchy == true ? " robot" : " -")
              .Append(gc.CurrentPlayerProps?.vehicleControls?.ActiveInHierarchy == true ? " car" : " -");
        }
        var stick = Runtime.FindObjectOfType<Joystick>();
        sb.Append(stick == null ? ", no joystick" : stick.IsHeld ? ", joystick held" : ", joystick free");
        if (me?.GetComponent<TPUserControl>() is { } uc && !uc.IsActiveAndEnabled) sb.Append(", user control off");
        var scene = Runtime.ActiveScene;
        if (scene == null) return sb.ToString();
        foreach (var e in scene.FindAllWithTag(Tags.enemyTag))
        {
            if (!e.ActiveInHierarchy) continue;
            var p = e.Transform.Position;
            bool onMesh = NavMesh.SamplePosition(p, out var hit, 1f, NavMesh.AllAreas);
            sb.Append("; ").Append(e.Name).Append(" at ").Append(Fmt(p))
              .Append(onMesh ? System.FormattableString.Invariant($" (mesh {Vector3.Distance(hit.Position, p):0.0} off)") : " (off the mesh)");
            if (me != null) sb.Append(LineOfSight(me.Transform.Position, p) ? ", in sight" : ", hidden");
        }
        return sb.ToString();
    }

    private static string Fmt(Vector3 v) => System.FormattableString.Invariant($"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");

    /// <summary>The nearest enemy on the field by path-free distance, keeping the current one unless another is much
    /// nearer (so the robot does not dither between two).</summary>

    private SceneObject? Nearest(Vector3 pos)
    {
        var scene = Runtime.ActiveScene;
        if (scene == null) return null;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        scene.FindAllWithTag(Tags.enemyTag, _enemies);
        foreach (var e in _enemies)
        {
            if (!e.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, pos);
            if (e == _target) d *= 0.6f;
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    private Vector3 NextCorner(Vector3 pos, Vector3 goal, float now)
    {
        if (now >= _repathAt || _path.CornerCount == 0)
        {
            _repathAt = now + RepathSeconds;
            if (!NavMesh.CalculatePath(pos, goal, NavMesh.AllAreas, _path))
                return goal; // off the mesh (in the air, on a prop): head straight for it
        }
        var corners = _path.Corners;
        for (int i = 1; i < corners.Count; i++)
            if (Flat(corners[i] - pos).LengthSquared() > 1.2f * 1.2f) return corners[i];
        return goal;
    }

    /// <summary>Joystick for a turn toward a direction at <paramref name="angle"/> degrees off the robot's facing:
    /// the robot turns toward where the stick points (relative to its body), and slows down while it turns hard.</summary>
    private static Vector2 Steer(float angle, float forward)
    {
        float a = angle * MathF.PI / 180f;
        float turning = Math.Clamp(1f - MathF.Abs(angle) / 90f, 0.15f, 1f);
        var v = new Vector2(MathF.Sin(a), MathF.Cos(a));
        if (forward <= 0f) return new Vector2(MathF.Sign(v.X) * MathF.Min(1f, MathF.Abs(angle) / 20f), 0f);
        return Vector2.Normalize(v) * MathF.Max(forward * turning, 0.35f);
    }

    /// <summary>A robot that asked to move but has barely moved for a while jumps and steps aside.</summary>
    private void Unstick(Vector3 pos, float now)
    {
        if (now < _checkAt) return;
        bool wantedToMove = State is "chase" or "unstick";
        if (wantedToMove && _checkAt > 0 && Flat(pos - _checkPos).Length() < StuckDistance)
        {
            _unstickUntil = now + 1.0f;
            _unstickSide = -_unstickSide;
            _repathAt = 0;
            _jumpFrames = 2;
        }
        _checkPos = pos;
        _checkAt = now + StuckSeconds;
    }

    private int _jumpFrames;

    /// <summary>Jump is a pulse: down one frame, up the next.</summary>
    private void Jump(BotHands hands)
    {
        if (_jumpFrames == 0) return;
        hands.Hold("JumpButton", _jumpFrames == 2);
        _jumpFrames--;
    }

    private static bool LineOfSight(Vector3 from, Vector3 to)
    {
        var a = from + Mathx.Up * 1.2f;
        var b = to + Mathx.Up * 1.0f;
        var d = b - a;
        float len = d.Length();
        if (len < 0.5f) return true;
        // Level geometry only: enemies and the robot itself do not block the view.
        // As an onlooker: the bot's look must not bring the physics up to date earlier than the game would.
        RaycastHit hit;
        using (Physics.AsObserver())
            if (!Physics.Raycast(a, d / len, out hit, len, Physics.DefaultRaycastLayers)) return true;
        // Bodies that move (enemies, the robot, crates) do not hide the enemy for long; walls do.
        return HasRigidBody(hit.Collider.SceneObject);
    }

    private static bool HasRigidBody(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<RigidBody>() != null) return true;
        return false;
    }

    private static float Wrap(float deg) => deg > 180f ? deg - 360f : deg < -180f ? deg + 360f : deg;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Degrees from the robot's facing to <paramref name="dir"/>, positive to its right.</summary>
    private static float SignedAngle(Transform me, Vector3 dir)
    {
        var local = me.InverseTransformDirection(dir);
        return MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
    }
}
