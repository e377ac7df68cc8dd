/*
 * Ties the lengths of the level, character, stats and medal tables to GameCounts, so a row added
 * to one of them alone fails here.
 */
using Mechshift.Game.Content;

namespace Mechshift.Game.Tests.ContentChecks;

public class TableSizeTests
{
    [Fact]
    public void The_tables_hold_as_many_levels_and_characters_as_a_save_is_checked_against()
    {
        Assert.Equal(GameCounts.Levels, LevelTable.Count);
        Assert.Equal(GameCounts.Characters, CharacterTable.All.Count);
        Assert.Equal(GameCounts.Characters, CharacterStats.Table.Count);
        Assert.Equal(GameCounts.Levels, EventTable.Medals.Count);
    }
}
