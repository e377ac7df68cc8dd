using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>A check of the world's axes on screen: red cube at +X, green at +Y, blue at +Z, seen from behind the
/// origin looking along +Z. Red must be on the right, green on top, blue ahead.</summary>
public static class RenderAxesScene
{
    [SceneBuilder("RenderAxes", Development = true)]
    public static void Build(Scene _)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50, 30, 0);
        sun.AddComponent<SceneLighting>();
        ShowroomShapes.Box("Ground", new Vector3(0, -0.6f, 4), new Vector3(20, 0.2f, 20), Color.Hex("#8A8F94"));
        ShowroomShapes.Box("X", new Vector3(2, 0, 3), Vector3.One, Color.Red);
        ShowroomShapes.Box("Y", new Vector3(0, 2, 3), Vector3.One, Color.Green);
        ShowroomShapes.Box("Z", new Vector3(0, 0, 6), Vector3.One, Color.Blue);
        ShowroomShapes.Box("Origin", new Vector3(0, 0, 3), Vector3.One * 0.6f, Color.White);
        // Blending check: an additive glow on the left, alpha smoke on the right of the origin.
        Glow("Additive", new Vector3(-2.5f, 1, 3), BlendMode.Additive, Color.Hex("#FF8A1F"));
        Glow("Alpha", new Vector3(-1.2f, 1, 3), BlendMode.Alpha, new Color(0.2f, 0.2f, 0.2f, 0.8f));
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 1.5f, -4);
        cam.Transform.Rotation = Mathx.Euler(10, 0, 0);
        cam.AddComponent<Camera>();
        new SceneObject("AxisLines").AddComponent<AxisLines>();
    }

    /// <summary>Debug lines along the axes from the white cube: checks the line pass uses the same view.</summary>
    private sealed class AxisLines : Behaviour
    {
        protected override void OnFrame()
        {
            DebugDraw.Enabled = true;
            var o = new Vector3(0, 0, 3);
            DebugDraw.DrawLine(o, o + new Vector3(2, 0, 0), Color.Red);
            DebugDraw.DrawLine(o, o + new Vector3(0, 2, 0), Color.Green);
            DebugDraw.DrawLine(o, o + new Vector3(0, 0, 3), Color.Blue);
            DebugDraw.DrawCircle(new Vector3(0, -0.45f, 3), 1.5f, Color.Yellow, 32);
        }

        protected override void OnDestroyed() => DebugDraw.Enabled = false;
    }

    private static void Glow(string name, Vector3 at, BlendMode blend, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<ParticleEffect>(p =>
        {
            p.Blend = blend; p.StartSpeed = 0; p.StartSize = 1f; p.RateOverTime = 20; p.StartLifetime = 0.5f;
            p.StartColor = color; p.Texture = EffectTextures.Glow;
        });
    }
}
