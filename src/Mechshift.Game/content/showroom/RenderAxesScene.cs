using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>A check of the world's axes on screen: red cube at +X, green at +Y, blue at +Z, seen from behind the
/// origin looking along +Z. Red must be on the right, green on top, blue ahead.</summary>
public static class RenderAxesScene
{
    [SceneBuilder("RenderAxes", Development = true)]
    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50, 30, 0);
        sun.AddComponent<SceneLighting>();
        ShowroomShapes.Box("Ground", new Vector3(0, -0.6f, 4), new Vector3(20, 0.2f, 20), Color.Hex("#8A8F94"));
        ShowroomShapes.Box("X", new Vector3(2, 0, 3), Vector3.One, Color.Red);
        ShowroomShapes.Box("Y", new Vector3(0, 2, 3), Vector3.One, Color.Green);
        ShowroomShapes.Box("Z", new Vector3(0, 0, 6), Vector3.One, Color.Blue);
        ShowroomShapes.Box("Origin", new Vector3(0, 0, 3), Vector3.One * 0.6f, Color.White);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 1.5f, -4);
        cam.Transform.Rotation = Mathx.Euler(10, 0, 0);
        cam.AddComponent<Camera>();
    }
}
