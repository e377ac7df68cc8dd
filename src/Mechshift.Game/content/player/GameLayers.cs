namespace Mechshift.Game.Content.Player;

/// <summary>The physics layers of the player's side and of the targets it shoots at.</summary>
public static class GameLayers
{
    /// <summary>Level geometry and anything not placed on another layer.</summary>
    public const int Default = 0;
    /// <summary>The player's forms.</summary>
    public const int Player = 8;
    /// <summary>The player's projectiles: they pass through the player and each other.</summary>
    public const int PlayerBullet = 9;
    /// <summary>Enemies: what the player's target search and aim ray look for.</summary>
    public const int Enemy = 10;

    public static int Bit(int layer) => 1 << layer;

    /// <summary>Sets the collision rules of these layers (idempotent).</summary>
    public static void Configure()
    {
        Mechshift.Engine.Physics.IgnoreLayerCollision(Player, PlayerBullet);
        Mechshift.Engine.Physics.IgnoreLayerCollision(PlayerBullet, PlayerBullet);
    }
}
