/*
 * Checks the glow on the automatic target, first as plain arithmetic on TargetHighlight.Step and
 * Shown, then in a scene. There PlayerManager picks the target, and the TargetHighlight component
 * raises or lowers the Highlight value of the renderers under it as frames pass. The scene test
 * follows one target from lock to loss and then a second one, while a bystander must stay dark
 * throughout.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Game.Tests.Player;

public class TargetHighlightTests
{
    /// <summary>
    /// A step of 0.075 moves the value by 0.5, so a full swing takes 0.15 seconds. Results stay
    /// within 0 and 1, and a zero, negative or NaN time step adds no change: 7 with a NaN step is
    /// just limited to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0.075f, 0.5f)]
    [InlineData(0.5f, true, 0.075f, 1f)]
    [InlineData(0.9f, true, 1f, 1f)]
    [InlineData(1f, false, 0.075f, 0.5f)]
    [InlineData(0.2f, false, 1f, 0f)]
    [InlineData(0.4f, true, 0f, 0.4f)] // a paused frame holds it
    [InlineData(0.4f, false, -1f, 0.4f)]
    [InlineData(float.NaN, true, 0.075f, 0.5f)] // nonsense starts from dark
    [InlineData(7f, true, float.NaN, 1f)]
    public void A_full_swing_takes_the_fade_time_either_way(float value, bool on, float dt, float expected)
    {
        Assert.Equal(expected, TargetHighlight.Step(value, on, dt), 4);
        Assert.Equal(0f, TargetHighlight.Shown(0f));
        Assert.Equal(1f, TargetHighlight.Shown(1f));
        Assert.Equal(0.5f, TargetHighlight.Shown(0.5f), 4);
    }

    /// <summary>
    /// Two parts are made so that the tests cover several renderers under one object. They get no
    /// colliders, so they do not become targeting candidates themselves.
    /// </summary>
    private static List<MeshRenderer> Body(PlayerFixture f, SceneObject o)
    {
        var list = new List<MeshRenderer>();
        foreach (var name in new[] { "Torso", "Head" })
        {
            var part = f.H.Object(name, o.Transform);
            list.Add(part.AddComponent<MeshRenderer>(r => { r.Mesh = ShowroomShapes.Cube(); r.SharedMaterials = new[] { new Material("M", Color.White) }; }));
        }
        return list;
    }

    [Fact]
    public void The_auto_target_lights_up_over_the_fade_and_goes_dark_when_dropped_while_others_stay_dark()
    {
        using var f = new PlayerFixture();
        var pm = f.Combat();
        var target = f.Target("Target", new Vector3(0, 1, 10));
        var lit = Body(f, target);
        var bystander = f.H.Object("Crate");
        var other = Body(f, bystander);
        // The component sits on an object of its own and is given no reference to the player or
        // the target.
        f.H.Object("Highlight").AddComponent<TargetHighlight>();

        f.H.StepUntil(() => pm.tempTarget != null, 3f);
        Assert.Same(target, pm.tempTarget);
        // Not at once: the first frames rise, and it is full by the fade time (plus the frame it was seen in).
        Assert.All(lit, r => Assert.InRange(r.Highlight, 0f, 0.6f));
        f.H.StepSeconds(TargetHighlight.FadeSeconds + 0.02f);
        Assert.All(lit, r => Assert.Equal(1f, r.Highlight));
        Assert.All(other, r => Assert.Equal(0f, r.Highlight));

        // Dropped (gone from the scene): dark again after the fade.
        target.SetActive(false);
        f.H.Step(2);
        Assert.Null(pm.tempTarget);
        // Two frames after the loss the glow must be strictly between its ends: already falling,
        // but not cut off at once.
        Assert.All(lit, r => Assert.InRange(r.Highlight, 0.01f, 0.99f));
        f.H.StepSeconds(TargetHighlight.FadeSeconds);
        Assert.All(lit, r => Assert.Equal(0f, r.Highlight));

        // A new target lights while nothing else does.
        var next = f.Target("Next", new Vector3(2, 1, 12));
        var nextLit = Body(f, next);
        f.H.StepUntil(() => pm.tempTarget == next, 3f);
        f.H.StepSeconds(TargetHighlight.FadeSeconds + 0.02f);
        Assert.All(nextLit, r => Assert.Equal(1f, r.Highlight));
        // The first target is checked along with the bystander, so a glow left behind by the
        // earlier lock would be caught.
        Assert.All(lit.Concat(other), r => Assert.Equal(0f, r.Highlight));
    }
}
