using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Plays the landing nova once each time the character comes down on the ground (and once at the start).</summary>
public sealed class NovaEffect : Behaviour
{
    public TPCharacter? _character;
    public ParticleEffect? NovaBlast;
    public bool canBlast;

    protected override void OnStart() => _character = GetComponent<TPCharacter>();

    protected override void OnFrame()
    {
        if (_character == null) return;
        if (_character.m_IsGrounded)
        {
            if (canBlast) return;
            Fx.Play(NovaBlast);
            canBlast = true;
        }
        else
        {
            canBlast = false;
        }
    }
}
