using System.Globalization;
using Mechshift.Engine;
using Mechshift.Game;
using Raylib_cs;

namespace Mechshift.App;

/// <summary>
/// Applies the game settings only the desktop program can: window mode, vsync, the 3D view's resolution scale,
/// antialiasing (at start), the window's remembered size, position and mode, and the F12 screenshot. The frame cap
/// is the host's (<see cref="FramePacer"/>).
/// </summary>
internal sealed class DisplaySettings : IFrameSystem, IDisposable
{
    private const float SaveDelay = 0.75f;

    private WindowMode _mode = WindowMode.Windowed;
    /// <summary>The stored mode last acted on (--fullscreen may run a session in another mode than the stored one).</summary>
    private WindowMode _modeSetting;
    private bool? _vsync;
    private int _cap = -1;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _lastW, _lastH, _lastX, _lastY;
    private float _unsavedFor = -1;
    private int _version = -1;
    private bool _toggleMode, _screenshot;

    private static int _scaledW, _scaledH;

    /// <summary>True while the 3D view is drawn at a lower resolution and stretched (frames are then drawn whole).</summary>
    public static bool Scaled => _scaledW > 0;

    /// <summary>Pixels the 3D view is drawn at this frame (the window's own size unless the view is scaled).</summary>
    public static int RenderWidth => _scaledW > 0 ? _scaledW : Raylib.GetRenderWidth();
    public static int RenderHeight => _scaledH > 0 ? _scaledH : Raylib.GetRenderHeight();

    /// <summary>The remembered size, when it is fitted to the monitor once the window is open.</summary>
    private static (int W, int H)? _remembered;

    /// <summary>Window flags and size before the window opens: the remembered size unless the command line gave
    /// one, and antialiasing when it is on. The monitor is not known yet, so a remembered size larger than the
    /// default opens at the default and is fitted to the monitor in <see cref="AfterWindow"/>.</summary>
    public static (int Width, int Height, ConfigFlags Flags) BeforeWindow(int width, int height, bool sizeGiven)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (GameSettings.VSync) flags |= ConfigFlags.VSyncHint;
        if (GameSettings.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        _remembered = null;
        if (!sizeGiven && Settings.HasKey(GameSettings.WindowWidthKey))
        {
            int w = Math.Clamp(Settings.GetInt(GameSettings.WindowWidthKey, width), 640, 16384);
            int h = Math.Clamp(Settings.GetInt(GameSettings.WindowHeightKey, height), 360, 16384);
            if (w > width || h > height) _remembered = (w, h);
            else (width, height) = (w, h);
        }
        return (width, height, flags);
    }

    /// <summary>A window brought onto a monitor: no larger than it, and wholly inside it.</summary>
    internal static (int X, int Y, int W, int H) FitToMonitor(int x, int y, int w, int h, int mx, int my, int mw, int mh)
    {
        w = Math.Min(w, mw);
        h = Math.Min(h, mh);
        return (Math.Clamp(x, mx, mx + mw - w), Math.Clamp(y, my, my + mh - h), w, h);
    }

    /// <summary>After the window opened: its remembered size and place, fitted to the monitor (when the place is
    /// still on one), and its mode.</summary>
    public void AfterWindow(bool positionGiven, bool forceBorderless)
    {
        int m = Raylib.GetCurrentMonitor();
        (int X, int Y)? place = null;
        if (!positionGiven && Settings.HasKey(GameSettings.WindowXKey))
        {
            int x = Settings.GetInt(GameSettings.WindowXKey), y = Settings.GetInt(GameSettings.WindowYKey);
            if (MonitorAt(x, y) is int at) { m = at; place = (x, y); }
        }
        var mp = Raylib.GetMonitorPosition(m);
        int mx = (int)mp.X, my = (int)mp.Y, mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_remembered is { } r && mw > 0 && mh > 0)
        {
            var fit = FitToMonitor(mx, my, r.W, r.H, mx, my, mw, mh);
            if ((fit.W, fit.H) != r) Log.Info($"The remembered window size {r.W}x{r.H} is larger than the monitor ({mw}x{mh}); using {fit.W}x{fit.H}.");
            (w, h) = (fit.W, fit.H);
            Raylib.SetWindowSize(w, h);
            // Centred, as a new window is, unless a place was remembered.
            place ??= (mx + (mw - w) / 2, my + (mh - h) / 2);
        }
        if (place is { } p && mw > 0 && mh > 0)
        {
            var fit = FitToMonitor(p.X, p.Y, w, h, mx, my, mw, mh);
            Raylib.SetWindowPosition(fit.X, fit.Y);
        }
        RememberWindowed();
        _version = GameSettings.Version;
        _modeSetting = GameSettings.WindowMode;
        ApplyMode(forceBorderless ? WindowMode.Borderless : _modeSetting);
        ApplyRates();
        Runtime.AddSystem(this);
    }

    /// <summary>Seen inside the frame, so scripted presses count as well as the keyboard's.</summary>
    public void BeforeFrame()
    {
        _toggleMode |= Input.GetKeyDown(Mechshift.Engine.Key.F11);
        _screenshot |= Input.GetKeyDown(Mechshift.Engine.Key.F12);
    }

    /// <summary>The monitor whose area holds the point with its title bar reachable (the top left corner at least 40
    /// pixels inside), or null.</summary>
    private static int? MonitorAt(int x, int y)
    {
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x >= p.X - 40 && y >= p.Y && x < p.X + w - 40 && y < p.Y + h - 40) return i;
        }
        return null;
    }

    /// <summary>Once a frame, after it ran and before drawing: the F11 and F12 keys, setting changes, and the
    /// window's memory. Returns the file a screenshot of this frame goes to, if F12 asked for one.</summary>
    public string? Update()
    {
        if (_toggleMode)
        {
            // F11 is remembered like a change on the settings screen.
            _modeSetting = _mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
            GameSettings.WindowMode = _modeSetting;
            ApplyMode(_modeSetting);
        }
        string? shot = _screenshot ? ScreenshotPath() : null;
        _toggleMode = _screenshot = false;

        if (_version != GameSettings.Version)
        {
            _version = GameSettings.Version;
            if (GameSettings.WindowMode != _modeSetting)
            {
                _modeSetting = GameSettings.WindowMode;
                ApplyMode(_modeSetting);
            }
            ApplyRates();
        }
        TrackWindow();

        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        float scale = GameSettings.ResolutionScale;
        bool scaled = scale < 0.999f;
        _scaledW = scaled ? Math.Max(1, (int)(w * scale)) : 0;
        _scaledH = scaled ? Math.Max(1, (int)(h * scale)) : 0;
        return shot;
    }

    /// <summary>Draws the 3D view straight to the window, or at the scaled size into a texture that is then
    /// stretched over the window.</summary>
    public void DrawScene(Rendering.SceneRenderer renderer, Scene scene, Camera? camera, Rendering.PixelRect? clip = null)
    {
        if (_scaledW <= 0)
        {
            renderer.Draw(scene, camera, clip);
            return;
        }
        if (!_hasTarget || _target.Texture.Width != RenderWidth || _target.Texture.Height != RenderHeight)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(RenderWidth, RenderHeight);
            Raylib.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        renderer.Draw(scene, camera);
        Raylib.EndTextureMode();
        // Render textures are upside down.
        var src = new Rectangle(0, 0, RenderWidth, -RenderHeight);
        var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(_target.Texture, src, dst, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    /// <summary>Stores where the window is (called at exit too, so the last move is kept).</summary>
    public void SaveWindow()
    {
        if (_mode != WindowMode.Windowed || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        _unsavedFor = -1;
        var p = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (Settings.GetInt(GameSettings.WindowWidthKey, -1) == w && Settings.GetInt(GameSettings.WindowHeightKey, -1) == h &&
            Settings.GetInt(GameSettings.WindowXKey, int.MinValue) == (int)p.X && Settings.GetInt(GameSettings.WindowYKey, int.MinValue) == (int)p.Y)
            return;
        // One write for the four values.
        bool through = Settings.WriteThrough;
        Settings.WriteThrough = false;
        Settings.SetInt(GameSettings.WindowWidthKey, w);
        Settings.SetInt(GameSettings.WindowHeightKey, h);
        Settings.SetInt(GameSettings.WindowXKey, (int)p.X);
        Settings.SetInt(GameSettings.WindowYKey, (int)p.Y);
        Settings.WriteThrough = through;
        if (through) Settings.Save();
    }

    private void TrackWindow()
    {
        if (_mode != WindowMode.Windowed) return;
        var p = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != _lastW || h != _lastH || (int)p.X != _lastX || (int)p.Y != _lastY)
        {
            RememberWindowed();
            _unsavedFor = 0;
            return;
        }
        // Written once the window has been still for a moment, not on every frame of a drag.
        if (_unsavedFor >= 0 && (_unsavedFor += Time.UnscaledDelta) >= SaveDelay) SaveWindow();
    }

    private void RememberWindowed()
    {
        var p = Raylib.GetWindowPosition();
        (_lastW, _lastH, _lastX, _lastY) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
    }

    private void ApplyMode(WindowMode mode)
    {
        if (mode == _mode) return;
        if (_mode == WindowMode.Windowed) SaveWindow();
        // Back to a plain window first, then into the new mode.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (mode == WindowMode.Windowed)
        {
            if (_lastW > 0 && _lastH > 0) Raylib.SetWindowSize(_lastW, _lastH);
            Raylib.SetWindowPosition(_lastX, _lastY);
        }
        else if (mode == WindowMode.Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        Log.Info($"Window mode: {mode.ToString().ToLowerInvariant()} ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}).");
        _mode = mode;
    }

    private void ApplyRates()
    {
        bool vsync = GameSettings.VSync;
        if (_vsync != vsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = vsync;
        }
        // raylib's own frame wait ends in a busy loop; the host paces frames itself (FramePacer), sleeping.
        if (_cap != 0)
        {
            Raylib.SetTargetFPS(0);
            _cap = 0;
        }
    }

    /// <summary>A new file under the data directory's "screenshots" folder, named by the time.</summary>
    public static string ScreenshotPath()
    {
        var dir = DataDirectory.Combine("screenshots");
#pragma warning disable RS0030 // A screenshot is named after the local time it was taken.
        var stem = "Mechshift-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var path = Path.Combine(dir, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"{stem}-{i}.png");
        return path;
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        _scaledW = _scaledH = 0;
    }
}
