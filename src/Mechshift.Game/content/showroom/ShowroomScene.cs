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
    public static void Build(Scene _)
    {
        var sun = new SceneObject("Sun");
        // About 50° above the horizon, from the side.
        sun.Transform.Rotation = Mathx.Euler(50, -35, 0);
        sun.AddComponent<SceneLighting>(l => l.ShadowExtent = 32f);

        var canvas = new SceneObject("Labels").AddComponent<UICanvas>().SceneObject;
        var hint = new SceneObject("ViewsHint", canvas.Transform);
        hint.AddComponent<UIRect>(r => r.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(1400, 40)));
        hint.AddComponent<UIText>(t =>
        {
            t.Text = "Keys 1–5: overview · characters · other models · effects · level corner · C: follow the running subject";
            t.Bold = true;
            t.FontSize = 26;
            t.Alignment = TextAlign.Left;
            t.Color = Color.Hex("#F4F1EA");
            t.ShadowColor = new Color(0, 0, 0, 0.7f);
            t.Wrap = false;
        });

        Props.Ground(null, GroundKind.Concrete, 100, 100).Name = "Floor";

        // Characters on a row of pedestals; transformations, arms and projectiles on a lower row in front.
        // Each row is seen from outside the layout, so no row stands between a view and its subject.
        Row(canvas, ShowroomExhibits.Characters(), new Vector3(0, 0, -4), Vector3.UnitX, 180, spacing: 3.4f, pedestal: 3f, labelHeight: 2.9f);
        Row(canvas, ShowroomExhibits.Others(), new Vector3(-20, 0, 1), Vector3.UnitZ, 270, spacing: 2.6f, pedestal: 2.2f, labelHeight: 2.5f);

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
        corner.Transform.Position = new Vector3(26, 0, 0);
        Label(canvas, "Level corner", corner.Transform, 4.5f);

        ShowroomFollow.Build(new Vector3(10, 0, 22));

        var cam = new SceneObject("ShowroomCamera");
        cam.AddComponent<Camera>(c => c.FieldOfView = 60);
        cam.AddComponent<ShowroomOrbit>(o =>
        {
            o.Center = new Vector3(3, 0, 1); o.Radius = 30; o.Height = 12f;
            o.Views = new[]
            {
                new ShowroomOrbit.View(o.Center, o.Radius, o.Height, o.Angle, 0),
                new ShowroomOrbit.View(new Vector3(0, 0, -4), 13f, 4.5f, 180f, 30f),
                new ShowroomOrbit.View(new Vector3(-20, 0, 1), 12f, 4f, 270f, 30f),
                new ShowroomOrbit.View(new Vector3(0, 0, 6), 14f, 5f, 0f, 35f),
                new ShowroomOrbit.View(corner.Transform.Position, 15f, 7f, 200f, 60f),
            };
        });
    }

    private static void Row(SceneObject canvas, List<Exhibit> items, Vector3 center, Vector3 along, float facing, float spacing,
        float pedestal, float labelHeight)
    {
        for (int i = 0; i < items.Count; i++)
        {
            float x = (i - (items.Count - 1) / 2f) * spacing;
            var stand = new SceneObject("Stand." + items[i].Label);
            stand.Transform.Position = center + along * x;
            // Facing the row's camera, turned a little toward its middle.
            stand.Transform.Rotation = Mathx.Euler(0, facing + x * 1.5f, 0);
            ShowroomShapes.Box("Pedestal", new Vector3(0, 0.1f, 0), new Vector3(pedestal, 0.2f, pedestal), Color.Hex("#2B2F36"), stand.Transform);
            var model = items[i].Build(stand.Transform);
            model.Transform.LocalPosition += new Vector3(0, 0.2f, 0);
            Label(canvas, items[i].Label, stand.Transform, labelHeight);
        }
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
