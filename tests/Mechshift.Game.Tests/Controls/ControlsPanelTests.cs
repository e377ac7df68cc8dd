using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Controls;

public class ControlsPanelTests
{
    private static void Tap(EngineHarness h, Key k)
    {
        Input.SetKey(k, true); h.Step();
        Input.SetKey(k, false); h.Step();
    }

    private static string Cell(EngineHarness h, string name) => h.Active.Find(name + "Text")!.GetComponent<UIText>()!.Text;

    [Fact]
    public void Click_an_entry_then_press_a_key_rebinds_warns_on_a_swap_and_reset_restores()
    {
        using var h = new EngineHarness();
        ControlBindings.ResetForTests();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var panel = ControlsPanel.Build(canvas.Transform);
        h.StepSeconds(0.3f);
        Assert.Equal("E", Cell(h, "FireKey"));

        h.Click("FireKey");
        Assert.True(panel.IsCapturing);
        Assert.True(ControlBindings.Capturing);
        Assert.Equal("...", Cell(h, "FireKey"));
        Tap(h, Key.W);
        Assert.True(panel.IsCapturing); // refused, still waiting
        Assert.Contains("moves the robot", panel.Status);
        Tap(h, Key.G);
        Assert.False(panel.IsCapturing);
        Assert.False(ControlBindings.Capturing);
        Assert.Equal("G", Cell(h, "FireKey"));
        Assert.Equal("E", Cell(h, "KickKey"));
        Assert.Contains("was used by Kick", panel.Status);
        Assert.Equal("G", Settings.GetString("Controls.Fire.Key"));

        // Escape cancels for other actions; Pause takes it.
        h.Click("JumpKey");
        Tap(h, Key.Escape);
        Assert.False(panel.IsCapturing);
        Assert.Equal("Space", Cell(h, "JumpKey"));
        h.Click("PauseKey");
        Tap(h, Key.P);
        Assert.Equal("P", Cell(h, "PauseKey"));
        h.Click("PauseKey");
        Tap(h, Key.Escape);
        Assert.Equal("Esc", Cell(h, "PauseKey"));

        // Pad buttons rebind the same way.
        h.Click("JumpPad");
        Input.SetPadButton(PadButton.RightShoulder, true); h.Step();
        Input.SetPadButton(PadButton.RightShoulder, false); h.Step();
        Assert.Equal(PadButton.RightShoulder, ControlBindings.Get(ControlAction.Jump).Pad);

        h.Click("ResetControls");
        Assert.Equal("E", Cell(h, "FireKey"));
        Assert.Equal("G", Cell(h, "KickKey"));
        Assert.Equal(PadButton.South, ControlBindings.Get(ControlAction.Jump).Pad);

        h.Click("FireKey");
        h.Click("CloseControls");
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(ControlBindings.Capturing);
        ControlBindings.ResetForTests();
    }

    [Fact]
    public void The_controls_test_scene_builds_and_its_keys_drive_the_registry()
    {
        using var h = new EngineHarness();
        GameState.ResetForTests();
        ControlBindings.ResetForTests();
        GameBoot.RegisterScenes();
        SceneLoader.Load("ControlsTest");
        h.Step(3);
        Assert.Equal(0, Runtime.HookErrorCount);
        var reg = MobileControls.Instance!;
        Input.SetKey(Key.E, true); h.Step(2);
        Assert.True(reg.isFire);
        Assert.True(h.Logged("Fire"));
        Assert.Equal("true", h.Active.Find("Value_isFire")!.GetComponent<UIText>()!.Text);
        Input.SetKey(Key.E, false); h.Step();
        Assert.Equal("false", h.Active.Find("Value_isFire")!.GetComponent<UIText>()!.Text);
        h.Click("OpenControls");
        Assert.True(h.Active.Find("controlsPanel")!.ActiveSelf);
        ControlBindings.ResetForTests();
        GameState.ResetForTests();
    }
}
