/*
 * Arranges a group's children in equal cells, working out column and row counts from the
 * constraint, the child count and the room available. The calculate methods turn cell counts into
 * minimum and preferred sizes, and the set methods then size and place the children. Width has to
 * be settled before height, because a flexible grid derives its row count from its own current
 * width. Final positions on both axes are written in the vertical pass, when both sizes are known.
 */
using System.Numerics;

namespace Kelvora.Engine.UI;

/// <summary>
/// The corner that takes the first child; filling runs away from it on both axes.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    /// <summary>Fill a row, then the next.</summary>
    Horizontal,
    /// <summary>Fill a column, then the next.</summary>
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    /// <summary>
    /// ConstraintCount columns whatever the width; the rows follow from the number of children.
    /// </summary>
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, filled from a corner along rows or columns.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    public Vector2 CellSize
    {
        get => _cellSize;
        set => LayoutChanges.Set(this, ref _cellSize, value);
    }
    private Vector2 _spacing;
    public Vector2 Spacing
    {
        get => _spacing;
        set => LayoutChanges.Set(this, ref _spacing, value);
    }
    private GridCorner _startCorner = GridCorner.UpperLeft;
    public GridCorner StartCorner
    {
        get => _startCorner;
        set => LayoutChanges.Set(this, ref _startCorner, value);
    }
    private GridAxis _startAxis = GridAxis.Horizontal;
    public GridAxis StartAxis
    {
        get => _startAxis;
        set => LayoutChanges.Set(this, ref _startAxis, value);
    }
    private GridConstraint _constraint = GridConstraint.Flexible;
    public GridConstraint Constraint
    {
        get => _constraint;
        set => LayoutChanges.Set(this, ref _constraint, value);
    }
    /// <summary>
    /// Read only through FixedCount, so it has no effect while the constraint is Flexible.
    /// </summary>
    private int _constraintCount = 2;
    public int ConstraintCount
    {
        get => _constraintCount;
        set => LayoutChanges.Set(this, ref _constraintCount, value);
    }

    /// <summary>
    /// Treats zero or a negative count as 1, which keeps the divisors in the cell arithmetic
    /// positive.
    /// </summary>
    private int FixedCount => Math.Max(1, ConstraintCount);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = FixedCount;
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(n, FixedCount);
                break;
            default:
                minColumns = 1;
                // Aims at a roughly square grid: 10 children have a root of about 3.16 and so
                // prefer 4 columns. The minimum stays at one column, since a flexible grid can
                // always wrap.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        SetLayoutInput(0, Span(0, minColumns), Span(0, preferredColumns), -1f);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows = Constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(n, FixedCount),
            GridConstraint.FixedRowCount => FixedCount,
            _ => CeilDiv(n, FittingCells(0)),
        };
        // Minimum and preferred height are the same because the row count is already decided;
        // there is no smaller arrangement to fall back to at this width.
        float span = Span(1, rows);
        SetLayoutInput(1, span, span, -1f);
    }

    public override void SetLayoutHorizontal()
    {
        // Only the width counts here. The position 0 is provisional and is overwritten by
        // SetLayoutVertical.
        foreach (var child in RectChildren) SetChildAlongAxis(child, 0, 0f, CellSize.X);
    }

    public override void SetLayoutVertical()
    {
        int n = RectChildren.Count;
        // Without children the clamps below would have an upper bound of 0 under a lower bound of
        // 1, and Math.Clamp throws on that.
        if (n == 0) return;
        int columns, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = FixedCount;
                rows = CeilDiv(n, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = FixedCount;
                columns = CeilDiv(n, rows);
                break;
            default:
                columns = FittingCells(0);
                rows = FittingCells(1);
                break;
        }

        // Number of cells in one line along the start axis; a child's index is divided by it to
        // find its line.
        int perLine = StartAxis == GridAxis.Horizontal ? columns : rows;
        int usedColumns, usedRows;
        if (StartAxis == GridAxis.Horizontal)
        {
            // Counts only the cells the children reach, so alignment moves the filled block and
            // not empty cells. With room for 5 columns and 3 children, this gives 3 columns and 1
            // row.
            usedColumns = Math.Clamp(columns, 1, n);
            usedRows = Math.Clamp(rows, 1, CeilDiv(n, perLine));
        }
        else
        {
            usedRows = Math.Clamp(rows, 1, n);
            usedColumns = Math.Clamp(columns, 1, CeilDiv(n, perLine));
        }

        // The block has one gap fewer than it has cells, and padding is not part of the size
        // passed on.
        float startX = StartOffset(0, usedColumns * CellSize.X + (usedColumns - 1) * Spacing.X);
        float startY = StartOffset(1, usedRows * CellSize.Y + (usedRows - 1) * Spacing.Y);
        bool fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;

        for (int i = 0; i < n; i++)
        {
            // With 3 cells per line, child 5 lands in column 2, row 1 when filling rows, and in
            // column 1, row 2 when filling columns.
            int column = StartAxis == GridAxis.Horizontal ? i % perLine : i / perLine;
            int row = StartAxis == GridAxis.Horizontal ? i / perLine : i % perLine;
            // Mirrors inside the used block: with 3 used columns, column 0 becomes 2, so the first
            // child sits at the right.
            if (fromRight) column = usedColumns - 1 - column;
            if (fromBottom) row = usedRows - 1 - row;
            SetChildAlongAxis(RectChildren[i], 0, startX + (CellSize.X + Spacing.X) * column, CellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, startY + (CellSize.Y + Spacing.Y) * row, CellSize.Y);
        }
    }

    /// <summary>How many cells fit across the rectangle along an axis (at least one).</summary>
    private int FittingCells(int axis)
    {
        float cell = RectTransformGet(CellSize, axis) + RectTransformGet(Spacing, axis);
        if (cell <= 0f) return int.MaxValue;
        // One extra spacing is added because the last cell has no gap after it. With 320 units, no
        // padding, cells of 100 and spacing 10, 330 / 110 gives 3 cells. The small addition keeps
        // rounding error from losing a cell that fits exactly.
        float room = OwnSize(axis) - PaddingTotal(axis) + RectTransformGet(Spacing, axis) + 0.001f;
        return Math.Max(1, (int)MathF.Floor(room / cell));
    }

    /// <summary>
    /// Padding plus the cells and the gaps between them: 3 cells of 100 with spacing 10 take 330 -
    /// 10 = 320.
    /// </summary>
    private float Span(int axis, int cells) =>
        PaddingTotal(axis) + (RectTransformGet(CellSize, axis) + RectTransformGet(Spacing, axis)) * cells - RectTransformGet(Spacing, axis);

    private static float RectTransformGet(Vector2 v, int axis) => RectTransform.Get(v, axis);

    /// <summary>
    /// Division rounded up, so a partly filled line still counts: 7 children in lines of 3 give 9 /
    /// 3 = 3.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}
