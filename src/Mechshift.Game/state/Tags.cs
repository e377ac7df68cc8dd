namespace Mechshift.Game;

/// <summary>Object tags by which the two sides recognise each other.</summary>
public static class Tags
{
    public const string playerTag = "Player";
    public const string enemyTag = "Enemy";
    public const string npcTag = "Npc";
    public const string kickTag = "Kick";
    public const string punchTag = "Punch";
    public const string unTagged = "Untagged";
    public const string enemyBulletTag = "EnemyBullet";
    public const string playerBulletTag = "PlayerBullet";
}
