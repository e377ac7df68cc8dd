/*
 * Copies raylib's current input state into the engine's static Input class. Poll is the entry
 * point: it sets held keys and buttons as levels, then adds taps for presses that began and ended
 * between two polls. ApplyCapture runs before the mouse is read, because the capture state decides
 * whether Poll sends relative motion or an absolute position. Two static tables translate between
 * engine and raylib identifiers, and two static flags carry the capture state from one poll to the
 * next.
 */
using Mechshift.Engine;
using Raylib_cs;
using Key = Mechshift.Engine.Key;
using MouseButton = Mechshift.Engine.MouseButton;

namespace Mechshift.App;

/// <summary>Reads keyboard, mouse and the first gamepad from the window into the engine's input model.</summary>
public static class InputBackend
{
    /// <summary>
    /// Static initialisers run in textual order, so this field must stay above ByRaylib, which
    /// reads it.
    /// </summary>
    private static readonly (Key Engine, KeyboardKey Rl)[] Keys = BuildKeyMap();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These ranges rely on both enums numbering letters, digits and function keys
        // consecutively: i = 2 must give C on both sides.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    /// <summary>
    /// Raylib names the pad by position: its Trigger1 entries are the shoulder buttons and its
    /// Trigger2 entries the triggers below them.
    /// </summary>
    private static readonly (PadButton Engine, GamepadButton Rl)[] Pads =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Select, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    /// <summary>
    /// Reverse lookup for keys taken from raylib's press queue. ToDictionary throws on a duplicate,
    /// so a raylib key may appear only once in Keys.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(p => p.Rl, p => p.Engine);

    /// <summary>
    /// Null for a key missing from the table, which makes Poll ignore it.
    /// </summary>
    private static Key? KeyOf(KeyboardKey rl) => ByRaylib.TryGetValue(rl, out var k) ? k : null;

    /// <summary>
    /// The state last applied to the window, which can differ from what the game requests while the
    /// window lacks focus.
    /// </summary>
    private static bool _captured;
    private static bool _skipMotion;

    public static void Poll()
    {
        // Keys still down are covered here, so the queue loop below taps only those already up
        // again.
        foreach (var (k, rl) in Keys) Input.SetKey(k, Raylib.IsKeyDown(rl));
        // Keys pressed and already released since the last poll still press once.
        for (var rl = (KeyboardKey)Raylib.GetKeyPressed(); rl != KeyboardKey.Null; rl = (KeyboardKey)Raylib.GetKeyPressed())
            if (!Raylib.IsKeyDown(rl) && KeyOf(rl) is { } k) Input.TapKey(k);
        ApplyCapture();
        if (_captured)
        {
            // The first delta after the cursor is locked is the jump to the window's centre, not a movement.
            var d = Raylib.GetMouseDelta();
            if (!_skipMotion) Input.AddPointerMotion(d);
            _skipMotion = false;
        }
        else Input.MovePointer(Raylib.GetMousePosition());
        Input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        Input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        Input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        // A click that went down and up again since the last poll still clicks once.
        for (int b = 0; b < 3; b++)
            if (WindowClicks.TakePresses(b) > 0 && !Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b))
                Input.TapMouseButton((MouseButton)b);
        // Added, not assigned, so this poll's movement joins whatever WheelDelta already holds.
        Input.WheelDelta += Raylib.GetMouseWheelMove();
        // Zero marks the end of raylib's character queue. A code point above 0xFFFF needs two
        // UTF-16 units, so a plain cast to char would corrupt it.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            Input.AddTypedText(char.ConvertFromUtf32(ch));

        bool pad = Raylib.IsGamepadAvailable(0);
        Input.GamepadConnected = pad;
        if (pad)
        {
            foreach (var (b, rl) in Pads) Input.SetPadButton(b, Raylib.IsGamepadButtonDown(0, rl));
            Input.SetPadAxis(PadAxis.LeftX, Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)));
            Input.SetPadAxis(PadAxis.LeftY, Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            Input.SetPadAxis(PadAxis.RightX, Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)));
            Input.SetPadAxis(PadAxis.RightY, Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            // Trigger axes skip the dead zone and go through raw; the same triggers also arrive as
            // buttons through Pads.
            Input.SetPadAxis(PadAxis.LeftTrigger, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
            Input.SetPadAxis(PadAxis.RightTrigger, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
        }
        else
        {
            // Releases the buttons, since one held while the pad was unplugged would otherwise
            // stay down.
            foreach (var (b, _) in Pads) Input.SetPadButton(b, false);
        }
    }

    /// <summary>Hides and locks the cursor while the game asks for it and the window has the focus; shows it
    /// again otherwise (the window system gives it back by itself on a focus loss).</summary>
    private static void ApplyCapture()
    {
        bool want = Input.PointerCaptured && Raylib.IsWindowFocused();
        // Acts only on a change. Without this return, _skipMotion would be set again at each poll
        // and captured mouse motion would never get through.
        if (want == _captured) return;
        if (want) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        Log.Info(want ? "Pointer captured for play." : "Pointer released.");
        _captured = want;
        _skipMotion = true;
    }

    /// <summary>
    /// Stick dead zone without rescaling: 0.1 becomes 0, -0.2 stays -0.2, and output jumps straight
    /// from 0 to 0.15 at the edge.
    /// </summary>
    private static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0 : v;
}
