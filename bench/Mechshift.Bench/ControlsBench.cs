/*
 * Builds a canvas holding only the gameplay controls, holds several inputs down, and times engine
 * frames while the pointer moves. Run sets up global state (data directory, settings, screen size,
 * input) before the first frame and resets the engine, settings and data directory at the end,
 * because later benchmarks share the same process-wide state.
 */
using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game;

namespace Mechshift.Bench;

/// <summary>Frame cost and allocations of the gameplay controls alone: layout, bindings and registry, with Fire
/// held on its key, the mouse dragging the camera and the left stick pushed.</summary>
public sealed class ControlsBench : IBenchmark
{
    public string Name => "controls";

    public void Run(BenchTable table, bool quick)
    {
        Runtime.Reset();
        // The GUID gives each run its own folder, so two runs at once do not share data.
        var dir = Path.Combine(Path.GetTempPath(), "mechshift-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataDirectory.Set(dir);
        Settings.ResetForTests();
        Settings.WriteThrough = false;
        Log.ToConsole = false;
        Screen.Width = 1920; Screen.Height = 1080;
        Runtime.AddSystem(new UIEventSystem());
        Runtime.CreateEmptyScene("ControlsBench");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var controls = GameplayControls.Build(canvas.Transform);
        Runtime.Frame(1f / 60);

        // Inputs are set once and stay held; the local Frame function changes only the pointer.
        Input.SetKey(Key.E, true);
        Input.GamepadConnected = true;
        Input.SetPadAxis(PadAxis.LeftX, 0.7f);
        Input.SetMouseButton(MouseButton.Left, true);
        int frames = quick ? 2000 : 20000;
        var times = new List<double>(frames);
        // These 200 frames come before the allocation baseline, so first-use costs are not
        // averaged into the result.
        for (int i = 0; i < 200; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(i);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var (median, p99, _) = BenchTable.Stats(times);
        table.Add("controls: frame (layout, bindings, registry)", $"{median * 1000:0.0} µs median, {p99 * 1000:0.0} µs p99",
            $"{frames} frames, isFire={controls.Registry.isFire}");
        table.Add("controls: allocation per frame", $"{(double)bytes / frames:0.0} B", "Fire held, mouse drag, stick pushed; from the UI event system's hit test and event dispatch, not the registry");
        Runtime.Reset();
        Settings.ResetForTests();
        Settings.WriteThrough = true;
        DataDirectory.ResetForTests();
        // An IOException, such as a file still in use, leaves the temporary folder behind without
        // failing the run.
        try { Directory.Delete(dir, true); } catch (IOException) { }

        static void Frame(int i)
        {
            // X climbs from 900 to 949 and jumps back, so the pointer moves on each frame and the
            // drag never rests.
            Input.MovePointer(new Vector2(900 + (i % 50), 400));
            Runtime.Frame(1f / 60);
        }
    }
}
