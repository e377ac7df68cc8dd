namespace Mechshift.Game;

/// <summary>How a control button turns presses into <see cref="UIButtons.isInput"/> and
/// <see cref="UIButtons.floatingInput"/>.</summary>
public enum PressType
{
    /// <summary>One pulse per press (held while the finger is down when the object has no button widget).</summary>
    ShortPress = 0,
    /// <summary>Each press flips the value; releasing changes nothing.</summary>
    Toggle = 1,
    /// <summary>A 0..1 value that ramps while held (or follows a slider); the boolean is set while held.</summary>
    FloatInput = 2,
}
