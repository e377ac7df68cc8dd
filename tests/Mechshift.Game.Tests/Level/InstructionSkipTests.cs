/*
 * Checks the two-press opening of level 0's mission panel: the first press completes the
 * half-typed text and the second starts play. Each case sends one kind of input and then waits, so
 * that a single press doing both jobs would be caught.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class InstructionSkipTests
{
    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("click")]
    [InlineData("tap")]
    public void A_key_or_a_click_shows_the_whole_mission_and_a_second_press_starts(string how)
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 0);
        var ui = gc.gameplay_UI;
        var text = gc.CurrentLevelProps!.levelInstruction;
        // Under half the text is up after loading, so the equality checked later can only come
        // from the press.
        Assert.True(ui.startInstruction!.Text.Length < text.Length / 2);

        switch (how)
        {
            case "Enter": Press(h, () => Input.SetKey(Key.Enter, true), () => Input.SetKey(Key.Enter, false)); break;
            case "Space": Press(h, () => Input.SetKey(Key.Space, true), () => Input.SetKey(Key.Space, false)); break;
            case "click": Press(h, () => Input.SetMouseButton(MouseButton.Left, true), () => Input.SetMouseButton(MouseButton.Left, false)); break;
            default: h.Click("instructionPanelCard"); break; // a finger on the panel
        }
        Assert.Equal(text, ui.startInstruction.Text);
        Assert.True(ui.startBtn!.ActiveSelf);
        Assert.False(gc.soundProps.typingSFX!.IsPlaying);
        Assert.False(gc.IsPlaying); // the press that skipped did not start too
        // Five idle frames show that the skipping press does not start play late either.
        h.Step(5);
        Assert.False(gc.IsPlaying);

        Press(h, () => Input.SetKey(Key.Enter, true), () => Input.SetKey(Key.Enter, false));
        Assert.True(gc.IsPlaying);
    }

    /// <summary>
    /// Down and up fall in separate frames, so the game sees a held frame and then a release.
    /// </summary>
    private static void Press(Mechshift.Tests.EngineHarness h, Action down, Action up)
    {
        down();
        h.Step();
        up();
        h.Step();
    }
}
