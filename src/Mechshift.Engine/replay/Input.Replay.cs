/*
 * Moves the whole input state between the live static fields of Input and an InputState snapshot.
 * Capture copies live to snapshot, Restore copies snapshot to live, and CopyFrom duplicates one
 * snapshot into another. Array contents are copied into buffers that already exist, so a snapshot
 * keeps its own data when the live arrays change. The three methods must list the same fields: one
 * missing from any of them is silently lost on that path.
 */
using System.Numerics;

namespace Mechshift.Engine;

/// <summary>Everything the input model holds, with the screen: what a replay records and puts back.</summary>
internal sealed class InputState
{
    public readonly bool[] Down = new bool[Input.KeyCount], Prev = new bool[Input.KeyCount], KeyTapped = new bool[Input.KeyCount];
    public readonly bool[] Mouse = new bool[3], MousePrev = new bool[3], MouseTapped = new bool[3];
    public readonly bool[] Pad = new bool[Input.PadCount], PadPrev = new bool[Input.PadCount];
    public readonly float[] Axes = new float[Input.AxisCount];
    public Vector2 Pointer, PointerDelta;
    public float Wheel;
    public string Typed = "";
    public bool PadConnected;
    public float Activity;
    /// <summary>
    /// Held as a plain int cast from InputDevice and cast back in Restore, so renumbering that enum
    /// changes what stored values mean.
    /// </summary>
    public int LastDevice;
    public bool Captured;
    public int ScreenWidth, ScreenHeight;
    public bool Focused;
    /// <summary>The game's own input values (<see cref="Replays.RegisterInputValue"/>).</summary>
    public int[] Values = Array.Empty<int>();

    /// <summary>
    /// Overwrites this snapshot completely. Typed can be shared between both because strings are
    /// immutable.
    /// </summary>
    public void CopyFrom(InputState o)
    {
        Array.Copy(o.Down, Down, Down.Length); Array.Copy(o.Prev, Prev, Prev.Length); Array.Copy(o.KeyTapped, KeyTapped, KeyTapped.Length);
        Array.Copy(o.Mouse, Mouse, Mouse.Length); Array.Copy(o.MousePrev, MousePrev, MousePrev.Length); Array.Copy(o.MouseTapped, MouseTapped, 3);
        Array.Copy(o.Pad, Pad, Pad.Length); Array.Copy(o.PadPrev, PadPrev, PadPrev.Length);
        Array.Copy(o.Axes, Axes, Axes.Length);
        Pointer = o.Pointer; PointerDelta = o.PointerDelta; Wheel = o.Wheel; Typed = o.Typed;
        PadConnected = o.PadConnected; Activity = o.Activity; LastDevice = o.LastDevice; Captured = o.Captured;
        ScreenWidth = o.ScreenWidth; ScreenHeight = o.ScreenHeight; Focused = o.Focused;
        // The copy below takes its length from the destination, so sizes must match first: going
        // from 5 values to 2 would throw, and from 2 to 5 would drop three.
        if (Values.Length != o.Values.Length) Values = new int[o.Values.Length];
        Array.Copy(o.Values, Values, Values.Length);
    }
}

public static partial class Input
{
    /// <summary>
    /// Last enum value plus one, which holds only while DpadRight is the highest PadButton; a
    /// higher one would fall outside the arrays.
    /// </summary>
    internal const int PadCount = (int)PadButton.DpadRight + 1;
    internal const int AxisCount = (int)PadAxis.RightTrigger + 1;

    internal static void Capture(InputState s)
    {
        Array.Copy(Down, s.Down, KeyCount); Array.Copy(Prev, s.Prev, KeyCount); Array.Copy(KeyTapped, s.KeyTapped, KeyCount);
        Array.Copy(Mouse, s.Mouse, 3); Array.Copy(MousePrev, s.MousePrev, 3); Array.Copy(MouseTapped, s.MouseTapped, 3);
        Array.Copy(Pad, s.Pad, PadCount); Array.Copy(PadPrev, s.PadPrev, PadCount);
        Array.Copy(Axes, s.Axes, AxisCount);
        s.Pointer = MousePosition; s.PointerDelta = MouseDelta; s.Wheel = WheelDelta;
        // ToString detaches the text from the live buffer, which Restore clears; the empty case
        // skips that call.
        s.Typed = Typed.Length == 0 ? "" : Typed.ToString();
        s.PadConnected = GamepadConnected; s.Activity = LastActivity; s.LastDevice = (int)LastDevice; s.Captured = PointerCaptured;
        s.ScreenWidth = Screen.Width; s.ScreenHeight = Screen.Height; s.Focused = Screen.Focused;
        Replays.CaptureValues(s);
    }

    /// <summary>
    /// Current and previous arrays go back together, so comparing them gives the same presses and
    /// releases as at capture.
    /// </summary>
    internal static void Restore(InputState s)
    {
        Array.Copy(s.Down, Down, KeyCount); Array.Copy(s.Prev, Prev, KeyCount); Array.Copy(s.KeyTapped, KeyTapped, KeyCount);
        Array.Copy(s.Mouse, Mouse, 3); Array.Copy(s.MousePrev, MousePrev, 3); Array.Copy(s.MouseTapped, MouseTapped, 3);
        Array.Copy(s.Pad, Pad, PadCount); Array.Copy(s.PadPrev, PadPrev, PadCount);
        Array.Copy(s.Axes, Axes, AxisCount);
        MousePosition = s.Pointer; MouseDelta = s.PointerDelta; WheelDelta = s.Wheel;
        // Append adds to what is there, so without Clear a live "ab" and a stored "c" would become
        // "abc".
        Typed.Clear(); Typed.Append(s.Typed);
        GamepadConnected = s.PadConnected; LastActivity = s.Activity; LastDevice = (InputDevice)s.LastDevice; PointerCaptured = s.Captured;
        Screen.Width = s.ScreenWidth; Screen.Height = s.ScreenHeight; Screen.Focused = s.Focused;
        Replays.RestoreValues(s);
    }
}
