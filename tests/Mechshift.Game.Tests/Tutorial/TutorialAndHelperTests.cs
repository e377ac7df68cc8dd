/*
 * Checks the tutorial's message sequence and three small scene components that rotate an object,
 * reset scrolled content and face a point. Tests build objects in an EngineHarness, or load a
 * scene through GameFixture, then step frames and read the state back. Time advances only through
 * those steps, so the three-second message pause is a matter of counted frames. A step also comes
 * before the first checks because components store their starting values or open their first
 * message by then.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Tutorial;

public class TutorialAndHelperTests
{
    /// <summary>
    /// Panel and messages are switched off before the component is added, so whatever is active
    /// later was opened by GameTutorial. A harness must already exist, as the objects are created
    /// in its engine.
    /// </summary>
    private static (GameTutorial t, SceneObject panel, SceneObject[] msgs) Tutorial(int n)
    {
        var panel = new SceneObject("MsgPanel");
        var msgs = Enumerable.Range(1, n).Select(i => new SceneObject("Msg" + i)).ToArray();
        foreach (var m in msgs) m.SetActive(false);
        panel.SetActive(false);
        var t = new SceneObject("Tutorial").AddComponent<GameTutorial>(g => { g.MsgPanel = panel; g.Instruction = msgs; });
        return (t, panel, msgs);
    }

    /// <summary>
    /// Gives one digit per message in order, so "010" says both that the second is open and that no
    /// other is.
    /// </summary>
    private static string Open(SceneObject[] msgs) =>
        string.Concat(msgs.Select(m => m.ActiveSelf ? "1" : "0"));

    [Fact]
    public void Messages_open_one_at_a_time_three_seconds_after_their_step_is_reported()
    {
        using var h = new EngineHarness();
        var (t, panel, msgs) = Tutorial(3);
        h.Step();
        Assert.Equal(("100", true, 1, true), (Open(msgs), panel.ActiveSelf, t.x, t.nextMsg));
        t.ShowInstruction(2); // not the open message
        Assert.Equal(("100", 1), (Open(msgs), t.x));

        // An unusual scale, so that the 1 expected below proves that reporting the step sets it
        // back.
        Time.Scale = 0.8f;
        t.ShowInstruction(1);
        // The expected number x moves to 2 at once, while nextMsg stays false until message 2
        // really opens.
        Assert.Equal(("000", false, 2, false, 1f), (Open(msgs), panel.ActiveSelf, t.x, t.nextMsg, Time.Scale));
        t.ShowInstruction(1); // during the pause
        // If this were accepted, message 2 would be passed before the player had seen it.
        t.ShowInstruction(2); // too early: no message is open
        // Brackets the pause: 174 frames are 2.9 s, still closed, and 12 more make 3.1 s, just
        // past the three seconds.
        h.StepSeconds(2.9f);
        Assert.Equal("000", Open(msgs));
        h.StepSeconds(0.2f);
        Assert.Equal(("010", true, true), (Open(msgs), panel.ActiveSelf, t.nextMsg));

        t.ShowInstruction(2);
        h.StepSeconds(3.1f);
        Assert.Equal("001", Open(msgs));
        t.ShowInstruction(3);
        // Waits well beyond the pause to show that nothing opens after the last message.
        h.StepSeconds(5f);
        Assert.Equal(("000", false, false), (Open(msgs), panel.ActiveSelf, t.nextMsg));
    }

    [Fact]
    public void The_tutorial_test_scene_steps_through_its_five_messages_from_the_keys()
    {
        using var f = new GameFixture();
        f.Load("TutorialTest");
        var t = f.Find<GameTutorial>();
        Key[] keys = { Key.W, Key.Space, Key.J, Key.K, Key.F };
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.True(f.Active("Instruction" + (i + 1)));
            // The key is held for exactly one frame and released before the wait, so it cannot
            // count towards the next message.
            Input.SetKey(keys[i], true); f.H.Step(); Input.SetKey(keys[i], false);
            Assert.False(f.Active("Instruction" + (i + 1)));
            f.H.StepSeconds(3.1f);
        }
        Assert.False(f.Active("MsgPanel"));
        // x starts at 1 and rises once per message, so five completed messages leave it at 6.
        Assert.Equal(6, t.x);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Theory]
    [InlineData(Axis.Y, 90f, 1f, 90f)]
    [InlineData(Axis.Y, 90f, 4.5f, 45f)]   // wraps past a full turn
    [InlineData(Axis.X, 30f, 1f, 30f)]
    [InlineData(Axis.Z, -90f, 1f, -90f)]   // a negative speed counts down from 0
    public void Rotator_turns_one_axis_and_keeps_the_other_two(Axis axis, float speed, float seconds, float expected)
    {
        using var h = new EngineHarness();
        var o = h.Object("Model");
        o.Transform.LocalEulerAngles = new Vector3(10, 20, 5);
        var r = o.AddComponent<ObjectRotator>(x => { x.RotateAxis = axis; x.RotarSpeed = speed; });
        h.Step(); // the first frame stores the angles (and turns one frame's worth)
        var start = r.rotateDegree;
        h.StepSeconds(seconds);
        // Measured from the angle after the first frame, which has already turned a little. For 90
        // degrees a second over 4.5 s the turn is 405, which wraps to 45.
        Assert.Equal((start + speed * seconds) % 360f, r.rotateDegree, 2);
        // Checks the test data, not the component. The C# remainder keeps the sign of its left
        // side, so -90 stays -90 and does not become 270.
        Assert.Equal(expected, (speed * seconds) % 360f, 3);
        var e = new Vector3(10, 20, 5);
        // Rebuilds the rotation with only the turned axis replaced, then compares rotations,
        // because different Euler angles can describe the same one.
        var q = axis switch
        {
            Axis.Y => Mathx.Euler(e.X, r.rotateDegree, e.Z),
            Axis.Z => Mathx.Euler(e.X, e.Y, r.rotateDegree),
            _ => Mathx.Euler(r.rotateDegree, e.Y, e.Z),
        };
        Assert.True(Mathx.Angle(q, o.Transform.LocalRotation) < 0.01f);
        Assert.InRange(r.rotateDegree, speed < 0 ? -360f : 0f, speed < 0 ? 0f : 360f);
    }

    [Fact]
    public void Scroller_puts_a_scrolled_content_back_when_shown_again_unless_it_started_at_zero()
    {
        using var h = new EngineHarness();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var panel = new SceneObject("Panel", canvas.Transform);
        panel.AddComponent<UIRect>().Stretch();
        var view = new SceneObject("View", panel.Transform);
        view.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 400, 300);
        view.AddComponent<UIImage>();
        var content = new SceneObject("Content", view.Transform);
        // Content 1200 high in a view 300 high leaves 900 to scroll, so the offset of 500 used
        // below is within range.
        var cr = content.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 1200));
        var sm = content.AddComponent<ScrollerManager>();
        var sv = view.AddComponent<UIScrollView>(s => s.Content = cr);
        h.Step();
        var start = sm.initialPosition;
        // A precondition: a start at zero is the case that is never moved back, and would make
        // this half of the test meaningless.
        Assert.NotEqual(Vector3.Zero, start);
        sv.Offset = new Vector2(0, 500);
        Assert.Equal(500, sv.Offset.Y, 2);
        // Hides the parent, not the content itself, so the reset has to work when visibility
        // changes further up the hierarchy.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(0, sv.Offset.Y, 2);

        // A 3D content that started at the origin is never moved back.
        var o = h.Object("Strip");
        var s3 = o.AddComponent<ScrollerManager>();
        // Lets the component store its start at the origin before the object is moved.
        h.Step();
        o.Transform.Position = new Vector3(3, 0, 0);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(new Vector3(3, 0, 0), o.Transform.Position);
        _ = s3;
    }

    [Fact]
    public void LookTowards_faces_its_point_every_frame_and_does_nothing_without_one()
    {
        using var h = new EngineHarness();
        var target = h.Object("Target");
        target.Transform.Position = new Vector3(5, 0, 5);
        var o = h.Object("Head");
        var look = o.AddComponent<LookTowards>(l => l.lookPoint = target.Transform);
        h.Step();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(5, 0, 5)), o.Transform.Forward) < 1e-3f);
        target.Transform.Position = new Vector3(0, 0, -4);
        h.Step();
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), o.Transform.Forward) < 1e-3f);
        // Without a point the last facing must stay. The target moves to +X as well, so a
        // component still following it would turn away from -Z.
        look.lookPoint = null;
        target.Transform.Position = new Vector3(4, 0, 0);
        h.Step();
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), o.Transform.Forward) < 1e-3f);
    }
}
