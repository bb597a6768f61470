/*
 * Works out how many columns and rows of fixed-size cells the children need, reports the resulting
 * size, then assigns each child a cell. The calculate methods turn cell counts into minimum and
 * preferred sizes, one axis at a time. In flexible mode the vertical calculation reads the current
 * rect width, so the width has to be settled before it runs. SetLayoutHorizontal only sizes the
 * children, and SetLayoutVertical computes the final grid and places them on both axes.
 */
using System.Numerics;

namespace Fernwork.Engine.UI;

/// <summary>Places children in a grid of equal cells, filling rows (or columns) from a chosen corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric order matters: SetLayoutVertical takes the value modulo 2 as the right-hand flag
    /// and the value divided by 2 as the lower flag. LowerLeft is 2, giving 0 and 1.
    /// </summary>
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    /// <summary>
    /// Used as a divisor, so the setter keeps it at 1 or more.
    /// </summary>
    private int _constraintCount = 2;

    public Corner startCorner { get; set; }

    public Axis startAxis { get; set; }

    public Vector2 cellSize { get; set; } = new(100f, 100f);

    public Vector2 spacing { get; set; }

    public Constraint constraint { get; set; }

    public int constraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = rectChildren.Count;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows give 3. The small subtraction
                // stops float error from adding a column when the division is exact, as with 6 in
                // 3 rows.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Aims for a roughly square grid: 10 children prefer 4 columns, while the minimum
                // stays at one.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column is counted with a gap and the last gap is taken off again: 3 columns of 100
        // with spacing 10 need 320 plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = rectChildren.Count;
        int minRows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                var width = rectTransform.rect.width;
                // Spacing is added to the width because the last cell has no gap after it: 430
                // wide with cells of 100 and spacing 10 is 440 / 110, exactly 4. The 0.001 keeps
                // such an exact fit from rounding down to 3.
                var perRow = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)perRow);
                break;
        }
        var space = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Sizes now; positions need both axes and are set in the vertical pass.
        foreach (var child in rectChildren) SetChildAlongAxis(child, 0, 0f, cellSize.X);
    }

    public override void SetLayoutVertical()
    {
        var n = rectChildren.Count;
        // Also protects the clamps below, since Math.Clamp throws when its upper bound of n falls
        // under 1.
        if (n == 0) return;
        var r = rectTransform.rect;
        int cellsX = 1, cellsY = 1;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell pitch of zero or less cannot be divided by meaningfully, so the count becomes
            // unbounded here and is cut down to the number of children below.
            cellsX = cellSize.X + spacing.X <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((r.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((r.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Shrinks the grid to the cells in use, so alignment works on the occupied block: 3
            // children with room for 5 columns give a block 3 wide and 1 high.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands at column 1, row 1.
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            // Mirrors the index for a right-hand start: in 3 columns, column 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}
