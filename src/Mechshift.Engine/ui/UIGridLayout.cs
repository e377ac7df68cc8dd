using System.Numerics;

namespace Mechshift.Engine;

public enum GridFit { None, Vertical, Horizontal }

/// <summary>
/// Arranges the active UI children of its object in a grid of equal cells, row by row from the top left, in
/// sibling order. Each child is anchored at the top left, pivoted at its centre (so a scaled child grows around the
/// middle of its cell) and sized to <see cref="CellSize"/>. With <see cref="Fit"/> the object's own size follows the
/// grid, which is what a scroll view's content needs. The layout is applied after every frame's hooks and on
/// <see cref="Rebuild"/>.
/// </summary>
public sealed class UIGridLayout : Component
{
    public Vector2 CellSize = new(200, 200);
    public Vector2 Spacing = new(20, 20);
    /// <summary>Inner margin: left, top, right, bottom (canvas units).</summary>
    public Vector4 Padding;
    /// <summary>Cells per row; 0 fits as many as the width allows (at least one).</summary>
    public int Columns;
    /// <summary>Centre each row's cells in the available width.</summary>
    public bool CenterRows = true;
    /// <summary>Make the object's height (Vertical) or width (Horizontal, one row) follow the grid.</summary>
    public GridFit Fit = GridFit.None;

    private readonly List<UIRect> _cells = new();

    public int ColumnCount { get; private set; }
    public int RowCount { get; private set; }

    protected override void OnLateFrame() => Rebuild();
    protected override void OnActivated() => Rebuild();

    /// <summary>Places the children now (call after adding children to see their rectangles in the same frame).</summary>
    public void Rebuild()
    {
        var own = SceneObject.GetComponent<UIRect>();
        if (own == null) return;
        _cells.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].SceneObject.ActiveSelf && kids[i].SceneObject.GetComponent<UIRect>() is { } r) _cells.Add(r);

        int n = _cells.Count;
        if (Fit == GridFit.Horizontal)
            ColumnCount = Math.Max(1, Columns > 0 ? Columns : n);
        else
        {
            float avail = own.LayoutSize.X - Padding.X - Padding.Z;
            ColumnCount = Columns > 0 ? Columns : Math.Max(1, (int)((avail + Spacing.X) / (CellSize.X + Spacing.X)));
        }
        RowCount = n == 0 ? 0 : (n + ColumnCount - 1) / ColumnCount;

        float gridW = ColumnCount * CellSize.X + (ColumnCount - 1) * Spacing.X;
        float gridH = RowCount == 0 ? 0 : RowCount * CellSize.Y + (RowCount - 1) * Spacing.Y;
        FitOwnSize(own, gridW + Padding.X + Padding.Z, gridH + Padding.Y + Padding.W);

        float width = own.LayoutSize.X;
        for (int i = 0; i < n; i++)
        {
            int row = i / ColumnCount, col = i % ColumnCount;
            int inRow = Math.Min(ColumnCount, n - row * ColumnCount);
            float rowW = inRow * CellSize.X + (inRow - 1) * Spacing.X;
            float x0 = Padding.X;
            if (CenterRows) x0 += MathF.Max(0, (width - Padding.X - Padding.Z - rowW) / 2);
            var centre = new Vector2(x0 + col * (CellSize.X + Spacing.X) + CellSize.X / 2,
                Padding.Y + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2);
            var c = _cells[i];
            if (c.AnchorMin != Vector2.Zero || c.AnchorMax != Vector2.Zero || c.Pivot != new Vector2(0.5f) ||
                c.Position != centre || c.Size != CellSize)
                c.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), centre, CellSize);
        }
    }

    private void FitOwnSize(UIRect own, float w, float h)
    {
        var size = own.Size;
        if (Fit == GridFit.Vertical && own.AnchorMin.Y == own.AnchorMax.Y && size.Y != h) own.Size = size with { Y = h };
        else if (Fit == GridFit.Horizontal && own.AnchorMin.X == own.AnchorMax.X && size.X != w) own.Size = size with { X = w };
        else return;
        own.Invalidate();
    }
}
