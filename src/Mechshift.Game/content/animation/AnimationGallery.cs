/*
 * Builds a showroom scene in which nine rigs loop through their animations under a label naming
 * the current step. Build sends each rig through Place, directly or by way of Stand, which sets
 * the model on a pedestal, gives it an Animator and controller, and hands a step list to a
 * GalleryCycler. From then on the cycler picks the current step by elapsed time and calls its
 * action on the animator every frame. Place also records positions in the static Stands list, so
 * the camera has to be created after the last rig, when it takes its own copy for the number keys.
 */
using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.Content.AnimNames;

namespace Mechshift.Game.Content;

/// <summary>
/// Every rig on a stand, each running through its controller's states in turn with the state named above it: a
/// place to judge the clips, and to photograph them.
/// </summary>
public static class AnimationGallery
{
    /// <summary>
    /// Called on every frame of a step, with the seconds since the step began; an action that
    /// should happen once must check elapsed itself.
    /// </summary>
    private delegate void StepAction(Animator a, float elapsed);

    private readonly record struct Step(string Label, float Seconds, StepAction Act);

    [SceneBuilder("AnimationGallery", Development = true)]
    public static void Build(Scene _)
    {
        AnimationSystem.Ensure();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50, -35, 0);
        sun.AddComponent<SceneLighting>(l => l.ShadowExtent = 30f);
        var canvas = new SceneObject("Labels").AddComponent<UICanvas>().SceneObject;
        ShowroomShapes.Box("Floor", new Vector3(0, -0.1f, -2), new Vector3(60, 0.2f, 40), Color.Hex("#8A8F94"));

        // The order of these calls fixes the number keys: Robot is 1, Tank is 6 and CarMouse is 9.
        // The gun gets an animator and controller of its own, and is skipped if the model has no
        // "Gun" child.
        Stand(canvas, "Robot", new Vector3(-6, 0, 0), p => Models.PlayerRobot(p), RobotAnimations.CreateController(), RobotSteps(), 2.3f,
            robot => robot.FindDeep("Gun")?.AddComponent<Animator>(a => a.Controller = GunAnimations.CreateController()));
        Stand(canvas, "Shooter", new Vector3(-3, 0, 0), p => Models.EnemyRobot(p, EnemyRobotKind.Shooter),
            EnemyRobotAnimations.CreateController(ranged: true), AgentSteps(), 2.3f);
        Stand(canvas, "Brawler", new Vector3(0, 0, 0), p => Models.EnemyRobot(p, EnemyRobotKind.Melee),
            EnemyRobotAnimations.CreateController(ranged: false), AgentSteps(), 2.3f);
        Stand(canvas, "Ant", new Vector3(3, 0, 0), p => Models.Ant(p), AntAnimations.CreateController(), AgentSteps(), 1.4f);
        Stand(canvas, "Mouse", new Vector3(6, 0, 0), p => Models.Mouse(p), QuadrupedAnimations.CreateController(), MouseSteps(), 1.3f);
        Stand(canvas, "Tank", new Vector3(-7, 0, -6), p => Models.Tank(p), TankAnimations.CreateController(), TankSteps(), 3f);
        // The transformation controllers are created from the model itself, so the model must
        // exist first; that is why these three call Place directly instead of Stand.
        var rc = Models.TransformRobotCar();
        Place(canvas, "RobotCar", rc, new Vector3(-2.5f, 0, -6), TransformationAnimations.CreateController(rc),
            Swing(RobotToCar, CarToRobot), 2.4f);
        var rm = Models.TransformRobotMouse();
        Place(canvas, "RobotMouse", rm, new Vector3(2, 0, -6), TransformationAnimations.CreateController(rm),
            Swing(RobotToMouse, MouseToRobot), 2.4f);
        var cm = Models.TransformCarMouse();
        Place(canvas, "CarMouse", cm, new Vector3(6.5f, 0, -6), TransformationAnimations.CreateController(cm),
            Swing(CarToMouse, MouseToCar), 2f);

        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>(c => c.FieldOfView = 50);
        cam.AddComponent<GalleryCamera>(g => g.Stands = Stands.ToArray());
        // The list is static and outlives the scene, so without this a second Build would start
        // with the old entries. The camera keeps the array copied above.
        Stands.Clear();
    }

    /// <summary>
    /// Filled by Place in call order; an entry's index is its number key minus one.
    /// </summary>
    private static readonly List<Vector3> Stands = new();

    /// <summary>Overview by default; keys 1–9 frame one stand each, 0 goes back to the overview, S looks from the side.</summary>
    private sealed class GalleryCamera : Behaviour
    {
        /// <summary>
        /// Hides the gallery's static list of the same name inside this class; here Stands means
        /// the camera's own copy.
        /// </summary>
        public Vector3[] Stands = Array.Empty<Vector3>();
        /// <summary>
        /// Index of the framed stand, or -1 for the overview.
        /// </summary>
        private int _focus = -1;
        /// <summary>
        /// Survives a change of stand, and has no effect on the view while the overview is shown.
        /// </summary>
        private bool _side;

        protected override void OnFrame()
        {
            if (Input.GetKeyDown(Key.Alpha0)) _focus = -1;
            if (Input.GetKeyDown(Key.S)) _side = !_side;
            // Bounded by the nine digit keys and by the number of stands, so _focus is always a
            // valid index or -1. If several digits go down in one frame, the highest wins.
            for (int i = 0; i < 9 && i < Stands.Length; i++)
                if (Input.GetKeyDown(Key.Alpha1 + i)) _focus = i;
            Vector3 eye, at;
            if (_focus < 0) { eye = new Vector3(0, 4.6f, 8.2f); at = new Vector3(0, 0.9f, -2.6f); }
            else
            {
                var s = Stands[_focus];
                // The back row stands at z = -6 and the front row at 0; the back row is framed
                // from farther off. The tank at (-7, 0, -6) is seen from (-8.6, 2.6, 0.5).
                bool big = s.Z < -1;
                at = s + new Vector3(0, big ? 0.9f : 0.85f, 0);
                eye = s + new Vector3(-1.6f, big ? 2.6f : 1.7f, big ? 6.5f : 4.2f);
                if (_side)
                {
                    // Square to the model's left side, whatever its stand turns it to.
                    var right = Vector3.Transform(Vector3.UnitX, Mathx.Euler(0, -25 - s.X * 3, 0));
                    // The yaw used for right repeats the formula in Place and must change with it:
                    // at x = 3 both give -34 degrees.
                    eye = at - right * (big ? 7f : 4.2f) + new Vector3(0, 0.5f, 0);
                }
            }
            Transform.Position = eye;
            Transform.LookAt(at);
        }
    }

    private static void Stand(SceneObject canvas, string label, Vector3 at, Func<Transform?, SceneObject> model,
        AnimatorController controller, List<Step> steps, float height, Action<SceneObject>? extra = null)
    {
        var m = model(null);
        extra?.Invoke(m);
        Place(canvas, label, m, at, controller, steps, height);
    }

    private static void Place(SceneObject canvas, string label, SceneObject model, Vector3 at, AnimatorController controller,
        List<Step> steps, float height)
    {
        // Centred at 0.05 and 0.1 high, so its top is at 0.1, the height at which the model is
        // placed.
        var pedestal = ShowroomShapes.Box("Pedestal." + label, at + new Vector3(0, 0.05f, 0), new Vector3(2.6f, 0.1f, 2.6f), Color.Hex("#2B2F36"));
        model.Transform.Position = at + new Vector3(0, 0.1f, 0);
        // Three-quarter view toward the camera in front.
        model.Transform.Rotation = Mathx.Euler(0, -25 - at.X * 3, 0);
        Stands.Add(at);
        // Reuses an animator the model already carries, since the cycler looks up a single one on
        // this object.
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.Controller = controller;
        var text = new SceneObject("Label." + label, canvas.Transform);
        text.AddComponent<UIRect>(r => r.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(360, 40)));
        var ui = text.AddComponent<UIText>(t =>
        {
            t.Text = label;
            t.FontSize = 24;
            t.Bold = true;
            t.Color = Color.Hex("#F4F1EA");
            t.ShadowColor = new Color(0, 0, 0, 0.7f);
            t.Wrap = false;
        });
        // Follows the pedestal rather than the model, so a clip that moves the rig does not carry
        // the label along.
        text.AddComponent<ShowroomLabel>(l => { l.Target = pedestal.Transform; l.Offset = new Vector3(0, height, 0); });
        model.AddComponent<GalleryCycler>(g => g.Setup(label, ui, steps));
    }

    /// <summary>Runs the steps in a loop on the animator of its object and names the current one.</summary>
    private sealed class GalleryCycler : Behaviour
    {
        private string _label = "";
        private UIText? _text;
        private List<Step> _steps = new();
        /// <summary>
        /// -1 until the first frame, which then enters step 0 and writes its label.
        /// </summary>
        private int _index = -1;
        private float _elapsed;

        public void Setup(string label, UIText text, List<Step> steps)
        {
            _label = label;
            _text = text;
            _steps = steps;
        }

        protected override void OnFrame()
        {
            var a = GetComponent<Animator>();
            if (a == null || _steps.Count == 0) return;
            _elapsed += Time.Delta;
            // The test for -1 must come first, as it keeps _steps from being indexed before a step
            // has begun.
            if (_index < 0 || _elapsed >= _steps[_index].Seconds)
            {
                _index = (_index + 1) % _steps.Count;
                // Set to zero without carrying over the excess, so a step's first call gets
                // exactly 0, which the e == 0 checks rely on.
                _elapsed = 0;
                if (_text != null) _text.Text = _label + ": " + _steps[_index].Label;
            }
            _steps[_index].Act(a, _elapsed);
        }
    }

    /// <summary>
    /// Order matters, because parameters keep what earlier steps left: Jump clears Crouch, Aim
    /// restores OnGround, Punch clears the aiming bools. The test e &lt; Time.Delta * 1.5f holds on
    /// the first two frames: at a steady 0.02 s, e is 0, then 0.02, then 0.04 against a limit of
    /// 0.03. Melee is set again late in a state to chain the combo, and GetHit resets it so that no
    /// leftover trigger fires. Death returns to Grounded in its last tenth of a second, ready for
    /// the loop to restart.
    /// </summary>
    private static List<Step> RobotSteps() => new()
    {
        new(Idle, 3f, (a, _) => { a.SetFloat(Forward, 0, 0.1f, Time.Delta); a.SetFloat(Turn, 0, 0.1f, Time.Delta); }),
        new(Walk, 3f, (a, _) => a.SetFloat(Forward, 0.5f, 0.2f, Time.Delta)),
        new(Run, 3f, (a, _) => a.SetFloat(Forward, 1f, 0.2f, Time.Delta)),
        new("Turn", 2.5f, (a, _) => { a.SetFloat(Forward, 0, 0.1f, Time.Delta); a.SetFloat(Turn, 1, 0.1f, Time.Delta); }),
        new("Crouch", 3f, (a, e) => { a.SetFloat(Turn, 0, 0.1f, Time.Delta); a.SetBool(Crouch, true); a.SetFloat(Forward, e > 1.5f ? 0.5f : 0, 0.2f, Time.Delta); }),
        new("Jump", 1.6f, (a, e) =>
        {
            a.SetBool(Crouch, false);
            a.SetFloat(Forward, 0, 0.1f, Time.Delta);
            a.SetBool(OnGround, e > 1.3f);
            // Falls from 12 at the start through zero at about 0.67 s to -11.4 at 1.3 s, when
            // OnGround turns true.
            a.SetFloat(Jump, 12 - 18 * e);
            a.SetFloat(JumpLeg, 1);
        }),
        new("Aim", 2f, (a, _) => { a.SetBool(OnGround, true); a.SetBool(Aim, true); a.SetBool(Aiming, true); }),
        new("Strafe", 2.5f, (a, _) => a.SetFloat(StrafeTurn, 1, 0.1f, Time.Delta)),
        new("Shoot", 1.5f, (a, _) => { a.SetFloat(StrafeTurn, 0, 0.1f, Time.Delta); a.SetBool(Shoot, true); }),
        new(Punch, 1.5f, (a, e) => { a.SetBool(Shoot, false); a.SetBool(Aim, false); a.SetBool(Aiming, false); if (e == 0 || a.GetCurrentStateInfo().IsName(Grounded) && e < 0.4f) a.SetTrigger(Punch); }),
        new(Kick, 1.6f, (a, e) => { if (e < Time.Delta * 1.5f) a.SetTrigger(Kick); }),
        new("Melee combo", 2.6f, (a, e) => { if (e < Time.Delta * 1.5f || a.GetCurrentStateInfo().NormalizedTime > 0.6f) a.SetTrigger(Melee); }),
        new(GetHit, 1.2f, (a, e) => { a.ResetTrigger(Melee); if (e < Time.Delta * 1.5f) a.SetTrigger(GetHit); }),
        new(Death, 3f, (a, e) => { if (e < Time.Delta * 1.5f) a.SetTrigger(Dead); if (e > 2.9f) a.Play(Grounded, 0, 0); }),
    };

    /// <summary>
    /// Plays states by name instead of driving parameters, so the steps do not depend on one
    /// another's leftovers. GetHit passes explicit zeros and is limited to the opening frames, so
    /// that it is not restarted throughout the step.
    /// </summary>
    private static List<Step> AgentSteps() => new()
    {
        new(Idle, 3f, (a, _) => a.Play(Idle)),
        new(Walk, 3f, (a, _) => a.Play(Walk)),
        new(Run, 2.5f, (a, _) => a.Play(Run)),
        new(Attack, 3.3f, (a, _) => a.Play(Attack)),
        new(LookAround, 3.2f, (a, _) => a.Play(LookAround)),
        new(GetHit, 1f, (a, e) => { if (e == 0 || e < Time.Delta * 1.5f) a.Play(GetHit, 0, 0); }),
        new(Death, 2.5f, (a, _) => a.Play(Death)),
    };

    /// <summary>
    /// Forward runs from -1 for backing up to 1 for running, and Turn must be brought back to 0 by
    /// the step after it. Death plays Locomotion after 2.4 s to leave the death state before Idle
    /// comes round again.
    /// </summary>
    private static List<Step> MouseSteps() => new()
    {
        new(Idle, 3f, (a, _) => { a.SetFloat(Forward, 0, 0.15f, Time.Delta); a.SetFloat(Turn, 0, 0.15f, Time.Delta); }),
        new(Walk, 3f, (a, _) => a.SetFloat(Forward, 0.5f, 0.2f, Time.Delta)),
        new(Run, 3f, (a, _) => a.SetFloat(Forward, 1f, 0.2f, Time.Delta)),
        new("Back", 2.5f, (a, _) => a.SetFloat(Forward, -1f, 0.2f, Time.Delta)),
        new("Turn", 2.5f, (a, _) => { a.SetFloat(Forward, 0, 0.15f, Time.Delta); a.SetFloat(Turn, 1, 0.15f, Time.Delta); }),
        new(SpecialAttack, 1.6f, (a, e) => { a.SetFloat(Turn, 0, 0.1f, Time.Delta); if (e < Time.Delta * 1.5f) a.SetTrigger(SpecialAttack); }),
        new(Death, 2.5f, (a, e) => { if (e < Time.Delta * 1.5f) a.SetTrigger(Dead); if (e > 2.4f) a.Play(Locomotion, 0, 0); }),
    };

    private static List<Step> TankSteps() => new()
    {
        new(Idle, 2.5f, (a, _) => a.Play(Idle)),
        new("MoveForward", 2.5f, (a, _) => a.Play(MoveForward)),
        new("MoveBack", 2f, (a, _) => a.Play(MoveBack)),
        new("MoveLeft", 2f, (a, _) => a.Play(MoveLeft)),
        new(Attack, 2.8f, (a, _) => a.Play(Attack)),
        new(Death, 2.2f, (a, _) => a.Play(Death)),
    };

    /// <summary>
    /// Each argument is both the label and the state played, so it must name a state of the
    /// controller given to the same Place call.
    /// </summary>
    private static List<Step> Swing(string there, string back) => new()
    {
        new(there, 2f, (a, _) => a.Play(there)),
        new(back, 2f, (a, _) => a.Play(back)),
    };
}
