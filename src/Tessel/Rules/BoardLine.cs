namespace Tessel.Rules;

public enum LineKind { Row = 0, Column = 1, Grid = 2 }

/// <summary>
/// One row, column or sub-grid as a rectangle of the board: the rows it spans and, in each of
/// them, the bit mask of its columns. Every kind has this shape, so one completion test serves all.
/// </summary>
public readonly struct BoardLine
{
    public readonly LineKind kind;
    public readonly int index;
    public readonly int top;
    public readonly int height;
    public readonly ulong columns;

    public BoardLine(LineKind kind, int index, int top, int height, ulong columns)
    {
        this.kind = kind; this.index = index; this.top = top; this.height = height; this.columns = columns;
    }

    public override string ToString() => kind + " " + index;
}
