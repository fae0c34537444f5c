using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Lays its children out in rows of <see cref="Columns"/> cells of <see cref="CellSize"/>, left to
/// right and then down, <see cref="Spacing"/> apart, from the top left of its inner rectangle.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private int _columns = 1;

    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Space between columns (x) and between rows (y).</summary>
    public Vector2 Spacing { get; set; }

    public int Columns
    {
        get => _columns;
        set => _columns = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a grid has at least one column");
    }

    private protected override void Arrange(IReadOnlyList<Node> children, RectF inner)
    {
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % _columns;
            var row = i / _columns;
            Put(children[i], inner.X + (column * (CellSize.X + Spacing.X)), inner.Y + (row * (CellSize.Y + Spacing.Y)), CellSize.X, CellSize.Y);
        }
    }
}
