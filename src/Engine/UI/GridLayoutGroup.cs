/*
 * Sizes and places children as a grid of equal cells. Relayout in the base class calls
 * PreferredSize first, then Arrange with the fitted size. Both get the column count from Columns,
 * and the children's own sizes play no part.
 */
using System.Numerics;

namespace Tumble.Engine;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Children in cells of one size, filled row by row from the upper left, in sibling order. The number
/// of columns is fixed, follows from a fixed number of rows, or (flexible) is as many as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => Change(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Change(ref _spacing, value); }
    public GridConstraint Constraint { get => _constraint; set => Change(ref _constraint, value); }
    /// <summary>
    /// At least 1, because Columns divides by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => Change(ref _constraintCount, Math.Max(1, value)); }

    private protected override Vector2 PreferredSize(Vector2 size) => BlockSize(CountChildren(), size) + Padding.Total;

    private protected override void Arrange(Vector2 size)
    {
        int n = CountChildren();
        if (n == 0) return;
        int columns = Columns(n, size);
        var step = _cellSize + _spacing;
        // The free space is negative when the block outgrows the rect, so a centred grid then
        // spills over both sides equally.
        var start = new Vector2(Padding.Left, Padding.Top) + (size - Padding.Total - BlockSize(n, size)) * AlignmentFractions;
        int k = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            // Skipped children don't advance k, so they leave no empty cell.
            if (!TryGetChild(i, out var child)) continue;
            child.PlaceFromTopLeft(start + new Vector2(k % columns, k / columns) * step, _cellSize);
            k++;
        }
    }

    private Vector2 BlockSize(int n, Vector2 size)
    {
        if (n == 0) return Vector2.Zero;
        int columns = Columns(n, size);
        int usedColumns = Math.Min(columns, n), rows = (n + columns - 1) / columns;
        return new Vector2(usedColumns, rows) * _cellSize + new Vector2(usedColumns - 1, rows - 1) * _spacing;
    }

    private int Columns(int n, Vector2 size)
    {
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                return _constraintCount;
            case GridConstraint.FixedRowCount:
                // Rounds up: 5 children in 4 rows give (5 + 3) / 4 = 2 columns, which fill only 3
                // rows.
                return Math.Max(1, (n + _constraintCount - 1) / _constraintCount);
            default:
                float step = _cellSize.X + _spacing.X;
                if (step <= 0) return Math.Max(1, n);
                // The last column needs no gap, hence the added spacing: (320 + 10) / 110 gives 3
                // columns. The 0.001 keeps rounding from dropping a column that fits exactly.
                return Math.Max(1, (int)((size.X - Padding.Total.X + _spacing.X + 0.001f) / step));
        }
    }
}
