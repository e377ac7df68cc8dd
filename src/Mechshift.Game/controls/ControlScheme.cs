using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>How the player plays: with the mouse and keyboard (pointer captured, mouse look, movement relative to
/// the camera) or with the on-screen touch layout. The gamepad works in either.</summary>
public enum ControlSchemeKind { MouseAndKeyboard = 0, Touch = 1 }

/// <summary>
/// The control scheme in effect: the "CONTROL SCHEME" setting, unless something that plays with on-screen fingers
/// (the autoplay bot, the menu's demo) overrides it for as long as it plays.
/// </summary>
public static class ControlScheme
{
    /// <summary>Set while a bot plays with the touch layout; null leaves the player's setting in force.</summary>
    public static ControlSchemeKind? Override { get; set; }

    public static ControlSchemeKind Current => Override ?? (ControlSchemeKind)GameSettings.ControlSchemeOption.Index;

    public static bool MouseAndKeyboard => Current == ControlSchemeKind.MouseAndKeyboard;

    /// <summary>The last deliberate input came from a connected gamepad.</summary>
    public static bool GamepadInUse => Input.GamepadConnected && Input.LastDevice == InputDevice.Gamepad;

    /// <summary>Movement and look are relative to the camera (mouse and keyboard, or the gamepad in use); otherwise
    /// they are relative to the body, as the touch layout has them.</summary>
    public static bool CameraRelative => MouseAndKeyboard || GamepadInUse && Override == null;

    /// <summary>The on-screen controls step out of view (their compact key hints stay).</summary>
    public static bool ControlsHidden => CameraRelative;
}
