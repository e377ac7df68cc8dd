using Mechshift.Engine;

namespace Mechshift.Game.Tests.Frontend;

/// <summary>No screen is drawn before it has set itself up: the program draws a scene only once it is
/// <see cref="Scene.ReadyToDraw"/>, and by then the selection screens show the player's state, not the builder's.</summary>
public class FirstFrameTests
{
    [Theory]
    [InlineData(nameof(Scenes.MyPlayerSelection))]
    [InlineData(nameof(Scenes.MyLevelSelection))]
    public void The_first_frame_drawn_shows_the_screen_set_up(string screen)
    {
        using var f = new GameFixture();
        GameManager.EnsureProgressLoaded();
        SaveData.Instance.Coins = 130;
        SaveData.Instance.LevelsUnlocked = 3;
        SceneLoader.Load(screen);
        f.H.Step();
        // Swapped in at the end of that frame: not drawn yet, and indeed not set up.
        Assert.Equal(screen, f.H.Active.Name);
        Assert.False(f.H.Active.ReadyToDraw);
        f.H.Step();
        Assert.True(f.H.Active.ReadyToDraw);

        var texts = f.H.Active.Objects.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<UIText>()).OfType<UIText>()
            .Select(t => t.Text).ToList();
        Assert.Contains("130", texts);
        Assert.DoesNotContain("000", texts);
        if (screen == nameof(Scenes.MyPlayerSelection))
        {
            Assert.Contains($"1 / {Content.CharacterTable.All.Count}", texts);
            Assert.Equal(Content.CharacterTable.All[0].Name, f.Obj("CharacterName").GetComponent<UIText>()!.Text);
        }
        else
        {
            var ls = f.Find<TVK_LevelSelection>();
            Assert.Equal(ls.totalLevels, ls.levelCards.Count);
            Assert.Equal(new[] { "SELECTED", "UNLOCKED", "UNLOCKED", "LOCKED" },
                ls.levelCards.Take(4).Select(c => c.levelStatus!.Text));
        }
    }
}
