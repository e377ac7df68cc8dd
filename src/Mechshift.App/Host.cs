using System.Diagnostics;
using Mechshift.App.Audio;
using Mechshift.App.Rendering;
using Mechshift.App.Ui;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content.UI;
using Raylib_cs;

namespace Mechshift.App;

/// <summary>Start-up, the frame loop (windowed or headless) and shut-down of the desktop program.</summary>
public static class Host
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
        BuildInfo.Version = AppVersion.Version;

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
            Settings.Open();
            if (opts.Seed is int seed) Rng.Seed(seed);
            LaunchOptions.DebugRewards = opts.DebugRewards;
            LaunchOptions.Level = opts.Level;
            LaunchOptions.Character = opts.Character;
            LaunchOptions.Autoplay = opts.Autoplay;
            LaunchOptions.Headless = opts.Headless;

            GameBoot.RegisterScenes();
            string first = opts.Scene ?? GameBoot.FirstScene;
            if (!SceneRegistry.Contains(first))
            {
                Console.Error.WriteLine($"error: unknown scene '{first}'. Scenes: {string.Join(", ", SceneRegistry.Names.OrderBy(n => n))}");
                return 2;
            }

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
            Runtime.AddSystem(new UIEventSystem());
            Runtime.AddSystem(new AudioSystem());
            GameBoot.AddSystems();
            GameBoot.PrepareContent();

            SceneLoader.Load(first);
            int code = opts.Headless ? RunHeadless(opts, script) : RunWindowed(opts, script);
            GameBoot.Shutdown();
            Log.Info($"Mechshift stopped (exit code {code}).");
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
        var audio = new AudioDevice();
        Log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on {DesktopIntegration.MonitorDescription()}, " +
                 $"font {ui.FontDescription}.");
        string? pendingShot = null;
        if (script != null) script.Screenshot = p => pendingShot = p;
        Scene? prepared = null;
        bool overlay = false;
        var hostKeys = new HostKeys();
        Runtime.AddSystem(hostKeys);

        while (!Runtime.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) { Log.Info("Window closed."); break; }
            InputBackend.Poll();
            Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            Screen.Focused = Raylib.IsWindowFocused();
            Runtime.Frame(Raylib.GetFrameTime());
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

            Raylib.BeginDrawing();
            // A scene swapped in at the end of this frame has not set itself up yet: one plain frame instead of its
            // un-set-up texts and panels; it is drawn from its first frame on.
            bool ready = scene is { ReadyToDraw: true };
            if (!ready)
            {
                var bg = Mechshift.Game.Content.UI.UITheme.BackgroundBottom;
                Raylib.ClearBackground(new Raylib_cs.Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
            }
            else
            {
                display.DrawScene(renderer, scene!, Camera.Main);
                ui.Draw();
                if (overlay) renderer.DrawOverlay(ui.Font(20), OverlayTop(scene));
            }
            if (pendingShot != null && ready)
            {
                SaveScreenshot(pendingShot);
                pendingShot = null;
            }
            Raylib.EndDrawing();
            DebugDraw.Clear();

            if (opts.Seconds is float s && Time.RealNow >= s) break;
        }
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
