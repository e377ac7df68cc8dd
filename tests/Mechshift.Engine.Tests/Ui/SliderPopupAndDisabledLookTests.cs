/*
 * Builds small canvases in code, feeds virtual pointers and keys to the UI, and checks sliders,
 * buttons and popups after stepping frames. Each test creates its harness first and keeps it alive
 * to the end, then assembles objects and steps once before fetching the event system. A pointer or
 * key change is seen only by a later step, so each one made here is followed by stepping. Pointer
 * numbers take 960, 540 as the centre of the canvas.
 */
using System.Numerics;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Ui;

public class SliderPopupAndDisabledLookTests
{
    /// <summary>
    /// Stretches the root rect over the whole canvas, so child anchors count as fractions of it. A
    /// higher order puts one canvas over another, as the popup test does with 100 over 0.
    /// </summary>
    private static SceneObject Canvas(string name = "Canvas", int order = 0)
    {
        var canvas = new SceneObject(name);
        canvas.AddComponent<UICanvas>(c => c.SortOrder = order);
        canvas.AddComponent<UIRect>().Stretch();
        return canvas;
    }

    [Fact]
    public void Slider_follows_press_and_drag_clamps_and_rounds()
    {
        using var h = new EngineHarness();
        var canvas = Canvas();
        var track = new SceneObject("Track", canvas.Transform);
        track.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 1000, 40); // x 460..1460
        track.AddComponent<UIImage>();
        var fillObj = new SceneObject("Fill", track.Transform);
        fillObj.AddComponent<UIRect>().Stretch();
        // With raycasts off, the fill lying over the track cannot take the press, which must land
        // on the track's own image.
        var fill = fillObj.AddComponent<UIImage>(i => i.RaycastTarget = false);
        var handle = new SceneObject("Handle", track.Transform).AddComponent<UIRect>();
        var values = new List<float>();
        var s = track.AddComponent<UISlider>(x => { x.MinValue = 0; x.MaxValue = 10; x.Fill = fill; x.Handle = handle; });
        s.ValueChanged += values.Add;
        h.Step();
        var es = UIEventSystem.Instance!;
        // 250 of the track's 1000 units is a quarter, so the range 0 to 10 gives 2.5, and both
        // fill and handle sit at 0.25.
        es.SetVirtualPointer(2, new Vector2(460 + 250, 540), true); h.Step();
        Assert.Equal(2.5f, s.Value, 3);
        Assert.Equal(0.25f, fill.FillAmount, 3);
        Assert.Equal(0.25f, handle.AnchorMin.X, 3);
        // The same pointer id stays down, which makes these moves a drag: 700 of 1000 gives 7,
        // then 2000 lies past the right end at 1460 and clamps to 10. Releasing at the same spot
        // adds no further change.
        es.SetVirtualPointer(2, new Vector2(460 + 700, 540), true); h.Step();
        es.SetVirtualPointer(2, new Vector2(2000, 540), true); h.Step();
        es.SetVirtualPointer(2, new Vector2(2000, 540), false); h.Step();
        Assert.Equal(10f, s.Value);
        s.WholeNumbers = true;
        s.Value = 3.4f;
        Assert.Equal(3f, s.Value);
        // Clamps -5 to the minimum of 0 without raising ValueChanged, so the list below ends at
        // the rounded 3.
        s.SetValueWithoutNotify(-5);
        Assert.Equal(0f, s.Value);
        Assert.Equal(new[] { 2.5f, 7f, 10f, 3f }, values.Select(v => MathF.Round(v, 3)).ToArray());

        s.Interactable = false;
        h.Step();
        Assert.Equal(0.4f, fill.Tint.A, 3);
        // This press is mid-track and would give 5 on a working slider, so a value still at 0
        // shows that it was ignored.
        es.SetVirtualPointer(2, new Vector2(960, 540), true); h.Step();
        es.ReleaseVirtualPointer(2); h.Step();
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Disabled_buttons_dim_with_their_children_and_recover_and_keep_a_scale_given_by_others()
    {
        using var h = new EngineHarness();
        var canvas = Canvas();
        var b = new SceneObject("Card", canvas.Transform);
        b.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 300, 300);
        var img = b.AddComponent<UIImage>();
        // The label is a child of the card that carries the button, so dimming has to reach down
        // the hierarchy as well as the card's own image.
        var label = new SceneObject("Label", b.Transform).AddComponent<UIText>();
        label.SceneObject.AddComponent<UIRect>().Stretch();
        var button = b.AddComponent<UIButton>();
        h.Step();
        button.Interactable = false;
        h.Step();
        Assert.Equal((0.4f, 0.4f), (img.Tint.A, label.Tint.A));
        button.Interactable = true;
        h.Step();
        Assert.Equal((1f, 1f), (img.Tint.A, label.Tint.A));

        // A layout's scale (a selected card) survives the button's press animation.
        b.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        // Idle frames with no press: a button that wrote its own rest scale each frame would pull
        // the card back to 1 here.
        h.Step(3);
        Assert.Equal(1.2f, b.Transform.LocalScale.X, 4);
        var es = UIEventSystem.Instance!;
        es.SetVirtualPointer(3, new Vector2(960, 540), true);
        // The press shrinks the scale it finds by 5 percent, 1.2 to 1.14, and 0.3 s lets that
        // animation settle before the check.
        h.StepSeconds(0.3f);
        Assert.Equal(1.2f * 0.95f, b.Transform.LocalScale.X, 2);
        es.SetVirtualPointer(3, new Vector2(960, 540), false);
        h.StepSeconds(0.3f);
        Assert.Equal(1.2f, b.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void An_open_popup_blocks_the_panel_below_and_escape_closes_it()
    {
        using var h = new EngineHarness();
        var screen = Canvas("Screen");
        var below = new SceneObject("Below", screen.Transform);
        // Its middle is 300 from the centre, beyond the popup's half height of 150, so the popup
        // itself does not cover it and only the dimmer can stop a press there.
        below.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 300, 400, 100);
        below.AddComponent<UIImage>();
        var belowBtn = below.AddComponent<UIButton>();
        var layerObj = Canvas("Popups", 100);
        var layer = layerObj.AddComponent<UIPopupLayer>();
        var popup = new SceneObject("Popup", layerObj.Transform);
        popup.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 600, 300);
        popup.AddComponent<UIGroup>();
        var msg = new SceneObject("Message", popup.Transform).AddComponent<UIText>(t => t.Text = "NOT ENOUGH COINS");
        msg.SceneObject.AddComponent<UIRect>().Stretch();
        var ok = new SceneObject("Ok", popup.Transform);
        ok.AddComponent<UIRect>().At(0.5f, 1f, 0, -60, 200, 80);
        ok.AddComponent<UIImage>();
        // Close is handed the button, not the popup, and has to find the popup that encloses it.
        ok.AddComponent<UIButton>().AddListener(() => UIPopupLayer.Close(ok));
        // Both objects start inactive, so opening the message must activate its holder too.
        popup.SetActive(false);
        msg.SceneObject.SetActive(false);
        h.Step();
        Assert.False(layer.Dimmer.ActiveSelf);
        h.Click("Below");
        Assert.Equal(1, belowBtn.ClickCount);

        // Showing the message opens the popup that holds it, with the dimmer under it.
        UIPopupLayer.Open(msg.SceneObject);
        h.Step();
        Assert.True(popup.ActiveInHierarchy && msg.SceneObject.ActiveInHierarchy && layer.Dimmer.ActiveSelf);
        // One sibling place lower draws the dimmer directly beneath the popup.
        Assert.Equal(popup.Transform.SiblingIndex - 1, layer.Dimmer.Transform.SiblingIndex);
        Assert.True(UIPopupLayer.BlocksEscape());
        var es = UIEventSystem.Instance!;
        var belowPos = below.GetComponent<UIRect>()!.WorldRect.Center;
        es.SetVirtualPointer(5, belowPos, true); h.Step();
        // A completed click at the covered button's centre would raise its count to 2.
        es.SetVirtualPointer(5, belowPos, false); h.Step();
        Assert.Equal(1, belowBtn.ClickCount);
        h.StepSeconds(0.2f);
        Assert.Equal(1f, popup.Transform.LocalScale.X, 3);
        Assert.Equal(1f, popup.GetComponent<UIGroup>()!.Alpha, 3);
        h.Click("Ok");
        Assert.False(popup.ActiveSelf);
        // The popup is already inactive when Click returns; the dimmer gets one more frame before
        // it is checked.
        h.Step();
        Assert.False(layer.Dimmer.ActiveSelf);

        SceneObject? closed = null;
        layer.ClosedByEscape += p => closed = p;
        UIPopupLayer.Open(popup);
        h.Step();
        // The key has to be down during a step to be noticed, and is let go afterwards so it does
        // not stay held.
        Input.SetKey(Key.Escape, true);
        h.Step();
        Input.SetKey(Key.Escape, false);
        Assert.Same(popup, closed);
        Assert.False(popup.ActiveSelf);
    }
}
