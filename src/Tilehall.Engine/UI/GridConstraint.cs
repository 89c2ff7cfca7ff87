namespace Tilehall.Engine.UI;

/// <summary>What fixes the shape of a grid: as many cells as fit, a number of columns, or a number of rows.</summary>
public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}
