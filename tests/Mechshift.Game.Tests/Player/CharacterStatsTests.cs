/*
 * Verifies that a character's ratings scale health, bullet damage, melee damage and search range,
 * from the stat calculation through to a loaded level. The level tests load gameplay with a chosen
 * skin, make sure play has started and step a few frames before reading the player's forms. The
 * other test feeds a saved entry straight to CharacterStats. Save data and the game manager are
 * shared singletons, so each test creates its harness first.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Game.Tests.Level;

namespace Mechshift.Game.Tests.Player;

/// <summary>
/// The expected numbers follow one rule: each rating point away from 60/50/45 changes its scale by
/// 0.008. For VOLT, damage 70 gives 1 + 20 × 0.008 = 1.16, so a bullet does 34.8, rounded to 35,
/// and a melee blow 1160.
/// </summary>
public class CharacterStatsTests
{
    // Character (0-based) → full health, bullet damage, punch and kick damage, target search radius.
    public static TheoryData<int, int, int, int, float> Characters => new()
    {
        { 0, 100, 30, 1000, 40f },   // BLAZE 60/50/45: the tuning's own
        { 1, 92, 35, 1160, 43.2f },  // VOLT 50/70/55
        { 2, 88, 32, 1080, 52.8f },  // VIPER 45/60/85: the least health
        { 3, 116, 31, 1040, 44.8f }, // RANGER 80/55/60
        { 4, 104, 38, 1280, 48f },   // PHANTOM 65/85/70
        { 5, 124, 40, 1320, 52.8f }, // ROYAL 90/90/85
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_characters_stats_scale_its_forms_in_a_level(int character, int health, int bullet, int melee, float range)
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1, skin: character);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(2);
        var p = gc.playerProps[0];
        var robot = p.player!.GetComponent<PlayerManager>()!;
        Assert.Equal((health, bullet), (robot.playerHealth, robot.bulletDamage));
        Assert.Equal(range, robot.targetMaxDetectionRange, 3);
        Assert.Equal(health, robot.GetComponent<PlayerHealthManager>()!.playerHealth);
        Assert.Equal(health, GameManager.Instance.playerHealth);
        // The other forms share the health, so they are measured against the same full health.
        Assert.Equal(health, p.vehicle!.GetComponent<PlayerManager>()!.playerHealth);
        Assert.Equal(health, p.mouse!.GetComponent<PlayerManager>()!.playerHealth);
        // Both melee volumes must carry the scaled damage, since a hit reads it from the volume.
        Assert.All(new[] { robot.punchTrigger!, robot.kickTrigger! }, v => Assert.Equal(melee, MeleeDamage.Of(v)));
        // The pooled bullets carry the scaled damage.
        Assert.All(robot.playerBullets, b => Assert.Equal(bullet, b.GetComponent<BulletManager>()!.giveDamage));
    }

    [Fact]
    public void The_scale_is_bounded_and_a_hand_edited_save_counts_as_the_nearest_end()
    {
        using var h = LevelFixture.Harness();
        // Ratings are limited to 0 to 100 before scaling. Health 999 counts as 100 and gives 1 +
        // 40 × 0.008 = 1.32; damage -50 counts as 0 and gives 1 - 50 × 0.008 = 0.6.
        SaveData.Instance.Players.Add(new PlayerProps { playerName = "X", playerHealth = 999, playerDamage = -50, playerRange = 60 });
        var s = CharacterStats.Of(0);
        Assert.Equal(1.32f, s.HealthScale, 4);
        Assert.Equal(0.6f, s.DamageScale, 4);
        Assert.Equal(1.12f, s.RangeScale, 4);
        // A character the table does not know plays as tuned.
        Assert.Equal(CharacterStats.Baseline, CharacterStats.Of(CharacterTable.Count + 3));
        // Guards the balance of the whole table: a new or retuned character that leaves these
        // bands fails here.
        foreach (var c in CharacterTable.All)
        {
            var t = new CharacterStats(c.Health, c.Damage, c.Range);
            Assert.InRange(t.HealthScale, 0.85f, 1.3f);
            Assert.InRange(t.DamageScale, 1f, 1.35f);
        }
    }

    [Fact]
    public void An_enemy_takes_the_punch_volumes_own_damage()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1, skin: 4);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(3);
        var ai = gc.enemySpawner!.totalEnemies[0].GetComponent<AIManager>()!;
        // One more than PHANTOM's melee damage of 1280, so a scaled hit leaves exactly 1 while the
        // unscaled 1000 would leave 281.
        ai.basicProps.agentHealth = 1281;
        var punch = gc.playerProps[0].player!.GetComponent<PlayerManager>()!.punchTrigger!;
        // Calling the trigger handler directly keeps the punch animation and physics timing out of
        // the result.
        ai.OnTriggerBegin(punch.GetComponent<Collider>()!);
        Assert.Equal(1, ai.basicProps.agentHealth);
    }
}
