/*
 * Builds seeded test scenes, runs them through the engine and SceneRenderer, and reports frame
 * times, allocations and renderer statistics for each. Run opens the window, measures an empty
 * frame as the yardstick, then for each case calls Build, prepares the renderer, warms up and
 * measures; the showroom scene comes last. Frame does one simulated and drawn frame and adds to
 * two static allocation totals, which Run clears after each case's warm-up. Walker keeps the
 * characters moving, so transforms change on every measured frame.
 */
using System.Diagnostics;
using System.Numerics;
using Mechshift.App.Rendering;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content;
using Raylib_cs;
using BlendMode = Mechshift.Engine.BlendMode;
using EColor = Mechshift.Engine.Color;
using Transform = Mechshift.Engine.Transform;

namespace Mechshift.Bench;

/// <summary>
/// Frame cost of the 3D renderer at 1280×720 in a real window: N of the game's characters (about 16 parts and
/// 1,400 triangles each, limbs swinging every frame), a level of 300 static meshes and about 200 live particles, for N = 10, 40, 160, next to the
/// empty-frame ceiling (clear and present only) measured in the same run. Needs a display (xvfb-run).
/// </summary>
public sealed class DrawBench : IBenchmark
{
    public string Name => "draw";
    public int Order => 50;

    public void Run(BenchTable table, bool quick)
    {
        if (!BenchWindow.Open(table, "draw", "Mechshift draw benchmark")) return;
        int frames = quick ? 120 : 400;
        try
        {
            var renderer = new SceneRenderer();
            // Later rows divide their median by this one: 4 ms against 0.5 ms prints as 8.0×.
            var empty = Measure(frames, () => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.SkyBlue); Raylib.EndDrawing(); });
            table.Add("draw: empty frame ceiling", $"{1000 / empty.Median:0} fps", $"{empty.Median:0.00} ms median, p99 {empty.P99:0.00} ms");
            // The last two cases each change one thing against the 40-character case: shadows off,
            // or box figures in place of the game's models.
            foreach (var (n, shadows, boxes) in new[] { (10, true, false), (40, true, false), (160, true, false), (40, false, false), (40, true, true) })
            {
                Runtime.Reset();
                // Reseeding for each case keeps the random sequence from depending on the cases
                // run before it.
                Rng.Seed(7);
                Screen.Width = 1280; Screen.Height = 720;
                var scene = Runtime.CreateEmptyScene("DrawBench");
                Build(scene, n, boxes);
                // Relies on Build having added the SceneLighting to the sun; without one this line
                // throws.
                if (!shadows) scene.FindObjectOfType<SceneLighting>()!.Shadows = false;
                Runtime.Frame(1 / 60f);
                renderer.Prepare(scene);
                // Warm up: JIT and first uploads.
                for (int i = 0; i < 20; i++) Frame(renderer, scene);
                long alloc0 = GC.GetAllocatedBytesForCurrentThread();
                // The warm-up frames have already added to these totals, so they must be cleared
                // before the measured frames.
                _drawAlloc = _overlayAlloc = 0;
                double drawMs = 0, prepMs = 0, shadowMs = 0;
                // The three times are summed on each frame and averaged in the row, while the
                // counts read from Stats after the loop describe the state left by the last frame.
                var r = Measure(frames, () =>
                {
                    Frame(renderer, scene);
                    drawMs += renderer.Stats.DrawMs;
                    prepMs += renderer.Stats.PrepareMs;
                    shadowMs += renderer.Stats.ShadowMs;
                });
                // Covers the whole frame, simulation included, so it can exceed the Draw and
                // overlay figures together. Measure's own sample list is in it as well, at 8 bytes
                // a frame.
                long alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / frames;
                var s = renderer.Stats;
                table.Add($"draw: {n} {(boxes ? "box figures (15 boxes each)" : "characters")}{(shadows ? "" : ", no shadows")}", $"{1000 / r.Median:0} fps",
                    $"{r.Median:0.00} ms/frame median, p99 {r.P99:0.00} ms; {r.Median / empty.Median:0.0}× the empty frame; " +
                    $"{s.DrawCalls} draw calls, {s.ObjectsDrawn} objects drawn, {s.ObjectsCulled} culled, {s.Particles} particles, " +
                    $"{s.Vertices} vertices, {alloc} B allocated/frame ({_drawAlloc / frames} B in Draw, {_overlayAlloc / frames} B in the F3 overlay drawn over it); in Draw {drawMs / frames:0.00} ms of which vertex work {prepMs / frames:0.00} ms, shadow pass {shadowMs / frames:0.00} ms");
                // Taken after the row is added, so the extra frame and the image export do not
                // touch the numbers.
                if (n == 40 && shadows && !boxes) Shot(renderer, scene, Path.Combine(Path.GetTempPath(), "mechshift-drawbench-40.png"));
            }
            // The showroom as a user starts it (every model and effect, the level corner), overview camera.
            Runtime.Reset();
            Screen.Width = 1280; Screen.Height = 720;
            GameBoot.RegisterScenes();
            SceneLoader.Load("Showroom");
            Runtime.Frame(1 / 60f);
            var room = Runtime.ActiveScene!;
            renderer.Prepare(room);
            for (int i = 0; i < 20; i++) Frame(renderer, room);
            var sr = Measure(frames, () => Frame(renderer, room));
            table.Add("draw: showroom", $"{1000 / sr.Median:0} fps",
                $"{sr.Median:0.00} ms/frame median, p99 {sr.P99:0.00} ms; {renderer.Stats.ObjectsDrawn} objects drawn, " +
                $"{renderer.Stats.Particles} particles, {renderer.Stats.Vertices} vertices");
            // Disposed while the window still exists; the finally block closes it afterwards, and
            // the graphics context goes with it.
            renderer.Dispose();
        }
        finally
        {
            Runtime.Reset();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Bytes allocated inside Draw and DrawOverlay, summed over calls to Frame until Run clears
    /// them.
    /// </summary>
    private static long _drawAlloc, _overlayAlloc;

    /// <summary>
    /// The simulation step runs before the first allocation reading, so its bytes count in neither
    /// total.
    /// </summary>
    private static void Frame(SceneRenderer renderer, Scene scene)
    {
        Runtime.Frame(1 / 60f);
        Raylib.BeginDrawing();
        long a = GC.GetAllocatedBytesForCurrentThread();
        renderer.Draw(scene, Camera.Main);
        long b = GC.GetAllocatedBytesForCurrentThread();
        renderer.DrawOverlay();
        _drawAlloc += b - a;
        _overlayAlloc += GC.GetAllocatedBytesForCurrentThread() - b;
        Raylib.EndDrawing();
    }

    private static void Shot(SceneRenderer renderer, Scene scene, string path)
    {
        Runtime.Frame(1 / 60f);
        Raylib.BeginDrawing();
        renderer.Draw(scene, Camera.Main);
        renderer.DrawOverlay();
        // raylib queues drawing in a batch, so it has to be flushed before the screen is read back
        // or the last shapes could be missing from the image. The read also comes before
        // EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        // The image holds native memory that the garbage collector does not free.
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Times whole calls of the delegate, presenting included. The list is sized up front so that
    /// it does not grow during the measurement.
    /// </summary>
    private static (double Median, double P99) Measure(int frames, Action frame)
    {
        var ms = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        var st = BenchTable.Stats(ms);
        return (st.Median, st.P99);
    }

    private static void Build(Scene scene, int characters, bool boxes)
    {
        // The scope lasts until the method returns, so everything below is created inside it.
        using var _ = scene.BeginBuild();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50, -35, 0);
        sun.AddComponent<SceneLighting>();
        ShowroomShapes.Box("Ground", new Vector3(0, -0.1f, 0), new Vector3(140, 0.2f, 140), EColor.Hex("#8A8F94"));
        // A level of 300 static meshes: walls, crates, buildings.
        var rng = SeededRandom.Create(3);
        // Every third box is a wall, a crate or a building 5 to 8 units high. The fixed seed gives
        // the same level each time, provided the three random draws per box keep their order.
        for (int i = 0; i < 300; i++)
        {
            var size = i % 3 == 0 ? new Vector3(6, 3, 0.5f) : i % 3 == 1 ? new Vector3(1.2f, 1.2f, 1.2f) : new Vector3(4, 5 + i % 4, 4);
            // Half the height as Y rests the box on the ground, whose top is at 0.
            var pos = new Vector3(rng.NextSingle() * 130 - 65, size.Y / 2, rng.NextSingle() * 130 - 65);
            // Keeps the middle clear for the characters: X between -14 and 14 becomes 16 to 44,
            // outside the square.
            if (MathF.Abs(pos.X) < 14 && MathF.Abs(pos.Z) < 14) pos.X += 30;
            var o = ShowroomShapes.Box("Static" + i, pos, size, i % 3 == 1 ? EColor.Hex("#A0784A") : EColor.Hex("#B7AE9A"));
            o.Transform.Rotation = Mathx.Euler(0, rng.NextSingle() * 90, 0);
        }
        // The smallest square grid that holds them all: 10 characters give 4 columns, 40 give 7
        // and 160 give 13.
        int side = (int)MathF.Ceiling(MathF.Sqrt(characters));
        for (int i = 0; i < characters; i++)
        {
            var pos = new Vector3((i % side - side / 2f) * 2.2f, 0, (i / side - side / 2f) * 2.2f);
            if (boxes) BoxFigure(pos, i);
            else Figure(pos, i);
        }
        // About 200 live particles from looping effects.
        for (int i = 0; i < 4; i++)
        {
            var fx = new SceneObject("Smoke" + i);
            fx.Transform.Position = new Vector3(-8 + i * 5, 0.5f, 8);
            fx.AddComponent<ParticleEffect>(p =>
            {
                // Fifty a second living one second is about 50 live particles per effect, under
                // the cap of 60, and four effects make the 200. The callback reads the loop
                // variable, so it has to run before i moves on.
                p.RateOverTime = 50; p.StartLifetime = 1f; p.MaxParticles = 60; p.StartSpeed = new FloatRange(1, 2);
                p.Shape = ParticleShape.Hemisphere; p.StartSize = new FloatRange(0.3f, 0.6f);
                p.Blend = i % 2 == 0 ? BlendMode.Additive : BlendMode.Alpha;
                p.Texture = i % 2 == 0 ? EffectTextures.Glow : EffectTextures.Smoke;
                p.StartColor = i % 2 == 0 ? EColor.Hex("#FFB347") : new EColor(0.4f, 0.4f, 0.4f, 0.6f);
                p.ColorOverLife = ParticleGradient.FadeOut();
            });
        }
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 14, -26);
        // Looks from the camera's position to (0, 0, 2), about 27° downward over the grid.
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(0, 0, 2) - cam.Transform.Position);
        cam.AddComponent<Camera>();
    }

    /// <summary>A character from the game's models (mostly enemy robots, some ants, one player robot) whose limbs
    /// swing every frame.</summary>
    private static void Figure(Vector3 at, int index)
    {
        // Index 0 is the player, 3, 7, 11 and so on are ants, other even numbers are melee robots
        // and the remaining odd ones shooters. Ten characters give 1 player, 2 ants, 4 melee and 3
        // shooters.
        var o = index == 0 ? Models.PlayerRobot() : index % 4 == 3 ? Models.Ant() : Models.EnemyRobot(null, index % 2 == 0 ? EnemyRobotKind.Melee : EnemyRobotKind.Shooter);
        o.Transform.Position = at;
        o.Transform.Rotation = Mathx.Euler(0, index * 37 % 360, 0);
        var swing = new List<(Transform, float)>();
        // The list mixes the joint names of different models; those a model lacks are skipped.
        foreach (var name in new[] { "UpperArm.L", "UpperArm.R", "UpperLeg.L", "UpperLeg.R", "LowerArm.L", "LowerArm.R",
                     "UpperLeg.FL", "UpperLeg.FR", "UpperLeg.BL", "UpperLeg.BR", "Head" })
        {
            var j = o.FindDeep(name);
            // Left limbs get 1 and right limbs -1, so they swing in opposition. Head ends in
            // neither form and moves with the right side.
            if (j != null) swing.Add((j.Transform, name.EndsWith(".L") || name.EndsWith("L") ? 1f : -1f));
        }
        o.AddComponent<Walker>(w => { w.Limbs = swing.ToArray(); w.Phase = index * 0.7f; w.Center = at; });
    }

    private static readonly EColor Body = EColor.Hex("#FF8A1F"), Joint = EColor.Hex("#2B2F36"), Shell = EColor.Hex("#F4F1EA");

    /// <summary>A 15-part figure of plain boxes (12 triangles a part) whose limbs swing every frame.</summary>
    private static void BoxFigure(Vector3 at, int index)
    {
        var root = new SceneObject("Figure" + index);
        root.Transform.Position = at;
        root.Transform.Rotation = Mathx.Euler(0, index * 37 % 360, 0);
        var pelvis = Part("Pelvis", root.Transform, new Vector3(0, 0.95f, 0), new Vector3(0.45f, 0.2f, 0.3f), Joint);
        var torso = Part("Torso", pelvis, new Vector3(0, 0.4f, 0), new Vector3(0.6f, 0.55f, 0.35f), Body);
        Part("Head", torso, new Vector3(0, 0.45f, 0), new Vector3(0.3f, 0.3f, 0.3f), Shell);
        var swing = new List<(Transform, float)>();
        // Three central parts plus six for each side make the 15. The sign mirrors the X offsets.
        foreach (int s in new[] { -1, 1 })
        {
            var upper = Part("UpperArm", torso, new Vector3(0.4f * s, 0.15f, 0), new Vector3(0.16f, 0.35f, 0.16f), Shell, pivotDown: true);
            var lower = Part("LowerArm", upper, new Vector3(0, -0.35f, 0), new Vector3(0.14f, 0.3f, 0.14f), Body, pivotDown: true);
            Part("Hand", lower, new Vector3(0, -0.32f, 0), new Vector3(0.14f, 0.12f, 0.14f), Joint, pivotDown: true);
            var thigh = Part("Thigh", pelvis, new Vector3(0.15f * s, -0.1f, 0), new Vector3(0.2f, 0.42f, 0.2f), Shell, pivotDown: true);
            var shin = Part("Shin", thigh, new Vector3(0, -0.42f, 0), new Vector3(0.18f, 0.38f, 0.18f), Body, pivotDown: true);
            Part("Foot", shin, new Vector3(0, -0.38f, 0.05f), new Vector3(0.2f, 0.08f, 0.3f), Joint, pivotDown: true);
            swing.Add((upper, s));
            // The thigh takes the opposite sign to the arm on its side, as in a walk; both lower
            // arms swing together at half the angle.
            swing.Add((thigh, -s));
            swing.Add((lower, 0.5f));
        }
        root.AddComponent<Walker>(w => { w.Limbs = swing.ToArray(); w.Phase = index * 0.7f; w.Center = at; });
    }

    /// <summary>
    /// Returns the joint, not the box, so that child parts hang from the pivot and are unaffected
    /// by the box's size. With pivotDown the box hangs below the joint: an upper arm 0.35 high has
    /// its centre at -0.175, and the lower arm attached at -0.35 starts at its bottom edge.
    /// </summary>
    private static Transform Part(string name, Transform parent, Vector3 local, Vector3 size, EColor color, bool pivotDown = false)
    {
        var joint = new SceneObject(name, parent);
        joint.Transform.LocalPosition = local;
        ShowroomShapes.Box(name + ".Mesh", pivotDown ? new Vector3(0, -size.Y / 2, 0) : Vector3.Zero, size, color, joint.Transform);
        return joint.Transform;
    }

    private sealed class Walker : Behaviour
    {
        public (Transform T, float Sign)[] Limbs = Array.Empty<(Transform, float)>();
        public float Phase;
        public Vector3 Center;

        protected override void OnFrame()
        {
            // Six radians a second make one swing last about 1.05 s; Phase keeps neighbours out of
            // step.
            float t = Time.Now * 6 + Phase;
            // Sets the rotation outright instead of adding to it, so no error builds up and a
            // joint's earlier local rotation is lost. A sign of 1 swings 35° each way, 0.5 swings
            // 17.5°.
            foreach (var (limb, s) in Limbs) limb.LocalRotation = Mathx.Euler(MathF.Sin(t) * 35 * s, 0, 0);
            // Circles Center at a radius of 0.5, one lap in about 10.5 s. Position is overwritten
            // on each frame, so Center must hold the place where the figure stands.
            Transform.Position = Center + new Vector3(MathF.Sin(t * 0.1f) * 0.5f, 0, MathF.Cos(t * 0.1f) * 0.5f);
        }
    }
}
