/*
 * Turns changes of the input model and the virtual fingers into small events and plays such events
 * back. ReplayDiff.Input and ReplayDiff.Fingers compare an earlier state with a later one and
 * append one ReplayEvent per difference to a list the caller owns. ReplayDiff.Apply goes the other
 * way: it captures the running input into a scratch state, sets the named values there and
 * restores it, while finger events go straight to the UI. The enum's numbers double as the tag
 * bytes of the encoded frames.
 */
using System.Numerics;

namespace Mechshift.Engine;

/// <summary>What one input event of a replay sets: every value of the input model, the screen and the virtual
/// fingers, each as the value it took (so putting it back twice does no harm).</summary>
internal enum ReplayEventKind : byte
{
    /// <summary>
    /// These numbers are stored in replay files as tag bytes, so renumbering one makes existing
    /// recordings decode wrongly. EndOfFrame, Delta, the two Stage marks and Checkpoint give a
    /// frame its structure: ReplayFrameReader consumes them and never puts them in an event list.
    /// </summary>
    EndOfFrame = 0x00,
    Delta = 0x01,
    Key = 0x02,
    MouseButton = 0x03,
    PadButton = 0x04,
    PadAxis = 0x05,
    Pointer = 0x06,
    PointerDelta = 0x07,
    Wheel = 0x08,
    Typed = 0x09,
    PadConnected = 0x0A,
    Activity = 0x0B,
    ScreenSize = 0x0C,
    Focus = 0x0D,
    KeyTapped = 0x0E,
    MouseTapped = 0x0F,
    LastDevice = 0x12,
    Captured = 0x13,
    Value = 0x14,
    Finger = 0x10,
    FingerGone = 0x11,
    StageScript = 0x1E,
    StageSystems = 0x1F,
    Checkpoint = 0x20,
    EndOfRecording = 0xFF,
}

/// <summary>
/// Kind decides which fields count. Single floats travel in Value.X, and a finger's id or the
/// LastDevice number travels in Index. ScreenSize splits its pair: a 1280 by 720 screen has Index
/// 1280 and Value.X 720.
/// </summary>
internal struct ReplayEvent
{
    public ReplayEventKind Kind;
    public int Index;
    public bool Down;
    public Vector2 Value;
    public int Number;
    public string? Text;

    public override readonly string ToString() => $"{Kind} {Index} {Down} {Value} {Text}";
}

/// <summary>Differences between two states of the input model and the fingers, as events, and putting them back.</summary>
internal static class ReplayDiff
{
    /// <summary>
    /// Appends to the list without clearing it. The loops over the button and axis tables are
    /// bounded by the later state, so the earlier one needs tables at least as long. Prev,
    /// MousePrev and PadPrev are not compared, so a change in them yields no event.
    /// </summary>
    public static void Input(InputState from, InputState to, List<ReplayEvent> into)
    {
        for (int i = 0; i < to.Down.Length; i++)
            if (to.Down[i] != from.Down[i]) into.Add(new ReplayEvent { Kind = ReplayEventKind.Key, Index = i, Down = to.Down[i] });
        for (int i = 0; i < to.KeyTapped.Length; i++)
            if (to.KeyTapped[i] != from.KeyTapped[i]) into.Add(new ReplayEvent { Kind = ReplayEventKind.KeyTapped, Index = i, Down = to.KeyTapped[i] });
        for (int i = 0; i < to.Mouse.Length; i++)
            if (to.Mouse[i] != from.Mouse[i]) into.Add(new ReplayEvent { Kind = ReplayEventKind.MouseButton, Index = i, Down = to.Mouse[i] });
        for (int i = 0; i < to.MouseTapped.Length; i++)
            if (to.MouseTapped[i] != from.MouseTapped[i]) into.Add(new ReplayEvent { Kind = ReplayEventKind.MouseTapped, Index = i, Down = to.MouseTapped[i] });
        for (int i = 0; i < to.Pad.Length; i++)
            if (to.Pad[i] != from.Pad[i]) into.Add(new ReplayEvent { Kind = ReplayEventKind.PadButton, Index = i, Down = to.Pad[i] });
        for (int i = 0; i < to.Axes.Length; i++)
            if (!Same(to.Axes[i], from.Axes[i])) into.Add(new ReplayEvent { Kind = ReplayEventKind.PadAxis, Index = i, Value = new Vector2(to.Axes[i], 0) });
        if (!Same(to.Pointer, from.Pointer)) into.Add(new ReplayEvent { Kind = ReplayEventKind.Pointer, Value = to.Pointer });
        if (!Same(to.PointerDelta, from.PointerDelta)) into.Add(new ReplayEvent { Kind = ReplayEventKind.PointerDelta, Value = to.PointerDelta });
        if (!Same(to.Wheel, from.Wheel)) into.Add(new ReplayEvent { Kind = ReplayEventKind.Wheel, Value = new Vector2(to.Wheel, 0) });
        if (to.Typed != from.Typed) into.Add(new ReplayEvent { Kind = ReplayEventKind.Typed, Text = to.Typed });
        if (to.PadConnected != from.PadConnected) into.Add(new ReplayEvent { Kind = ReplayEventKind.PadConnected, Down = to.PadConnected });
        if (!Same(to.Activity, from.Activity)) into.Add(new ReplayEvent { Kind = ReplayEventKind.Activity, Value = new Vector2(to.Activity, 0) });
        // The height rides in a float, which holds whole numbers of this size exactly, so the cast
        // back to int in Apply loses nothing.
        if (to.ScreenWidth != from.ScreenWidth || to.ScreenHeight != from.ScreenHeight)
            into.Add(new ReplayEvent { Kind = ReplayEventKind.ScreenSize, Index = to.ScreenWidth, Value = new Vector2(to.ScreenHeight, 0) });
        if (to.Focused != from.Focused) into.Add(new ReplayEvent { Kind = ReplayEventKind.Focus, Down = to.Focused });
        if (to.LastDevice != from.LastDevice) into.Add(new ReplayEvent { Kind = ReplayEventKind.LastDevice, Index = to.LastDevice });
        if (to.Captured != from.Captured) into.Add(new ReplayEvent { Kind = ReplayEventKind.Captured, Down = to.Captured });
        // The two arrays may differ in length, and an index the earlier state lacks counts as
        // changed. From {5, 7} to {5, 8, 0} gives events for index 1 and index 2, the latter
        // although its value is 0.
        for (int i = 0; i < to.Values.Length; i++)
            if (i >= from.Values.Length || to.Values[i] != from.Values[i])
                into.Add(new ReplayEvent { Kind = ReplayEventKind.Value, Index = i, Number = to.Values[i] });
    }

    /// <summary>
    /// Matches fingers by id, not by position in the list. With fingers 1 and 2 before, and 2
    /// (moved) and 3 after, the first loop adds Finger 2 and Finger 3 and the second adds
    /// FingerGone 1.
    /// </summary>
    public static void Fingers(List<(int Id, Vector2 Pos, bool Down)> from, List<(int Id, Vector2 Pos, bool Down)> to, List<ReplayEvent> into)
    {
        foreach (var f in to)
        {
            int i = IndexOf(from, f.Id);
            if (i < 0 || !Same(from[i].Pos, f.Pos) || from[i].Down != f.Down)
                into.Add(new ReplayEvent { Kind = ReplayEventKind.Finger, Index = f.Id, Value = f.Pos, Down = f.Down });
        }
        foreach (var f in from)
            if (IndexOf(to, f.Id) < 0) into.Add(new ReplayEvent { Kind = ReplayEventKind.FingerGone, Index = f.Id });
    }

    /// <summary>
    /// Returns the position of the first entry with this id, or -1 when there is none.
    /// </summary>
    private static int IndexOf(List<(int Id, Vector2 Pos, bool Down)> list, int id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Id == id) return i;
        return -1;
    }

    /// <summary>Applies input and finger events to the running input model and the UI's fingers.</summary>
    public static void Apply(List<ReplayEvent> events, InputState scratch)
    {
        if (events.Count == 0) return;
        // The old content of scratch does not matter: events overwrite only the values they name,
        // and the others go back as captured.
        Mechshift.Engine.Input.Capture(scratch);
        // Stays false for a list of finger events alone, so the input model is then not written
        // back.
        bool input = false;
        var ui = UIEventSystem.Instance;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case ReplayEventKind.Key: scratch.Down[e.Index] = e.Down; input = true; break;
                case ReplayEventKind.MouseButton: scratch.Mouse[e.Index] = e.Down; input = true; break;
                case ReplayEventKind.PadButton: scratch.Pad[e.Index] = e.Down; input = true; break;
                case ReplayEventKind.PadAxis: scratch.Axes[e.Index] = e.Value.X; input = true; break;
                case ReplayEventKind.Pointer: scratch.Pointer = e.Value; input = true; break;
                case ReplayEventKind.PointerDelta: scratch.PointerDelta = e.Value; input = true; break;
                case ReplayEventKind.Wheel: scratch.Wheel = e.Value.X; input = true; break;
                case ReplayEventKind.Typed: scratch.Typed = e.Text ?? ""; input = true; break;
                case ReplayEventKind.PadConnected: scratch.PadConnected = e.Down; input = true; break;
                case ReplayEventKind.Activity: scratch.Activity = e.Value.X; input = true; break;
                case ReplayEventKind.ScreenSize: scratch.ScreenWidth = e.Index; scratch.ScreenHeight = (int)e.Value.X; input = true; break;
                case ReplayEventKind.Focus: scratch.Focused = e.Down; input = true; break;
                case ReplayEventKind.KeyTapped: scratch.KeyTapped[e.Index] = e.Down; input = true; break;
                case ReplayEventKind.MouseTapped: scratch.MouseTapped[e.Index] = e.Down; input = true; break;
                case ReplayEventKind.LastDevice: scratch.LastDevice = e.Index; input = true; break;
                case ReplayEventKind.Captured: scratch.Captured = e.Down; input = true; break;
                case ReplayEventKind.Value:
                    // The frame reader accepts any byte as this index, so the range is checked
                    // here: an index past the current array is dropped instead of growing it.
                    if (e.Index < scratch.Values.Length) scratch.Values[e.Index] = e.Number;
                    input = true;
                    break;
                // Finger events take effect at once, ahead of the Restore below, and are dropped
                // when there is no UIEventSystem instance.
                case ReplayEventKind.Finger: ui?.SetVirtualRaw(e.Index, e.Value, e.Down); break;
                case ReplayEventKind.FingerGone: ui?.RemoveVirtual(e.Index); break;
            }
        }
        if (input) Mechshift.Engine.Input.Restore(scratch);
    }

    // Bit for bit: a recorded value that changed by any amount is a change.
    private static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);
    /// <summary>
    /// Differs from the == of Vector2 in two cases: 0 and -0 count as different, and a NaN equals a
    /// NaN with the same bits.
    /// </summary>
    private static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);
}
