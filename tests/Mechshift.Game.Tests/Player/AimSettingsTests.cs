using Mechshift.Engine;
using Mechshift.Game.Tests.Level;

namespace Mechshift.Game.Tests.Player;

/// <summary>The aim-mode setting in the real gameplay scene: toggle (the default) latches on a press, hold aims only
/// while the zoom key is down.</summary>
public class AimSettingsTests
{
    private static void Press(Mechshift.Tests.EngineHarness h, bool down) { Input.SetKey(Key.Z, down); h.Step(3); }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Zoom_key_aims_by_the_chosen_mode(bool toggle)
    {
        using var h = LevelFixture.Harness();
        GameSettings.AimToggle = toggle;
        var gc = LevelFixture.LoadGameplay(h, 1);
        h.Step();
        if (!gc.IsPlaying) gc.StartPlaying();
        h.StepSeconds(0.5f);
        Assert.False(aimNshoot.Aiming);

        Press(h, true);
        Assert.True(aimNshoot.Aiming);
        Press(h, false);
        Assert.Equal(toggle, aimNshoot.Aiming);
        if (toggle)
        {
            Press(h, true);
            Press(h, false);
            Assert.False(aimNshoot.Aiming);
        }
        GameSettings.AimModeOption.Reset();
    }
}
