using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Drives <see cref="TPCharacter"/> from the touch registry at physics steps, strafing while aiming. It also holds
/// <see cref="Col"/>, the form's melee hit colliders that <see cref="AnimationBahaviour"/> switches.
/// </summary>
public sealed class TPUserControl : Behaviour
{
    public TPCharacter? m_Character;
    public Vector3 m_Move;
    /// <summary>A jump pressed in any frame, held until the next physics step uses it.</summary>
    public bool m_Jump;
    public float h, v;
    /// <summary>Melee hit colliders, switched by the melee states' hooks.</summary>
    public Collider[] Col = Array.Empty<Collider>();

    protected override void OnStart() => m_Character = GetComponent<TPCharacter>();

    protected override void OnFrame()
    {
        var controls = MobileControls.Instance;
        if (controls != null && !m_Jump) m_Jump = controls.isJump;
    }

    protected override void OnPhysicsStep()
    {
        var controls = MobileControls.Instance;
        if (controls == null || m_Character == null) return;
        h = controls._Horizontal;
        v = controls._Vertical;
        bool crouch = PlayInput.IsHeld(ControlAction.Crouch);
        m_Move = v * Transform.Forward + h * Transform.Right;
        if (aimNshoot.Aiming)
        {
            m_Character.ResetAnimator();
            m_Character.StrafeMotion(h, v);
        }
        else
        {
            m_Character.Move(m_Move, crouch, m_Jump);
        }
        m_Jump = false;
    }
}
