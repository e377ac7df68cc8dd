/*
 * Builds a fixed tree of UI objects under one stretched canvas: a background, a centred panel
 * holding the samples, and a corner badge hung on the canvas itself. Build runs once from top to
 * bottom, and each parent must exist before its children because they are constructed with its
 * Transform. Captions go through the Text helper, which returns the component so a caller can
 * restyle it. No state is kept, and fill amounts stay at the constants set here.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Dev;

/// <summary>A development scene showing every UI element the engine draws, to check the drawing at any window size.</summary>
public static class UiGallery
{
    [SceneBuilder("UiGallery", Development = true)]
    public static void Build(Scene _)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var bg = new SceneObject("Background", canvas.Transform);
        bg.AddComponent<UIRect>().Stretch();
        bg.AddComponent<UIImage>(i => i.Color = Color.Hex("#1B2330"));

        var panel = new SceneObject("Panel", canvas.Transform);
        // The samples are placed by offsets from the panel's centre, so they must stay within 600
        // across and 350 up or down. The title, for example, is 100 tall at -260 and spans -310 to
        // -210.
        panel.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 1200, 700);
        panel.AddComponent<UIImage>(i =>
        {
            i.Color = Color.Hex("#141A24", 0.88f);
            i.Shape = ImageShape.RoundedRectangle;
            i.BorderColor = Color.Hex("#FF8A1F");
            i.BorderWidth = 3;
        });
        Text(panel.Transform, "Title", "UI GALLERY", 72, true, new Vector2(0, -260), new Vector2(1000, 100));
        Text(panel.Transform, "Body", "Body text at 32 wraps inside its box when it is longer than the box is wide, and stays readable.", 32, false, new Vector2(0, -150), new Vector2(1000, 100));

        var btn = new SceneObject("PlayBtn", panel.Transform);
        btn.AddComponent<UIRect>().At(0.5f, 0.5f, -250, 50, 360, 110);
        btn.AddComponent<UIImage>(i => { i.Color = Color.Hex("#FF8A1F"); i.Shape = ImageShape.RoundedRectangle; });
        var b = btn.AddComponent<UIButton>();
        var label = Text(btn.Transform, "Label", "PLAY", 48, true, Vector2.Zero, new Vector2(360, 110));
        // Replaces the light colour that Text gives every caption, which would read poorly on the
        // orange button.
        label.Color = Color.Hex("#101317");
        // Clicking changes nothing in the scene, so this log line is the evidence that the click
        // arrived.
        b.AddListener(() => Log.Info("PlayBtn clicked"));

        var off = new SceneObject("Disabled", panel.Transform);
        off.AddComponent<UIRect>().At(0.5f, 0.5f, 250, 50, 360, 110);
        off.AddComponent<UIImage>(i => { i.Color = Color.Hex("#2E3846"); i.Shape = ImageShape.RoundedRectangle; });
        off.AddComponent<UIButton>(x => x.Interactable = false);
        Text(off.Transform, "Label", "DISABLED", 40, true, Vector2.Zero, new Vector2(360, 110));

        var round = new SceneObject("Round", panel.Transform);
        round.AddComponent<UIRect>().At(0.5f, 0.5f, -300, 230, 140, 140);
        round.AddComponent<UIImage>(i => { i.Shape = ImageShape.Circle; i.Color = Color.Hex("#2E3846"); i.BorderColor = Color.Hex("#F4F1EA"); i.BorderWidth = 4; });
        var cd = new SceneObject("Cooldown", round.Transform);
        cd.AddComponent<UIRect>().Stretch(8);
        // A fill of 0.65 covers 234 of 360 degrees, leaving a gap that shows both edges of the
        // sweep.
        cd.AddComponent<UIImage>(i => { i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.65f; i.Color = Color.Hex("#FF8A1F", 0.7f); });

        var bar = new SceneObject("Bar", panel.Transform);
        bar.AddComponent<UIRect>().At(0.5f, 0.5f, 150, 230, 600, 40);
        // A radius of 20 is half the bar's height of 40, which makes the ends full half-circles.
        // Fill repeats it so that the outlines match.
        bar.AddComponent<UIImage>(i => { i.Color = Color.Hex("#2E3846"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 20; });
        var fill = new SceneObject("Fill", bar.Transform);
        fill.AddComponent<UIRect>().Stretch();
        // The rect spans the whole bar and only FillAmount shortens what is drawn: 0.45 of 600 is
        // 270 units.
        fill.AddComponent<UIImage>(i => { i.Color = Color.Hex("#4FE3FF"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 20; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.45f; });

        var corner = new SceneObject("Corner", canvas.Transform);
        // Parented to the canvas, not the panel, so it follows the window's corner when the size
        // changes. The offset of 40 on each axis keeps it off the edges.
        corner.AddComponent<UIRect>().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(300, 80));
        corner.AddComponent<UIImage>(i => { i.Color = Color.Hex("#2E3846"); i.Shape = ImageShape.RoundedRectangle; });
        Text(corner.Transform, "Coins", "1,250", 40, true, Vector2.Zero, new Vector2(300, 80));
    }

    /// <summary>
    /// Position is the offset from the parent's centre, so a label given zero and its button's own
    /// size is centred on that button.
    /// </summary>
    private static UIText Text(Transform parent, string name, string text, float size, bool bold, Vector2 pos, Vector2 box)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().At(0.5f, 0.5f, pos.X, pos.Y, box.X, box.Y);
        return o.AddComponent<UIText>(t => { t.Text = text; t.FontSize = size; t.Bold = bold; t.Color = Color.Hex("#F4F1EA"); });
    }
}
