namespace Kestrel.Engine.UI;

/// <summary>What fixes a grid's shape: its own width, or a column or row count.</summary>
public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}
