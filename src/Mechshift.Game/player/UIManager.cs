using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The scene's registry of the attack buttons. The flags are set by the buttons; the attacks themselves are
/// read from <see cref="MobileControls"/>.</summary>
public sealed class UIManager : Behaviour
{
    private static UIManager? _instance;

    public SceneObject? zoomBtn, jumpBtn, kickBtn, punchBtn, playerFireBtn;
    public UIImage? kickFillBar, pnchFillBar;
    public SceneObject? antFireBtn, antAttackBtn;
    public UIImage? antAttackFillBar;
    public bool isPunch, isKick, isAntSpecialAttack, isAntFire;

    /// <summary>The cached registry, or the first one in the scene.</summary>
    public static UIManager? Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && _instance.SceneObject.Scene is { IsUnloaded: false }) return _instance;
            _instance = Runtime.FindObjectOfType<UIManager>(includeInactive: true);
            return _instance;
        }
    }

    public void Punch() => isPunch = true;
    public void Kick() => isKick = true;
    public void AntSpecialAttack() => isAntSpecialAttack = true;
    public void AntFire() => isAntFire = true;
}
