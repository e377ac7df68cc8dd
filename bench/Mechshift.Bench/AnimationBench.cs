/*
 * Builds a fresh scene for each crowd size, gives every robot in it the same controller, and times
 * frames that set the animator parameters and then run the engine. Run warms up first and only
 * then takes the allocation and collection baselines, so building and warm-up stay out of the
 * per-frame figures. The local Drive function derives each robot's input from the frame number and
 * the robot's index alone, which keeps the motion mix the same from run to run.
 */
using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Bench;

/// <summary>
/// N player robots on their full controller (locomotion blend with root motion applied, upper-body layer, IK pass,
/// footfall events), each on its own walk/run/turn mix: milliseconds per frame of the whole frame loop and bytes
/// allocated per frame once warmed up.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    public string Name => "animation";
    public int Order => 40;

    /// <summary>
    /// Nothing here calls the two foot methods directly: the count rises through the animation's
    /// footfall events. It starts with the robot, so the warm-up frames are in it too.
    /// </summary>
    private sealed class Feet : Behaviour
    {
        public int Steps;
        public void LeftFoot() => Steps++;
        public void RightFoot() => Steps++;
    }

    public void Run(BenchTable table, bool quick)
    {
        foreach (int n in quick ? new[] { 10, 50 } : new[] { 10, 50, 200 })
        {
            Runtime.Reset();
            Log.ToConsole = false;
            Runtime.CreateEmptyScene("Bench");
            AnimationSystem.Ensure();
            var controller = RobotAnimations.CreateController();
            var animators = new List<Animator>();
            for (int i = 0; i < n; i++)
            {
                var robot = Models.PlayerRobot();
                // Rows of 20, three units apart: robot 23 stands at x = 9, z = 3.
                robot.Transform.Position = new Vector3(i % 20 * 3f, 0, i / 20 * 3f);
                robot.AddComponent<Feet>();
                var a = robot.AddComponent<Animator>();
                a.Controller = controller;
                a.ApplyRootMotion = true;
                animators.Add(a);
            }
            const float dt = 1f / 60f;
            // Defining NOAIM, whatever its value, leaves Aiming untouched, for a run without aim
            // changes.
            bool aimToggle = Environment.GetEnvironmentVariable("NOAIM") == null;
            void Drive(int frame)
            {
                for (int i = 0; i < animators.Count; i++)
                {
                    var a = animators[i];
                    // A 600-frame cycle, shifted 37 frames per robot. Robot 0 is given Forward 0.5
                    // at frame 0, 1 at frame 150 and 0 at frame 450, while Turn swings twice per
                    // cycle between -0.4 and 0.4.
                    float phase = (frame + i * 37) % 600 / 600f;
                    a.SetFloat(AnimNames.Forward, 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau), 0.1f, dt);
                    a.SetFloat(AnimNames.Turn, 0.4f * MathF.Cos(phase * MathF.Tau * 2), 0.1f, dt);
                    // Integer division holds the choice for 120 frames: robots 0, 4, 8 aim first,
                    // then 3, 7, 11.
                    if (aimToggle) a.SetBool(AnimNames.Aiming, (frame / 120 + i) % 4 == 0);
                }
            }
            int warm = 300, frames = quick ? 300 : 900;
            for (int f = 0; f < warm; f++) { Drive(f); Runtime.Frame(dt); }
            var ms = new List<double>(frames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            var sw = new Stopwatch();
            long mid = 0;
            for (int f = 0; f < frames; f++)
            {
                // A reading halfway lets the row show whether allocation falls off later in the
                // run or stays level.
                if (f == frames / 2) mid = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                Drive(warm + f);
                Runtime.Frame(dt);
                ms.Add(sw.Elapsed.TotalMilliseconds);
            }
            long end = GC.GetAllocatedBytesForCurrentThread();
            long bytes = end - before;
            long late = end - mid;
            int steps = 0;
            float travelled = 0;
            foreach (var a in animators) { steps += a.GetComponent<Feet>()!.Steps; travelled += new Vector2(a.Transform.Position.X, a.Transform.Position.Z).Length(); }
            var (median, p99, _) = BenchTable.Stats(ms);
            table.Add($"animation: {n} robots, ms/frame", $"{median:0.000} (p99 {p99:0.000})", "blend tree + root motion + upper layer + events");
            table.Add($"animation: {n} robots, bytes/frame", $"{bytes / (double)frames:0.#} (second half {late / (double)(frames - frames / 2):0.#})",
                $"{GC.CollectionCount(0) - gc0} gen-0 collections in {frames} frames; {steps / (double)n:0} footfalls per robot");
        }
        Runtime.Reset();
    }
}
