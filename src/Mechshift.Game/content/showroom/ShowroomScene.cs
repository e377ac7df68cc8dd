using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// Every model, every effect and a corner of a level under the sun, with an orbiting camera and labels: a place to
/// look at the art, and what the program's screen test photographs.
/// </summary>
public static class ShowroomScene
{
    /// <summary>One thing on show: its label and how to build it under a parent.</summary>
    public readonly record struct Exhibit(string Label, Func<Transform, SceneObject> Build);

    [SceneBuilder("Showroom", Development = true)]
    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        // About 50° above the horizon, from the side.
        sun.Transform.Rotation = Mathx.Euler(50, -35, 0);
        sun.AddComponent<SceneLighting>(l => l.ShadowExtent = 32f);

        var canvas = new SceneObject("Labels").AddComponent<UICanvas>().SceneObject;

        ShowroomShapes.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(90, 0.2f, 90), Color.Hex("#8A8F94"));

        // Models on a row of pedestals, front arc.
        var models = ShowroomExhibits.Models();
        for (int i = 0; i < models.Count; i++)
        {
            float x = (i - (models.Count - 1) / 2f) * 3.2f;
            var stand = new SceneObject("Stand." + models[i].Label);
            stand.Transform.Position = new Vector3(x, 0, -4 + MathF.Abs(x) * 0.12f);
            stand.Transform.Rotation = Mathx.Euler(0, 180 + x * 2, 0);
            ShowroomShapes.Box("Pedestal", new Vector3(0, 0.1f, 0), new Vector3(2.6f, 0.2f, 2.6f), Color.Hex("#2B2F36"), stand.Transform);
            var model = models[i].Build(stand.Transform);
            model.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            Label(canvas, models[i].Label, stand.Transform, 2.6f);
        }

        // Effects on a loop, back row.
        var effects = ShowroomExhibits.Effects();
        for (int i = 0; i < effects.Count; i++)
        {
            float x = (i - (effects.Count - 1) / 2f) * 4.5f;
            var spot = new SceneObject("Fx." + effects[i].Label);
            spot.Transform.Position = new Vector3(x, 0, 6);
            ShowroomShapes.Box("Plate", new Vector3(0, 0.02f, 0), new Vector3(3, 0.04f, 3), Color.Hex("#B7AE9A"), spot.Transform);
            effects[i].Build(spot.Transform);
            Label(canvas, effects[i].Label, spot.Transform, 2.8f);
        }

        // A corner of a level.
        var corner = ShowroomExhibits.LevelCorner();
        corner.Transform.Position = new Vector3(24, 0, 4);
        Label(canvas, "Level corner", corner.Transform, 4.5f);

        var cam = new SceneObject("ShowroomCamera");
        cam.AddComponent<Camera>(c => c.FieldOfView = 60);
        cam.AddComponent<ShowroomOrbit>(o =>
        {
            o.Center = new Vector3(6, 0, 2); o.Radius = 21; o.Height = 8f;
            o.Views = new[]
            {
                new ShowroomOrbit.View(o.Center, o.Radius, o.Height, o.Angle, 0),
                new ShowroomOrbit.View(new Vector3(0, 0, -4), 10f, 3.5f, 180f, 40f),
                new ShowroomOrbit.View(new Vector3(0, 0, 6), 14f, 5f, 0f, 35f),
                new ShowroomOrbit.View(corner.Transform.Position, 15f, 7f, 200f, 60f),
            };
        });
    }

    private static void Label(SceneObject canvas, string text, Transform target, float height)
    {
        var o = new SceneObject("Label." + text, canvas.Transform);
        o.AddComponent<UIRect>(r => r.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(360, 40)));
        o.AddComponent<UIText>(t =>
        {
            t.Text = text;
            t.FontSize = 26;
            t.Bold = true;
            t.Color = Color.Hex("#F4F1EA");
            t.ShadowColor = new Color(0, 0, 0, 0.7f);
            t.Wrap = false;
        });
        o.AddComponent<ShowroomLabel>(l => { l.Target = target; l.Offset = new Vector3(0, height, 0); });
    }
}
