using System.Globalization;
using System.Numerics;
using Mechshift.App.Ui;
using Mechshift.Engine;
using Raylib_cs;
using Camera = Mechshift.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace Mechshift.App;

/// <summary>
/// Plays a replay in the window. The viewer's keys go straight to the window, never into the game, whose input comes
/// from the recording: Space pauses, - and + (or [ and ]) change the speed (0.25× to 4×), . steps one frame and → one
/// second (both pause), F frees the camera (W A S D, Q and E down and up, Shift faster, the right mouse button looks
/// around; F again follows the game's camera), Escape leaves. The free camera belongs to the viewer alone: the game
/// goes on with its own, so the replay stays what was recorded.
/// </summary>
internal sealed class ReplayViewer
{
    private readonly Scene _own = new("ReplayViewer"); // never live: holds the viewer's camera only
    private readonly Camera _camera;
    private bool _free;
    private float _yaw, _pitch;
    private string _status = "";
    private double _statusAt = -1;

    public ReplayViewer()
    {
        var o = new SceneObject("ReplayCamera", _own);
        _camera = o.AddComponent<Camera>();
    }

    public ReplayPlayback? Playback { get; private set; }

    /// <summary>True for the game's WATCH REPLAY (the game goes on afterwards); false for --replay.</summary>
    public bool InGame { get; private set; }

    /// <summary>Set when the viewer asked to leave (Escape).</summary>
    public bool Left { get; private set; }

    public void Begin(ReplayPlayback playback, bool inGame)
    {
        Playback = playback;
        InGame = inGame;
        Left = false;
        _free = false;
    }

    public void End()
    {
        Playback = null;
        _free = false;
    }

    /// <summary>The camera to draw with: the viewer's own while it is free, else the game's.</summary>
    public Camera? DrawCamera(Camera? game) => Playback != null && _free ? _camera : game;

    private bool _escape, _pause, _slower, _faster, _frame, _second, _toggleFree;

    /// <summary>Takes the viewer's key presses from the window's last input poll (the loop polls twice a pass: at its
    /// start and when a drawn frame is presented; a press is seen by one of them).</summary>
    public void ReadKeys()
    {
        _escape |= Raylib.IsKeyPressed(KeyboardKey.Escape);
        _pause |= Raylib.IsKeyPressed(KeyboardKey.Space);
        _slower |= Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract) || Raylib.IsKeyPressed(KeyboardKey.LeftBracket);
        _faster |= Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd) || Raylib.IsKeyPressed(KeyboardKey.RightBracket);
        _frame |= Raylib.IsKeyPressed(KeyboardKey.Period);
        _second |= Raylib.IsKeyPressed(KeyboardKey.Right);
        _toggleFree |= Raylib.IsKeyPressed(KeyboardKey.F);
    }

    /// <summary>One pass: the viewer's keys, then as many recorded frames as the speed asks for.</summary>
    public void Frame(float realDelta)
    {
        var p = Playback!;
        ReadKeys();
        if (_escape) { Left = true; _escape = false; return; }
        if (_pause) p.Paused = !p.Paused;
        if (_slower) p.Slower();
        if (_faster) p.Faster();
        if (_frame) p.Step();
        if (_second) StepSecond(p);
        if (_toggleFree) ToggleFree();
        _pause = _slower = _faster = _frame = _second = _toggleFree = false;
        if (_free) Fly(realDelta);
        p.Advance(realDelta);
    }

    private static void StepSecond(ReplayPlayback p)
    {
        double until = p.Seconds + 1;
        p.Paused = true;
        while (!p.Ended && p.Seconds < until - 1e-6) p.Step();
    }

    private void ToggleFree()
    {
        _free = !_free;
        if (!_free) return;
        // The free camera starts where the game's camera is.
        var game = Camera.Main;
        var from = game?.Transform;
        _camera.Transform.Position = from?.Position ?? new Vector3(0, 10, -10);
        var fwd = from?.Forward ?? Vector3.UnitZ;
        _yaw = MathF.Atan2(fwd.X, fwd.Z) * Mathx.Rad2Deg;
        _pitch = -MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * Mathx.Rad2Deg;
        if (game != null) { _camera.FieldOfView = game.FieldOfView; _camera.Near = game.Near; _camera.Far = game.Far; _camera.Background = game.Background; }
        _camera.Transform.Rotation = Mathx.Euler(_pitch, _yaw, 0);
    }

    private void Fly(float dt)
    {
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right))
        {
            var d = Raylib.GetMouseDelta();
            _yaw += d.X * 0.2f;
            _pitch = Math.Clamp(_pitch + d.Y * 0.2f, -89f, 89f);
        }
        _camera.Transform.Rotation = Mathx.Euler(_pitch, _yaw, 0);
        var t = _camera.Transform;
        var move = Vector3.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.W)) move += t.Forward;
        if (Raylib.IsKeyDown(KeyboardKey.S)) move -= t.Forward;
        if (Raylib.IsKeyDown(KeyboardKey.D)) move += t.Right;
        if (Raylib.IsKeyDown(KeyboardKey.A)) move -= t.Right;
        if (Raylib.IsKeyDown(KeyboardKey.E)) move += Mathx.Up;
        if (Raylib.IsKeyDown(KeyboardKey.Q)) move -= Mathx.Up;
        float speed = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? 40f : 10f;
        if (move.LengthSquared() > 0) t.Position += Vector3.Normalize(move) * speed * dt;
    }

    /// <summary>The bar along the bottom (the game's own HUD keeps the top): what plays, the speed, the time and
    /// frame, a timeline, the keys; the verdict once it is known, in the middle of the screen.</summary>
    public void DrawOverlay(UiRenderer ui)
    {
        var p = Playback;
        if (p == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float s = Math.Clamp(h / 720f, 0.75f, 2f);
        int bar = (int)(70 * s), pad = (int)(16 * s), top = h - bar;
        Raylib.DrawRectangle(0, top, w, bar, new RColor(16, 20, 28, 225));

        double now = Raylib.GetTime();
        if (now - _statusAt > 0.1)
        {
            _statusAt = now;
            var state = p.Ended ? "" : p.Paused ? "PAUSED" : $"{p.Speed.ToString("0.##", CultureInfo.InvariantCulture)}×";
            double total = p.File.FrameCount > 0 ? p.Seconds * p.File.FrameCount / Math.Max(1, p.Frame) : 0;
            _status = $"REPLAY  {p.File.Title}   {state}   {Clock(p.Seconds)} / {Clock(total)}   frame {p.Frame} / {p.File.FrameCount}" +
                      (_free ? "   free camera" : "");
        }
        var bold = ui.Font(26 * s, true);
        var font = ui.Font(19 * s, false);
        Raylib.DrawTextEx(bold, _status, new Vector2(pad, top + 12 * s), 24 * s, 0, new RColor(244, 241, 234, 255));
        string keys = p.Ended ? (InGame ? "Esc or Enter: back to the game" : "Esc: close")
            : "Space pause   - + speed   . frame   \u2192 second   F free camera (W A S D Q E, right mouse looks)   Esc leave";
        Raylib.DrawTextEx(font, keys, new Vector2(pad, top + 42 * s), 18 * s, 0, new RColor(176, 184, 196, 255));

        // Timeline, along the bar's top edge.
        float frac = p.File.FrameCount > 0 ? Math.Clamp(p.Frame / (float)p.File.FrameCount, 0, 1) : 0;
        Raylib.DrawRectangle(0, top, w, (int)(5 * s), new RColor(46, 56, 70, 255));
        Raylib.DrawRectangle(0, top, (int)(w * frac), (int)(5 * s), new RColor(255, 138, 31, 255));

        if (p.Result is { } r)
        {
            var color = r.Matches ? new RColor(61, 220, 132, 255) : new RColor(255, 90, 80, 255);
            var size = Raylib.MeasureTextEx(bold, r.Line, 26 * s, 0);
            float x = (w - size.X) / 2, y = (h - size.Y) / 2;
            Raylib.DrawRectangle((int)(x - pad), (int)(y - pad * 0.6f), (int)(size.X + pad * 2), (int)(size.Y + pad * 1.2f), new RColor(16, 20, 28, 230));
            Raylib.DrawTextEx(bold, r.Line, new Vector2(x, y), 26 * s, 0, color);
        }
    }

    private static string Clock(double seconds)
    {
        int t = (int)Math.Max(0, seconds);
        return $"{t / 60}:{t % 60:00}";
    }
}
