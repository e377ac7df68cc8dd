/*
 * Loads a level twice in one data directory and checks that its navigation mesh is ready before
 * play. The bake counter is read before loading and again before play, so a bake can be placed in
 * one phase or the other.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Game.Tests.Level;

/// <summary>What happens while the gameplay scene loads, so that the first frames of play only play.</summary>
public class PlayStartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_is_navigable_before_play_and_play_does_not_bake(bool instruction)
    {
        using var h = LevelFixture.Harness();
        // The inequality picks a level with a mission text when instruction is true and one
        // without when it is false. Robots or ants are required so that there are agents to check
        // at the end.
        int level = LevelFixture.FirstLevel(l => string.IsNullOrEmpty(l.Instruction) != instruction && l.Robots + l.Ants > 0);
        GameManager.Instance.selectedLevel = level;
        SaveData.Instance.LevelsUnlocked = LevelTable.Count;

        for (int visit = 0; visit < 2; visit++)
        {
            int bakesBefore = NavMesh.BakeCount;
            var op = SceneLoader.LoadAsync(nameof(Scenes.MyGamePlay));
            h.StepUntil(() => op.IsDone, 30f);
            var mesh = h.Active.NavMesh;
            Assert.NotNull(mesh);
            // File names count from one with two digits, so level 0 is kept as Level01.bin.
            Assert.True(File.Exists(Path.Combine(h.DataDir, LevelNavigation.CacheFolder, $"Level{level + 1:00}.bin")));
            // The first visit bakes while loading; the retry reads the mesh back from the data directory.
            Assert.Equal(visit == 0 ? bakesBefore + 1 : bakesBefore, NavMesh.BakeCount);

            int bakes = NavMesh.BakeCount;
            var gc = LevelFixture.Controller(h);
            h.Step(2);
            if (instruction)
            {
                Assert.False(gc.IsPlaying);
                gc.StartPlaying();
            }
            h.Step(30);
            Assert.True(gc.IsPlaying);
            Assert.Equal(bakes, NavMesh.BakeCount);
            // The same object must still be in use, so a mesh swapped in without a bake would fail
            // too.
            Assert.Same(mesh, h.Active.NavMesh);
            var agents = Runtime.FindObjectsOfType<NavAgent>();
            Assert.NotEmpty(agents);
            Assert.All(agents, a => Assert.True(a.IsOnNavMesh, $"{a.SceneObject.Name} is off the mesh"));
        }
    }
}
