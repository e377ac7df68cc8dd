/*
 * Checks grid layout, scrolling and the scaling of nested UI rectangles against positions worked
 * out by hand. List builds the scene for the scroll and grid tests: a masked view, a content
 * element whose height the grid sets, and the buttons in it. The scroll range follows from that
 * height, so the layout has to be stepped before offsets are read. Canvas y grows downward, and a
 * larger scroll offset shows content further down. The last class builds its own small hierarchy
 * instead.
 */
using System.Numerics;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Ui;

public class ScrollAndGridTests
{
    /// <summary>A 600×400 view centred on the canvas holding a vertical grid of <paramref name="n"/> 200×100 buttons,
    /// two per row (so 5 rows of 100 + 4 gaps of 20 = 580 high for 10 items).</summary>
    private static (UIScrollView view, UIGridLayout grid, List<UIButton> items) List(int n)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var viewObj = new SceneObject("View", canvas.Transform);
        viewObj.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 600, 400);
        viewObj.AddComponent<UIImage>();
        viewObj.AddComponent<UIMask>();
        var content = new SceneObject("Content", viewObj.Transform);
        // Anchored across the view's top edge with a top-centre pivot, so the content takes the
        // view's width and grows downward. Its height starts at zero and is filled in by the
        // grid's vertical fit.
        var cr = content.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 0));
        var grid = content.AddComponent<UIGridLayout>(g =>
        {
            g.CellSize = new Vector2(200, 100);
            g.Spacing = new Vector2(20, 20);
            g.Columns = 2;
            g.Fit = GridFit.Vertical;
        });
        var items = new List<UIButton>();
        for (int i = 0; i < n; i++)
        {
            var it = new SceneObject("Item" + i, content.Transform);
            it.AddComponent<UIRect>();
            it.AddComponent<UIImage>();
            items.Add(it.AddComponent<UIButton>());
        }
        // With inertia off, the content stops where the drag leaves it, so offsets can be compared
        // with the finger's distance.
        var view = viewObj.AddComponent<UIScrollView>(v => { v.Content = cr; v.Inertia = false; });
        return (view, grid, items);
    }

    [Fact]
    public void Grid_places_cells_row_by_row_centred_and_fits_the_content_height()
    {
        using var h = new EngineHarness();
        var (view, grid, items) = List(5);
        h.Step();
        Assert.Equal((2, 3), (grid.ColumnCount, grid.RowCount));
        var content = grid.SceneObject.GetComponent<UIRect>()!;
        Assert.Equal(3 * 100 + 2 * 20, content.Size.Y);
        var c = content.WorldRect;
        // Rows of two are centred in the 600 wide content: (600 - 420) / 2 = 90 from the left.
        Assert.Equal(c.X + 90, items[0].SceneObject.GetComponent<UIRect>()!.WorldRect.X, 2);
        Assert.Equal(c.X + 90 + 220, items[1].SceneObject.GetComponent<UIRect>()!.WorldRect.X, 2);
        // One row further down is a cell height of 100 plus a gap of 20.
        Assert.Equal(c.Y + 120, items[2].SceneObject.GetComponent<UIRect>()!.WorldRect.Y, 2);
        // The last, lone item of the third row is centred on its own.
        Assert.Equal(c.X + 200, items[4].SceneObject.GetComponent<UIRect>()!.WorldRect.X, 2);
        // A scaled cell grows around the centre of its cell.
        var r3 = items[3].SceneObject.GetComponent<UIRect>()!;
        // Read before scaling, because WorldRect reflects the current layout and would no longer
        // give the old centre.
        var centre = r3.WorldRect.Center;
        items[3].Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        h.Step();
        Assert.Equal(centre.X, r3.WorldRect.Center.X, 2);
        Assert.Equal(240, r3.WorldRect.Width, 2);
        // The layout pass must leave the item's own scale in place rather than reset it.
        Assert.Equal(1.2f, items[3].Transform.LocalScale.X, 3);
        _ = view;
    }

    [Fact]
    public void Grid_with_free_columns_fits_as_many_as_the_width_allows()
    {
        using var h = new EngineHarness();
        var (_, grid, _) = List(7);
        // Zero lets the grid derive the column count from the width.
        grid.Columns = 0;
        h.Step();
        // (600 + 20) / 220 = 2.8 → 2 columns; 4 rows.
        Assert.Equal((2, 4), (grid.ColumnCount, grid.RowCount));
    }

    [Fact]
    public void Wheel_and_drag_scroll_within_the_ends_and_a_drag_over_a_button_does_not_click_it()
    {
        using var h = new EngineHarness();
        var (view, _, items) = List(10);
        int clicks = 0;
        items[0].AddListener(() => clicks++);
        h.Step(2);
        Assert.Equal(new Vector2(0, 180), view.MaxOffset); // 580 content − 400 view
        var es = UIEventSystem.Instance!;
        var centre = new Vector2(960, 540);
        // The pointer is put over the view so that the wheel acts on it; the canvas position is
        // converted because Input works in screen coordinates.
        Input.MovePointer(UICanvas.CanvasToScreen(centre));
        Input.WheelDelta = -1;
        h.Step();
        Assert.Equal(80, view.Offset.Y, 2);
        // One notch moves 80, so five more would reach 480, which is clamped to 180. The ten
        // notches back would go far below zero and stop at 0.
        Input.WheelDelta = -5;
        h.Step();
        Assert.Equal(180, view.Offset.Y, 2);
        Input.WheelDelta = 10;
        h.Step();
        Assert.Equal(0, view.Offset.Y, 2);

        // Drag upward on the first item by 150: the content follows, the item is not clicked.
        var start = items[0].SceneObject.GetComponent<UIRect>()!.WorldRect.Center;
        es.SetVirtualPointer(4, start, true); h.Step();
        // Moves in five steps of 30, as a real drag would. The total of 150 stays under the 180
        // limit, so the end offset shows the full distance.
        for (int i = 1; i <= 5; i++) { es.SetVirtualPointer(4, start - new Vector2(0, 30 * i), true); h.Step(); }
        es.SetVirtualPointer(4, start - new Vector2(0, 150), false); h.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(150, view.Offset.Y, 1);
        // A plain click still clicks.
        h.Click("Item9");
        // At offset 150 the fifth row spans 330 to 430 in the 400 high view, so Item9's centre, at
        // 380, is visible and can be clicked.
        Assert.Equal(1, items[9].ClickCount);
    }

    [Fact]
    public void ScrollTo_brings_an_item_into_view_with_the_least_movement()
    {
        using var h = new EngineHarness();
        var (view, _, items) = List(10);
        h.Step(2);
        var viewRect = view.SceneObject.GetComponent<UIRect>()!;
        view.ScrollTo(items[9].SceneObject.GetComponent<UIRect>()!);
        h.Step();
        var r = items[9].SceneObject.GetComponent<UIRect>()!.WorldRect;
        // Item9 lies below the view, so the least movement aligns the bottom edges, at offset 580
        // - 400 = 180.
        Assert.Equal(viewRect.WorldRect.YMax, r.YMax, 1);
        // An item already in view does not move the content.
        var before = view.Offset;
        // Item7 is in the fourth row, 360 to 460 in the content, which is 180 to 280 in the view
        // at offset 180.
        view.ScrollTo(items[7].SceneObject.GetComponent<UIRect>()!);
        Assert.Equal(before, view.Offset);
        view.ScrollTo(items[0].SceneObject.GetComponent<UIRect>()!);
        Assert.Equal(0, view.Offset.Y, 2);
        view.NormalizedPosition = new Vector2(0, 0.5f);
        // Half of the 180 range.
        Assert.Equal(90, view.Offset.Y, 2);
    }
}

/// <summary>
/// Checks that a parent's scale reaches its descendants exactly once, using three nested rectangles
/// of which just the outermost is scaled.
/// </summary>
public class ScaledLayoutTests
{
    [Fact]
    public void Children_of_a_scaled_element_scale_once_around_its_pivot()
    {
        using var h = new EngineHarness();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var card = new SceneObject("Card", canvas.Transform);
        var cr = card.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 200, 100); // x 860..1060, y 490..590
        var label = new SceneObject("Label", card.Transform);
        // Anchor and pivot are both bottom centre, so -10 lifts the label 10 above the card's
        // bottom. Unscaled it covers x 910..1010 and y 560..580.
        var lr = label.AddComponent<UIRect>().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(100, 20));
        var inner = new SceneObject("Inner", label.Transform).AddComponent<UIRect>().Stretch(5);
        card.Transform.LocalScale = new Vector3(2, 2, 1);
        h.Step();
        // The card doubles around its centre (960, 540): 760..1160 × 440..640.
        Assert.Equal(new Rect(760, 440, 400, 200), cr.WorldRect);
        // The label keeps its place in the card, twice as large: bottom 20 above the card's bottom, 200 × 40.
        Assert.Equal(new Rect(860, 580, 200, 40), lr.WorldRect);
        // The margin of 5 leaves 90 × 10 inside the label, doubled to 180 × 20. Applying the scale
        // again at the label would give 360 × 40.
        Assert.Equal(new Rect(870, 590, 180, 20), inner.WorldRect);
        // LayoutSize stays in unscaled units, although WorldRect has doubled.
        Assert.Equal(new Vector2(100, 20), lr.LayoutSize);
    }
}
