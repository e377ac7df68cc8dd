/*
 * Loads the gameplay scene through LevelFixture and checks what it holds once it is up: targets,
 * enemies, labels, the player's place and the level objects that remain. The theory swaps the
 * static GamePlayScene.ArenaBuilderFactory for one that returns a RecordingBuilder, which notes
 * the requested name and hands the work to PropArenaBuilder. That factory outlives a single test,
 * so it is saved before the swap and put back in the finally block.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class SceneSmokeTests
{
    [Fact]
    public void Gameplay_scene_sets_up_the_chosen_level_and_character()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1, skin: 2);
        Assert.Equal(0, Runtime.HookErrorCount);
        Assert.True(gc.IsPlaying);
        var def = Content.LevelTable.Get(1);
        Assert.Equal(def.Robots + def.Ants + def.Tanks, gc.totalTargets);
        Assert.Equal(gc.totalTargets, gc.enemySpawner!.totalEnemies.Count);
        // Level index 1 is shown to the player as 2, and its scene object is Level02.
        Assert.Equal("2", gc.gameplay_UI.gameLevel!.Text);
        var player = gc.playerProps[0].player!;
        Assert.True(player.ActiveSelf);
        Assert.Equal(gc.gameplay_Level_Props[1].spawnPoint!.Position, player.Transform.Position);
        Assert.False(gc.gameplay_UI.levelTime!.Transform.Parent!.SceneObject.ActiveSelf);
        // Only the level in play is left.
        Assert.Null(h.Active.Find("Level01", includeInactive: true));
        Assert.NotNull(h.Active.Find("Level02"));
    }

    private sealed class RecordingBuilder : Content.Levels.IArenaBuilder
    {
        public readonly List<string> Built = new();

        public LevelContent Build(string name, Content.Levels.ArenaPlan plan, System.Numerics.Vector3 origin)
        {
            Built.Add(name);
            return new Content.Levels.PropArenaBuilder().Build(name, plan, origin);
        }
    }

    /// <summary>
    /// The selected level is a zero-based index, so 4 gives Level05. The debug level counts from
    /// one and wins when it is set, so 0 with 7 gives Level07.
    /// </summary>
    [Theory]
    [InlineData(4, null, "Level05")]
    [InlineData(0, 7, "Level07")]
    public void Only_the_level_in_play_is_built(int selected, int? debugLevel, string expected)
    {
        using var h = LevelFixture.Harness();
        var recorder = new RecordingBuilder();
        var factory = Content.GamePlayScene.ArenaBuilderFactory;
        Content.GamePlayScene.ArenaBuilderFactory = () => recorder;
        try
        {
            LaunchOptions.Level = debugLevel;
            var gc = LevelFixture.LoadGameplay(h, selected);
            // Comparing the whole list also fails when a second arena is built or the same one is
            // built twice.
            Assert.Equal(new[] { expected }, recorder.Built);
            if (!gc.IsPlaying) gc.StartPlaying();
            h.Step(1);
            Assert.Equal(0, Runtime.HookErrorCount);
            var kept = Assert.Single(h.Active.Roots, o => o.Name.StartsWith("Level", StringComparison.Ordinal));
            Assert.Equal(expected, kept.Name);
            Assert.NotNull(kept.GetComponent<LevelContent>());
            Assert.Equal(gc.CurrentLevelProps!.spawnPoint!.Position, gc.playerProps[0].player!.Transform.Position);
        }
        finally
        {
            Content.GamePlayScene.ArenaBuilderFactory = factory;
        }
    }
}
