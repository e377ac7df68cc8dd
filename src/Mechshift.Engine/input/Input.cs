using System.Numerics;

namespace Mechshift.Engine;

/// <summary>Keyboard keys the game can bind (names are used by scripts and the settings store).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons in a layout-neutral naming (South = the bottom face button).</summary>
public enum PadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Where the last deliberate input came from (a key, a click or a pad press; pointer motion doesn't count).</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>The screen (window) size in pixels, set by the host each frame.</summary>
public static class Screen
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public int Width = 1280;
        public int Height = 720;
        public bool Focused = true;
    }

    private static Data D => EngineContext.Current.ScreenData;

    public static int Width { get => D.Width; set => D.Width = value; }
    public static int Height { get => D.Height; set => D.Height = value; }
    public static bool Focused { get => D.Focused; set => D.Focused = value; }
}

/// <summary>
/// Input state of this frame, filled by the host's device backend (and by scripts) before the frame runs.
/// Pointer positions are in screen pixels, origin top left. Axes: "Horizontal" (A/D, Left/Right) and "Vertical"
/// (S/W, Down/Up) in −1..1.
/// </summary>
public static partial class Input
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly bool[] Down = new bool[KeyCount];
        public readonly bool[] Prev = new bool[KeyCount];
        public readonly bool[] KeyTapped = new bool[KeyCount];
        public readonly bool[] Mouse = new bool[3];
        public readonly bool[] MousePrev = new bool[3];
        public readonly bool[] MouseTapped = new bool[3];
        public readonly bool[] Pad = new bool[(int)PadButton.DpadRight + 1];
        public readonly bool[] PadPrev = new bool[(int)PadButton.DpadRight + 1];
        public readonly float[] Axes = new float[(int)PadAxis.RightTrigger + 1];
        public readonly System.Text.StringBuilder Typed = new();
        public Vector2 MousePosition;
        public Vector2 MouseDelta;
        public float WheelDelta;
        public bool GamepadConnected;
        public InputDevice LastDevice;
        public bool PointerCaptured;
        public float LastActivity;
        public Action? FrameEnded;
    }

    private static Data D => EngineContext.Current.InputData;

    internal const int KeyCount = (int)Key.Grave + 1;
    private static bool[] Down => D.Down;
    private static bool[] Prev => D.Prev;
    private static bool[] KeyTapped => D.KeyTapped;
    private static bool[] Mouse => D.Mouse;
    private static bool[] MousePrev => D.MousePrev;
    private static bool[] MouseTapped => D.MouseTapped;
    private static bool[] Pad => D.Pad;
    private static bool[] PadPrev => D.PadPrev;
    private static float[] Axes => D.Axes;
    private static System.Text.StringBuilder Typed => D.Typed;

    public static Vector2 MousePosition { get => D.MousePosition; set => D.MousePosition = value; }
    public static Vector2 MouseDelta { get => D.MouseDelta; set => D.MouseDelta = value; }
    public static float WheelDelta { get => D.WheelDelta; set => D.WheelDelta = value; }
    public static bool GamepadConnected { get => D.GamepadConnected; set => D.GamepadConnected = value; }

    /// <summary>The device of the last key, click, pad button or full stick push.</summary>
    public static InputDevice LastDevice { get => D.LastDevice; private set => D.LastDevice = value; }

    /// <summary>
    /// The game wants the mouse pointer captured: hidden, held in the window, its motion read only as
    /// <see cref="MouseDelta"/>. The desktop backend applies it while the window has the focus; the UI ignores the
    /// mouse meanwhile (no hover, no presses).
    /// </summary>
    public static bool PointerCaptured { get => D.PointerCaptured; set => D.PointerCaptured = value; }

    /// <summary>Time of the last real or scripted input, in real seconds (for idle detection).</summary>
    public static float LastActivity { get => D.LastActivity; private set => D.LastActivity = value; }

    /// <summary>Characters typed this frame (for text fields).</summary>
    public static string TypedText => Typed.ToString();

    public static bool GetKey(Key k) => Down[(int)k];
    public static bool GetKeyDown(Key k) => Down[(int)k] && !Prev[(int)k];
    public static bool GetKeyUp(Key k) => !Down[(int)k] && Prev[(int)k];

    public static bool GetMouseButton(MouseButton b) => Mouse[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => Mouse[(int)b] && !MousePrev[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => !Mouse[(int)b] && MousePrev[(int)b];

    public static bool GetPadButton(PadButton b) => Pad[(int)b];
    public static bool GetPadButtonDown(PadButton b) => Pad[(int)b] && !PadPrev[(int)b];
    public static bool GetPadButtonUp(PadButton b) => !Pad[(int)b] && PadPrev[(int)b];
    public static float GetPadAxis(PadAxis a) => Axes[(int)a];

    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (Down[i] && !Prev[i]) return true;
            for (int i = 0; i < 3; i++) if (Mouse[i] && !MousePrev[i]) return true;
            for (int i = 0; i < Pad.Length; i++) if (Pad[i] && !PadPrev[i]) return true;
            return false;
        }
    }

    /// <summary>"Horizontal" or "Vertical" from the arrow and WASD keys, −1..1.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
        _ => 0f,
    };

    // ----- written by backends and scripts -----

    public static void SetKey(Key k, bool down)
    {
        if (k == Key.None) return;
        if (down && !Down[(int)k]) Touch(InputDevice.KeyboardMouse);
        Down[(int)k] = down;
    }

    public static void SetMouseButton(MouseButton b, bool down)
    {
        if (down != Mouse[(int)b]) Touch();
        if (down && !Mouse[(int)b]) LastDevice = InputDevice.KeyboardMouse;
        Mouse[(int)b] = down;
    }

    /// <summary>A key pressed and released between two polls: it reads as held for this frame and released on the
    /// next, so a quick tap still presses.</summary>
    public static void TapKey(Key k)
    {
        if (k == Key.None || Down[(int)k]) return;
        SetKey(k, true);
        KeyTapped[(int)k] = true;
    }

    /// <summary>A press and release that both fell between two polls (a quick touchpad tap): the button reads as
    /// pressed for this frame and released on the next, so it still makes one click.</summary>
    public static void TapMouseButton(MouseButton b)
    {
        if (Mouse[(int)b]) return;
        SetMouseButton(b, true);
        MouseTapped[(int)b] = true;
    }

    public static void SetPadButton(PadButton b, bool down)
    {
        if (down && !Pad[(int)b]) Touch(InputDevice.Gamepad);
        Pad[(int)b] = down;
    }

    public static void SetPadAxis(PadAxis a, float v)
    {
        // A trigger is pushed when positive: some pads rest their triggers at −1.
        float push = a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? v : MathF.Abs(v);
        if (push > 0.3f) Touch();
        if (push > 0.5f) LastDevice = InputDevice.Gamepad;
        Axes[(int)a] = v;
    }

    public static void AddTypedText(string s)
    {
        if (s.Length > 0) Touch();
        Typed.Append(s);
    }

    public static void MovePointer(Vector2 position)
    {
        if (Vector2.DistanceSquared(position, MousePosition) > 4f) Touch();
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    /// <summary>Relative motion of a captured pointer (its position stays where it was).</summary>
    public static void AddPointerMotion(Vector2 delta)
    {
        if (delta.LengthSquared() > 4f) Touch();
        MouseDelta += delta;
    }

    private static void Touch() => LastActivity = Time.RealNow;

    private static void Touch(InputDevice device)
    {
        LastActivity = Time.RealNow;
        LastDevice = device;
    }

    /// <summary>The input model's part of the state hash (what the frame's hooks will read).</summary>
    internal static void HashInto(StateHasher h)
    {
        for (int i = 0; i < KeyCount; i++) h.Add(Down[i] ? (KeyTapped[i] ? 2 : 1) : 0);
        for (int i = 0; i < Mouse.Length; i++) h.Add(Mouse[i] ? (MouseTapped[i] ? 2 : 1) : 0);
        for (int i = 0; i < Pad.Length; i++) h.Add(Pad[i]);
        for (int i = 0; i < Axes.Length; i++) h.Add(Axes[i]);
        h.Add(MousePosition);
        h.Add(MouseDelta);
        h.Add(WheelDelta);
        h.Add(GamepadConnected);
        h.Add(LastActivity);
        h.Add((int)LastDevice);
        h.Add(PointerCaptured);
        h.Add(Screen.Width);
        h.Add(Screen.Height);
        h.Add(Screen.Focused);
    }

    /// <summary>Ends the frame: this frame's state becomes the previous state.</summary>
    internal static void EndFrame()
    {
        Array.Copy(Down, Prev, KeyCount);
        for (int i = 0; i < KeyCount; i++)
            if (KeyTapped[i]) { Down[i] = false; KeyTapped[i] = false; }
        Array.Copy(Mouse, MousePrev, 3);
        for (int i = 0; i < 3; i++)
            if (MouseTapped[i]) { Mouse[i] = false; MouseTapped[i] = false; }
        Array.Copy(Pad, PadPrev, Pad.Length);
        Typed.Clear();
        MouseDelta = Vector2.Zero;
        WheelDelta = 0;
        D.FrameEnded?.Invoke();
    }

    /// <summary>Raised at the very end of each frame, once its input has become the previous state.</summary>
    internal static event Action? FrameEnded { add => D.FrameEnded += value; remove => D.FrameEnded -= value; }

    internal static void Reset()
    {
        Array.Clear(Down); Array.Clear(Prev); Array.Clear(Mouse); Array.Clear(MousePrev);
        Array.Clear(Pad); Array.Clear(PadPrev); Array.Clear(Axes); Array.Clear(MouseTapped); Array.Clear(KeyTapped);
        Typed.Clear();
        MousePosition = MouseDelta = Vector2.Zero;
        WheelDelta = 0;
        LastActivity = 0;
        GamepadConnected = false;
        LastDevice = InputDevice.KeyboardMouse;
        PointerCaptured = false;
    }
}
