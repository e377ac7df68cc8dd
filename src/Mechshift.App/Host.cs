using System.Diagnostics;
using Mechshift.App.Audio;
using Mechshift.App.Rendering;
using Mechshift.App.Ui;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content;
using Raylib_cs;

namespace Mechshift.App;

/// <summary>Start-up, the frame loop (windowed or headless) and shut-down of the desktop program.</summary>
public static partial class Host
{
    public const float HeadlessFrame = 1f / 60f;

    public static int Run(string[] args)
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledElsewhere;
        CommandLine opts;
        try { opts = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: {e.Message} (--help lists the options)");
            return 2;
        }
        if (opts.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (opts.Version)
        {
            Console.WriteLine(AppVersion.Line);
            return 0;
        }
        if (opts.WriteIcon != null) return WriteIcon(opts.WriteIcon);
        if (opts.CompareHashes is var (logA, logB)) return CompareHashLogs(logA, logB);
        BuildInfo.Version = AppVersion.Version;
        ReplayFile? replay = null;
        if (opts.Replay != null && (replay = LoadReplay(opts.Replay)) == null) return 2;

        string? scratch = null;
        if (opts.Benchmark)
        {
            if (opts.Headless)
            {
                Console.Error.WriteLine("error: --benchmark measures drawn frames; it cannot run with --headless");
                return 2;
            }
            // A scratch data directory: the run plays a level the player may not have unlocked, and must not touch
            // their progress or settings.
            scratch = Path.Combine(Path.GetTempPath(), $"mechshift-benchmark-{Environment.ProcessId}");
            opts.DataDir = scratch;
            opts.Scene = "MyGamePlay";
            opts.Level = Benchmark.BusiestLevel();
            opts.Seed ??= Benchmark.Seed;
        }
        try
        {
            try
            {
                var (dir, source) = DataDirectory.ResolveWithSource(opts.DataDir, AppContext.BaseDirectory,
                    Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
                DataDirectory.Set(dir, source);
            }
            catch (DataDirectoryException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 2;
            }
            Log.OpenFile(DataDirectory.Combine("Mechshift.log"), AppVersion.LogHeader(DisplayName(opts)));
            Log.Info($"Mechshift starting; data directory {DataDirectory.Path}" +
                     (DataDirectory.IsPortable() && opts.DataDir == null ? " (portable copy)" : ""));
            if (replay is { Scope: ReplayScope.Run } && !UseReplaySandbox(replay)) return 2;
            Settings.Open();
            if (opts.Seed is int seed) Rng.Seed(seed);
            LaunchOptions.DebugRewards = opts.DebugRewards;
            LaunchOptions.Level = opts.Level;
            LaunchOptions.Character = opts.Character;
            LaunchOptions.Event = opts.Event;
            LaunchOptions.Autoplay = opts.Autoplay || opts.Benchmark;
            LaunchOptions.Headless = opts.Headless;
            LaunchOptions.Attract = !opts.Autoplay;
            if (replay != null) ApplyReplayOptions(replay, opts);

            GameBoot.RegisterScenes();
            string first = opts.Scene ?? GameBoot.FirstScene;
            if (!SceneRegistry.Contains(first))
            {
                Console.Error.WriteLine($"error: unknown scene '{first}'. Scenes: {string.Join(", ", SceneRegistry.Names.OrderBy(n => n))}");
                return 2;
            }

            // Input reaches the game at three places of a frame; a recording takes it (and a replay gives it back)
            // at each: before the frame, after the script, after the game's own systems.
            Runtime.AddSystem(Replays.HostStage);
            ScriptRunner? script = null;
            if (opts.Script != null)
            {
                try { script = ScriptRunner.FromFile(opts.Script); }
                catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("error: " + e.Message);
                    ToLogFileOnly(() => Log.Error("Script rejected: " + e.Message));
                    return 2;
                }
                Runtime.AddSystem(script);
            }
            Runtime.AddSystem(Replays.ScriptStage);
            Runtime.AddSystem(new UIEventSystem());
            Runtime.AddSystem(new AudioSystem());
            GameBoot.AddSystems();
            GameBoot.PrepareContent();
            Log.Info(Rng.Seeded ? $"Random seed {Rng.SeedValue}." : $"Random seed {Rng.SeedValue} (from the clock; --seed {Rng.SeedValue} repeats this run).");

            StateHashLog? hashLog = null;
            if (opts.HashLog != null)
            {
                try { hashLog = new StateHashLog(new StreamWriter(opts.HashLog, append: false), opts.HashEvery) { Detail = opts.HashDetail }; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    Console.Error.WriteLine($"error: the hash log {opts.HashLog} could not be written: {e.Message}");
                    return 2;
                }
                Runtime.AddSystem(hashLog);
            }

            ReplayRecording? recording = null;
            if (replay != null) StartPlayback(replay);
            else
            {
                SceneLoader.Load(first);
                if (opts.Record != null) recording = BeginRunRecording(opts, first);
            }
            int code;
            try { code = opts.Headless ? RunHeadless(opts, script) : RunWindowed(opts, script); }
            finally
            {
                hashLog?.Write();
                hashLog?.Dispose();
            }
            if (recording != null && !FinishRunRecording(recording, opts.Record!) && code == 0) code = 1;
            string? verdict = null;
            if (replay != null) (code, verdict) = PlaybackVerdict();
            else
            {
                var final = StateHash.Compute();
                Log.Info($"final state hash {StateSnapshot.Hex(final.Total)} after {final.Frame} frames");
            }
            GameBoot.Shutdown();
            if (verdict == null) Log.Info($"Mechshift stopped (exit code {code}).");
            else
            {
                // A replay's verdict is the run's last line on the console.
                ToLogFileOnly(() => { Log.Info(verdict); Log.Info($"Mechshift stopped (exit code {code})."); });
                Console.WriteLine(verdict);
            }
            return code;
        }
        catch (Exception e)
        {
            ReportUnexpected(e);
            return 1;
        }
        finally
        {
            Log.CloseFile();
            if (scratch != null)
            {
                try { Directory.Delete(scratch, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static int WriteIcon(string dir)
    {
        try
        {
            foreach (var path in GameIcon.Write(dir)) Console.WriteLine("icon written: " + Path.GetFullPath(path));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"error: the icon could not be written to {dir}: {e.Message}");
            return 1;
        }
    }

    private static int CompareHashLogs(string a, string b)
    {
        try
        {
            var diff = StateHashLog.FirstDifference(ReadHashLog(a), ReadHashLog(b));
            Console.WriteLine(StateHashLog.Describe(diff));
            return diff == null ? 0 : 3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
    }

    // A hash log is lines of text; one far larger than any run writes is refused rather than read whole.
    private static IEnumerable<string> ReadHashLog(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new IOException($"no hash log at {path}");
        if (info.Length > 2L << 30) throw new InvalidDataException($"{path} is too large for a hash log");
        return File.ReadLines(path);
    }

    /// <summary>The display the run will use, for the log's first line.</summary>
    private static string DisplayName(CommandLine opts)
    {
        if (opts.Headless) return "none (headless)";
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland)) return $"Wayland {wayland}" + (string.IsNullOrEmpty(x11) ? "" : $", X11 {x11}");
        if (!string.IsNullOrEmpty(x11)) return $"X11 {x11}";
        return OperatingSystem.IsLinux() ? "none found" : "desktop";
    }

    /// <summary>One line on the console; the details (the stack) go to the log file only.</summary>
    internal static void ReportUnexpected(Exception e)
    {
        ToLogFileOnly(() => Log.Error($"Unhandled error: {e}"));
        string where = DataDirectory.IsSet ? $"details in {DataDirectory.Combine("Mechshift.log")}" : "no log file was open";
        try { Console.Error.WriteLine($"Mechshift stopped on an unexpected error: {e.GetType().Name}: {e.Message} ({where})"); }
        catch (Exception) { }
    }

    private static void ToLogFileOnly(Action write)
    {
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try { write(); }
        finally { Log.ToConsole = console; }
    }

    private static void OnUnhandledElsewhere(object sender, UnhandledExceptionEventArgs args)
    {
        // A worker thread's exception would end the process with the runtime's stack dump: say it in one line instead.
        if (args.ExceptionObject is Exception e) ReportUnexpected(e);
        Log.CloseFile();
        Environment.Exit(1);
    }

    private static int ExitCode(ScriptRunner? script) => script?.Error != null ? 2 : Runtime.ExitCode;

    private static int RunHeadless(CommandLine opts, ScriptRunner? script)
    {
        Screen.Width = opts.Width;
        Screen.Height = opts.Height;
        Log.Info("Running headless: fixed 1/60 s frames, no window, no sound.");
        var sw = Stopwatch.StartNew();
        long frames = 0;
        if (_playback is { } playback)
        {
            // The recording's frames as fast as they go; a level's replay starts after one frame that swaps it in.
            while (!playback.Ended)
            {
                if (playback.Ready) playback.RunFrame();
                else if (frames > 3) playback.Fail("replay: the recorded level could not be started");
                else Runtime.Frame(HeadlessFrame);
                frames++;
            }
            Log.Info($"Headless run: {frames} frames in {sw.Elapsed.TotalSeconds:0.00} s.");
            return 0;
        }
        while (!Runtime.QuitRequested)
        {
            Runtime.Frame(HeadlessFrame);
            frames++;
            if (opts.Seconds is float s && Time.RealNow >= s - 1e-4f) break;
        }
        Log.Info($"Headless run: {frames} frames in {sw.Elapsed.TotalSeconds:0.00} s.");
        return ExitCode(script);
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static int RunWindowed(CommandLine opts, ScriptRunner? script)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display found. Run with --headless, or under a virtual display: " +
                                    "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Mechshift.App");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var (width, height, flags) = DisplaySettings.BeforeWindow(opts.Width, opts.Height, opts.SizeGiven);
        if (opts.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Mechshift");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3 display).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowClicks.Install();
        Raylib.SetWindowMinSize(640, 360);
        DesktopIntegration.SetWindowIcon();
        DesktopIntegration.LoadGamepadMappings(DataDirectory.Path);
        var display = new DisplaySettings();
        display.AfterWindow(positionGiven: false, forceBorderless: opts.Fullscreen);

        var ui = new UiRenderer();
        var renderer = new SceneRenderer();
        PortraitRenderer.Install(renderer);
        var audio = new AudioDevice();
        Log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on {DesktopIntegration.MonitorDescription()}, " +
                 $"font {ui.FontDescription}.");
        if (opts.Benchmark)
        {
            int result = Benchmark.Run(display, renderer, ui);
            renderer.Dispose();
            ui.Dispose();
            audio.Dispose();
            display.Dispose();
            Raylib.CloseWindow();
            return result;
        }
        string? pendingShot = null;
        if (script != null) script.Screenshot = p => pendingShot = p;
        Scene? prepared = null;
        bool overlay = false;
        var hostKeys = new HostKeys();
        Runtime.AddSystem(hostKeys);
        bool keepsBackBuffer = BackBufferKept();
        Log.Info(keepsBackBuffer
            ? "The window keeps its picture between frames: quiet screens redraw only what changed."
            : "The window does not keep its picture between frames: every frame is drawn whole.");
        var pacer = new FramePacer();
        var times = new FrameTimes();
        var clock = Stopwatch.StartNew();
        double lastPass = 0;
        ulong drawn = 0, uiDrawn = 0;
        bool first = true, fullNext = false;
        var viewer = new ReplayViewer();
        if (_playback != null) viewer.Begin(_playback, inGame: false);
        int waitingFrames = 0;

        while (!Runtime.QuitRequested)
        {
            double passStart = clock.Elapsed.TotalSeconds;
            // Each raylib poll is read once: this one, and the one at the end of a drawn frame (below).
            if (!first) Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose()) { Log.Info("Window closed."); break; }
            float realDelta = first ? Raylib.GetFrameTime() : (float)(passStart - lastPass);
            lastPass = passStart;
            first = false;
            bool replaying = viewer.Playback is { Ready: true };
            if (replaying)
            {
                // A replay: its input and frame lengths come from the recording, the viewer's keys go to the viewer.
                viewer.Frame(realDelta);
                if (!viewer.InGame && viewer.Left) break;
                if (viewer.InGame) EndInGameReplay(viewer);
            }
            else
            {
                InputBackend.Poll();
                Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
                Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
                Screen.Focused = Raylib.IsWindowFocused();
                Runtime.Frame(realDelta);
                if (viewer.Playback is { Ready: false } starting && ++waitingFrames > 3)
                {
                    starting.Fail("replay: the recorded level could not be started");
                    if (!viewer.InGame) break;
                    EndInGameReplay(viewer, force: true);
                }
                else if (viewer.Playback == null && Mechshift.Game.Replay.GameReplays.TakeRequest() is { } requested)
                {
                    // WATCH REPLAY: the level gives way to its replay at the end of the next frame.
                    var watch = new ReplayPlayback(requested);
                    watch.StartLevel(interruptsGame: true);
                    viewer.Begin(watch, inGame: true);
                    waitingFrames = 0;
                }
            }
            if (hostKeys.Overlay) overlay = !overlay;
            // After the frame: its keys (scripted ones too) and its setting changes apply before drawing.
            pendingShot ??= display.Update();

            var scene = Runtime.ActiveScene;
            if (scene != null && scene != prepared)
            {
                renderer.Prepare(scene);
                prepared = scene;
            }
            audio.Update();
            PortraitRenderer.Pump();

            bool lively = false;
            ulong uiPrint = ui.Probe(), print = uiPrint;
            if (scene != null) print = print * 31 + renderer.Probe(scene, Camera.Main, out lively);
            // A replay draws every pass whole (its bar changes each frame), at the window's own focus.
            var state = new FramePacer.State(replaying ? Raylib.IsWindowFocused() : Screen.Focused, print != drawn, lively,
                Time.RealNow - Input.LastActivity < FramePacer.ActiveSeconds, pendingShot != null || overlay || viewer.Playback != null,
                GameSettings.FrameCap, SceneOnly: uiPrint == uiDrawn);
            if (pacer.ShouldDraw(passStart, state))
            {
                // A changed screen that is not lively (a menu's turning model, a button lighting up) redraws only
                // the area that changed when the window keeps the rest; the heartbeat and anything lively redraw all.
                PixelRect? clip = null;
                if (keepsBackBuffer && state.Changed && !state.Force && !lively && !DisplaySettings.Scaled && scene != null &&
                    renderer.ChangedArea(scene, Camera.Main, out var moved) && ui.ChangedArea(out var touched))
                {
                    int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
                    var area = moved.Union(touched).Grow(2).Clip(w, h);
                    if (area.IsEmpty) area = new PixelRect(0, 0, 1, 1);
                    if (area.Area < (long)w * h * 6 / 10) clip = area;
                }
                bool ready = DrawFrame(display, renderer, ui, scene, overlay, fullNext ? null : clip, viewer);
                fullNext = !ready;
                if (pendingShot != null && ready)
                {
                    SaveScreenshot(pendingShot);
                    pendingShot = null;
                }
                Raylib.EndDrawing();
                // The devices speak to the game, not to a replay (whose input is the recording's): the viewer takes
                // this poll's keys instead.
                if (viewer.Playback is not { Ready: true }) InputBackend.Poll();
                else viewer.ReadKeys();
                drawn = print;
                uiDrawn = uiPrint;
                times.Add((clock.Elapsed.TotalSeconds - passStart) * 1000);
            }
            DebugDraw.Clear();

            if (opts.Seconds is float s && Time.RealNow >= s) break;
            // Sleep, not spin, until the next pass is due.
            double wait = passStart + FramePacer.PassPeriod(state) - clock.Elapsed.TotalSeconds;
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        var line = times.Line(clock.Elapsed.TotalSeconds);
        Log.Info(line);
        display.SaveWindow();
        // GPU and sound resources go before the window and its GL context.
        display.Dispose();
        audio.Dispose();
        renderer.Dispose();
        ui.Dispose();
        Raylib.CloseWindow();
        return ExitCode(script);
    }

    /// <summary>The frame-timing panel goes below the gameplay HUD's health bar (it would cover the level and the
    /// health), or in the top left elsewhere.</summary>
    private static float OverlayTop(Scene? scene)
    {
        var bar = scene?.Find("HealthBar");
        if (bar == null || !bar.ActiveInHierarchy || bar.GetComponent<UIRect>() is not { } r) return 8;
        return r.ScreenRect.YMax + 10;
    }

    /// <summary>One frame's drawing, from BeginDrawing to just before EndDrawing: the 3D view, the UI, the F3 panel;
    /// only inside <paramref name="clip"/> when one is given. False when the scene was not ready to draw (see below)
    /// and a plain frame was drawn instead.</summary>
    internal static bool DrawFrame(DisplaySettings display, SceneRenderer renderer, UiRenderer ui, Scene? scene, bool overlay,
        PixelRect? clip = null, ReplayViewer? viewer = null)
    {
        Raylib.BeginDrawing();
        // A scene swapped in at the end of this frame has not set itself up yet: one plain frame instead of its
        // un-set-up texts and panels; it is drawn from its first frame on.
        if (scene is not { ReadyToDraw: true })
        {
            var bg = Mechshift.Game.UI.UITheme.BackgroundBottom;
            Raylib.ClearBackground(new Raylib_cs.Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
            return false;
        }
        display.DrawScene(renderer, scene, viewer?.DrawCamera(Camera.Main) ?? Camera.Main, clip);
        ui.Draw(clip);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        viewer?.DrawOverlay(ui);
        if (overlay) renderer.DrawOverlay(ui.Font(20), OverlayTop(scene));
        return true;
    }

    /// <summary>Whether the back buffer still holds the last frame after a swap (a software GL copies it out; many
    /// drivers flip buffers instead). Tried over three frames at start-up.</summary>
    private static bool BackBufferKept()
    {
        var marks = new[] { new Raylib_cs.Color(12, 34, 56, 255), new Raylib_cs.Color(78, 90, 12, 255) };
        Raylib_cs.Color seen = default;
        for (int i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            if (i == 2)
            {
                var img = Raylib.LoadImageFromScreen();
                seen = Raylib.GetImageColor(img, 0, 0);
                Raylib.UnloadImage(img);
            }
            Raylib.ClearBackground(i < 2 ? marks[i] : Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        return seen.R == marks[1].R && seen.G == marks[1].G && seen.B == marks[1].B;
    }

    private static void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Drawing is batched: flush it so the read-back sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"Screenshot written: {full}");
            else Log.Error($"Screenshot could not be written: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Screenshot failed ({path}): {e.Message}");
        }
    }

    /// <summary>The window's own keys, read inside the frame so scripted presses count like real ones.</summary>
    private sealed class HostKeys : IFrameSystem
    {
        public bool Overlay;

        public void BeforeFrame()
        {
            Overlay = Input.GetKeyDown(Mechshift.Engine.Key.F3);
        }
    }
}
