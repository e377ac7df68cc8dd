/*
 * Works the rebinding panel as a player would: click a cell, press an input, then compare the cell
 * text with ControlBindings and the stored settings. A click on a cell starts a capture, seen both
 * on the panel and in the static ControlBindings.Capturing, and an accepted or cancelling input
 * ends it. Each test resets the bindings before building or loading anything, since they outlive
 * the harness. The other tests load the controls test scene, and a settings file written by hand.
 */
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Controls;

public class ControlsPanelTests
{
    /// <summary>
    /// Press and release each need a frame of their own. Without the step between them the key
    /// would be up again before any frame saw it down.
    /// </summary>
    private static void Tap(EngineHarness h, Key k)
    {
        Input.SetKey(k, true); h.Step();
        Input.SetKey(k, false); h.Step();
    }

    /// <summary>
    /// The label is a separate object named after its cell, so "FireKey" is read from
    /// "FireKeyText".
    /// </summary>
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
        // G belongs to Kick, so accepting it hands Fire's old E to Kick and the status names the
        // action that lost its key.
        Tap(h, Key.G);
        Assert.False(panel.IsCapturing);
        Assert.False(ControlBindings.Capturing);
        Assert.Equal("G", Cell(h, "FireKey"));
        Assert.Equal("E", Cell(h, "KickKey"));
        Assert.Contains("was used by Kick", panel.Status);
        // The new key is in the settings as soon as the capture ends, with no separate save.
        Assert.Equal("G", Settings.GetString("Controls.Fire.Key"));

        // Escape cancels for other actions; Pause takes it.
        h.Click("JumpKey");
        Tap(h, Key.Escape);
        Assert.False(panel.IsCapturing);
        Assert.Equal("Space", Cell(h, "JumpKey"));
        // Pause is moved to P first. Otherwise a cancelled capture would also leave "Esc" in the
        // cell, and the check below could not tell the two apart.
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
        // Reset has to undo both halves of the swap, Fire and Kick, and the pad button of Jump as
        // well.
        Assert.Equal("E", Cell(h, "FireKey"));
        Assert.Equal("G", Cell(h, "KickKey"));
        Assert.Equal(PadButton.South, ControlBindings.Get(ControlAction.Jump).Pad);

        // Closes the panel in the middle of a capture. The static flag has to be cleared with it,
        // or it would stay set with no panel left to end it.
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
        // Scenes are registered first, so that Load can find this one by name.
        GameBoot.RegisterScenes();
        SceneLoader.Load("ControlsTest");
        h.Step(3);
        // Catches exceptions the engine counted during the first frames, which would not fail the
        // test by themselves.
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

    [Fact]
    public void Mouse_buttons_bind_in_the_panel_swap_when_taken_and_round_trip_through_the_settings_file()
    {
        using var h = new EngineHarness();
        ControlBindings.ResetForTests();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var panel = ControlsPanel.Build(canvas.Transform);
        h.StepSeconds(0.3f);
        Assert.Equal("Left mouse", Cell(h, "FireMouse"));
        Assert.Equal("Right mouse", Cell(h, "ZoomMouse"));
        Assert.Equal("-", Cell(h, "PunchMouse"));

        // Click the cell with the mouse; the next button pressed is the binding, not another click on the panel.
        var punchCell = h.Active.Find("PunchMouse")!.GetComponent<UIRect>()!.WorldRect.Center;
        Input.MovePointer(punchCell);
        // A full left click opens the capture. Neither its press nor its release may be taken as
        // the new binding, hence the check that the panel is still waiting.
        Input.SetMouseButton(MouseButton.Left, true); h.Step();
        Input.SetMouseButton(MouseButton.Left, false); h.Step();
        Assert.True(panel.IsCapturing);
        // The pointer rests on another cell while the button is pressed, so a press that leaked
        // through could open a capture there.
        Input.MovePointer(h.Active.Find("JumpMouse")!.GetComponent<UIRect>()!.WorldRect.Center);
        Input.SetMouseButton(MouseButton.Middle, true); h.Step();
        Input.SetMouseButton(MouseButton.Middle, false); h.Step(2);
        Assert.False(panel.IsCapturing);
        Assert.Equal("Middle mouse", Cell(h, "PunchMouse"));
        // Taking a button another action has swaps them.
        h.Click("PunchMouse");
        // Left is Fire's button and Punch holds Middle by now, so the two change places.
        Input.SetMouseButton(MouseButton.Left, true); h.Step();
        Input.SetMouseButton(MouseButton.Left, false); h.Step(2);
        Assert.Equal("Left mouse", Cell(h, "PunchMouse"));
        Assert.Equal("Middle mouse", Cell(h, "FireMouse"));
        Assert.Contains("was used by Fire", panel.Status);
        // Delete clears a mouse cell.
        h.Click("ZoomMouse");
        Tap(h, Key.Delete);
        Assert.Equal("-", Cell(h, "ZoomMouse"));

        // As after a restart: the file holds them next to the keys.
        Assert.Equal("Left", Settings.GetString("Controls.Punch.Mouse"));
        Settings.Open(Settings.FilePath);
        ControlBindings.Reload();
        Assert.Equal(MouseButton.Left, ControlBindings.Get(ControlAction.Punch).Mouse);
        Assert.Equal(MouseButton.Middle, ControlBindings.Get(ControlAction.Fire).Mouse);
        // A cleared button has to be stored as cleared. If it were merely missing from the file,
        // Zoom would get its default Right back.
        Assert.Null(ControlBindings.Get(ControlAction.Zoom).Mouse);
        // Changing the mouse button leaves the key of the same action alone.
        Assert.Equal(Key.F, ControlBindings.Get(ControlAction.Punch).Key);
    }

    [Fact]
    public void A_settings_file_from_before_mouse_bindings_keeps_its_keys_and_gets_the_default_mouse_buttons()
    {
        using var h = new EngineHarness();
        ControlBindings.ResetForTests();
        // Writing the file directly goes around the swap logic, which allows a state the panel
        // cannot produce: Jump and Kick both claim Left. Fire and Zoom have no mouse entry at all.
        File.WriteAllText(Settings.FilePath, """
            { "Controls.Fire.Key": "G", "Controls.Fire.Pad": "RightTrigger", "Controls.Kick.Key": "E", "Controls.Kick.Pad": "East",
              "Controls.Jump.Mouse": "Left", "Controls.Kick.Mouse": "Left" }
            """);
        Settings.Open(Settings.FilePath);
        ControlBindings.Reload();
        Assert.Equal(Key.G, ControlBindings.Get(ControlAction.Fire).Key);
        Assert.Equal(Key.E, ControlBindings.Get(ControlAction.Kick).Key);
        // Fire gets its default Left although Jump and Kick name that button explicitly; those two
        // end up with none.
        Assert.Equal(MouseButton.Left, ControlBindings.Get(ControlAction.Fire).Mouse);
        Assert.Equal(MouseButton.Right, ControlBindings.Get(ControlAction.Zoom).Mouse);
        // A hand-edited file giving one button to several actions keeps it for the first only.
        Assert.Null(ControlBindings.Get(ControlAction.Jump).Mouse);
        Assert.Null(ControlBindings.Get(ControlAction.Kick).Mouse);
    }
}
