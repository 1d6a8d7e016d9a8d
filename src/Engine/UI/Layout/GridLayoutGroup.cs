/*
 * Works out a uniform grid in two steps: the constraint gives the column count, then the row count
 * follows by rounding up. LayoutRebuilder calls SetLayout to position children, while size fitters
 * and parent groups reach GetPreferred through LayoutUtility. Both use ColumnsFor and the same
 * size formula, so measured and placed sizes agree only while the two are changed together.
 */
using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>How a grid decides its column count.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,

    /// <summary><see cref="GridLayoutGroup.constraintCount"/> columns.</summary>
    FixedColumnCount,

    /// <summary><see cref="GridLayoutGroup.constraintCount"/> rows.</summary>
    FixedRowCount,
}

/// <summary>Places children in equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [field: SerializeField]
    public Vector2 cellSize { get; set; } = new(100f, 100f);

    [field: SerializeField]

    public Vector2 spacing { get; set; }

    [field: SerializeField]

    public GridConstraint constraint { get; set; }

    /// <summary>Columns or rows for the fixed constraints (at least 1).</summary>
    [field: SerializeField]
    public int constraintCount { get; set; } = 2;

    /// <summary>The number of columns for a child count.</summary>
    public int ColumnsFor(int count)
    {
        if (count <= 0)
        {
            return 1;
        }

        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount:
                // Rounds up, so 7 children over 3 rows give (7 + 3 - 1) / 3 = 3 columns; the inner
                // Max keeps a zero or negative constraintCount from becoming the divisor.
                return Math.Max(1, (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                var width = rectTransform.rect.width - padding.horizontal;
                // n cells have n - 1 gaps, so one gap is added before dividing: width 320, cells
                // 100, gap 10 gives 330 / 110 = 3. The small epsilon stops float rounding from
                // losing a column that fits exactly.
                var fit = (int)MathF.Floor((width + spacing.X + 1e-3f) / (cellSize.X + spacing.X));
                // Capping at the child count keeps empty columns out of the content width used for
                // alignment.
                return Math.Clamp(fit, 1, count);
        }
    }

    public override float GetPreferred(int axis)
    {
        var n = 0;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            if (LayoutChild(t.GetChild(i)) is not null)
            {
                n++;
            }
        }

        var cols = ColumnsFor(n);
        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return axis == 0
            ? padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    public override void SetLayout()
    {
        var children = LayoutChildren();
        var cols = ColumnsFor(children.Count);
        var rows = children.Count == 0 ? 0 : (children.Count + cols - 1) / cols;
        var r = rectTransform.rect;
        var contentW = cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        var contentH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        var ox = padding.left + AlignOffset(0, r.width - padding.horizontal, contentW);
        var oy = padding.top + AlignOffset(1, r.height - padding.vertical, contentH);
        for (var i = 0; i < children.Count; i++)
        {
            // With 3 columns, index 5 lands in column 2, row 1.
            var cx = i % cols;
            var cy = i / cols;
            Place(children[i], ox + cx * (cellSize.X + spacing.X), oy + cy * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
