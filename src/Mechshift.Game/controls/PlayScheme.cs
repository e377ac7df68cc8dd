using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Applies the control scheme to the gameplay screen. With mouse and keyboard the pointer is captured while play
/// runs with nothing over it (<see cref="PlayLive"/>) and the window has the focus, and released for every panel,
/// pause, menu and focus loss. The on-screen controls step out of view (still pressed by their keys, and by a click
/// where they are) in the mouse-and-keyboard scheme and while the gamepad is in use, leaving the compact key hints;
/// they come back in the touch layout or at the first click. Sits beside the registry, so a transformation that hides
/// the controls does not let the pointer go.
/// </summary>
public sealed class PlayScheme : Behaviour
{
    /// <summary>The layout's group: invisible while the controls are out of view.</summary>
    public UIGroup? controlsView;
    /// <summary>The compact key hints (cool-downs with their keys), shown while the controls are out of view.</summary>
    public SceneObject? keyHints;
    /// <summary>True while play runs with no panel, pause, menu or dialog that needs the pointer (set by the scene).</summary>
    public Func<bool> PlayLive = static () => false;

    /// <summary>Whether this frame asked for the pointer to be captured.</summary>
    public bool WantsCapture { get; private set; }

    protected override void OnFrame() => ApplyView();

    // After the frame's own changes (a pause pressed, a panel opened), so the pointer is let go in the same frame.
    protected override void OnLateFrame()
    {
        WantsCapture = ControlScheme.MouseAndKeyboard && Screen.Focused && PlayLive();
        Input.PointerCaptured = WantsCapture;
        ApplyView();
    }

    protected override void OnDeactivated() => Release();

    protected override void OnDestroyed() => Release();

    private void Release()
    {
        WantsCapture = false;
        Input.PointerCaptured = false;
    }

    private void ApplyView()
    {
        bool hidden = ControlScheme.ControlsHidden;
        if (controlsView != null && controlsView.Invisible != hidden) controlsView.Invisible = hidden;
        // While aiming the first-person gun fills the bottom of the screen: the hints would sit on it.
        bool hints = hidden && !aimNshoot.Aiming;
        if (keyHints != null && keyHints.ActiveSelf != hints) keyHints.SetActive(hints);
    }
}
