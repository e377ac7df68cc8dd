namespace Mechshift.Game;

/// <summary>Where the player wants the action buttons: true puts them on the right and the joystick on the left
/// (the default), false mirrors the layout.</summary>
public static class ControlSide
{
    /// <summary>Reads the control-side setting when a layout is built (the saved setting; tests may swap it).</summary>
    public static Func<bool> IsRightControls = () => SaveData.Instance.isRightControls;
}
