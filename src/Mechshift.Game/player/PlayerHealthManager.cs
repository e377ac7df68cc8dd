using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>A bare health counter that enemy melee blows lower; its object goes inactive at 0. It is not the shared
/// player health of <see cref="PlayerManager"/>.</summary>
public sealed class PlayerHealthManager : Behaviour
{
    public int playerHealth;

    public void GetDamage(int damageValue)
    {
        playerHealth -= damageValue;
        if (playerHealth <= 0) SceneObject.SetActive(false);
    }
}
