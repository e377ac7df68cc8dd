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
        Assert.Equal("2", gc.gameplay_UI.gameLevel!.Text);
        var player = gc.playerProps[0].player!;
        Assert.True(player.ActiveSelf);
        Assert.Equal(gc.gameplay_Level_Props[1].spawnPoint!.Position, player.Transform.Position);
        Assert.False(gc.gameplay_UI.levelTime!.Transform.Parent!.SceneObject.ActiveSelf);
        // Only the level in play is left.
        Assert.Null(h.Active.Find("Level01", includeInactive: true));
        Assert.NotNull(h.Active.Find("Level02"));
    }
}
