using System.Numerics;

namespace Stakko.Board;

/// <summary>
/// A classic piece kind: its blocks as offsets from the piece's origin and the pivot it turns about,
/// kept in half cells (a pivot may sit between cells), with the blocks of each of the four turns.
/// </summary>
public sealed class ClassicShape
{
    // [turn][block]: twice the block's offset from the pivot after that many quarter turns of +90°
    private readonly (int X, int Y)[][] _fromPivot = new (int X, int Y)[4][];

    public ClassicShape(ReadOnlySpan<Vector3> blocks, Vector3 pivot)
    {
        Pivot2 = (Twice(pivot.X), Twice(pivot.Y));
        var first = new (int X, int Y)[blocks.Length];
        for (var i = 0; i < blocks.Length; i++) first[i] = (Twice(blocks[i].X) - Pivot2.X, Twice(blocks[i].Y) - Pivot2.Y);
        _fromPivot[0] = first;
        for (var t = 1; t < 4; t++)
        {
            var prev = _fromPivot[t - 1];
            var next = new (int X, int Y)[prev.Length];
            for (var i = 0; i < prev.Length; i++) next[i] = Quarter(prev[i]);
            _fromPivot[t] = next;
        }
    }

    /// <summary>Twice the pivot's offset from the unturned origin.</summary>
    public (int X, int Y) Pivot2 { get; }

    public int Blocks => _fromPivot[0].Length;

    /// <summary>Twice block i's offset from the pivot after the given quarter turns of +90°.</summary>
    public (int X, int Y) FromPivot2(int turn, int block) => _fromPivot[turn & 3][block];

    /// <summary>A quarter turn of +90° (counter-clockwise with y up): (x, y) → (−y, x).</summary>
    public static (int X, int Y) Quarter((int X, int Y) v) => (-v.Y, v.X);

    public static (int X, int Y) Turned((int X, int Y) v, int turn)
    {
        for (var t = 0; t < (turn & 3); t++) v = Quarter(v);
        return v;
    }

    // a template's offsets are whole or half cells; anything else is not a piece of this board
    private static int Twice(float v)
    {
        var t = v * 2f;
        var i = (int)MathF.Round(t);
        if (i != t) throw new ArgumentException("a piece offset must be a whole or half cell: " + v);
        return i;
    }
}

/// <summary>
/// Where a classic piece is: its pivot's board position in half cells and its quarter turns of +90°.
/// A turn keeps the pivot where it is, as the scene piece turns about it; a move shifts the pivot.
/// Pure: every change gives a new value.
/// </summary>
public readonly record struct ClassicPiece(ClassicShape Shape, int PivotX2, int PivotY2, int Turn)
{
    /// <summary>The piece with its origin at a cell and turned by the given quarter turns.</summary>
    public static ClassicPiece At(ClassicShape shape, int originX, int originY, int turn)
    {
        var p = ClassicShape.Turned(shape.Pivot2, turn);
        return new ClassicPiece(shape, 2 * originX + p.X, 2 * originY + p.Y, turn & 3);
    }

    public int Blocks => Shape.Blocks;

    /// <summary>The board cell of block i.</summary>
    public (int X, int Y) Cell(int block)
    {
        var o = Shape.FromPivot2(Turn, block);
        return ((PivotX2 + o.X) / 2, (PivotY2 + o.Y) / 2);
    }

    /// <summary>The cell the piece's origin is on (it moves as the piece turns about an off-origin pivot).</summary>
    public (int X, int Y) Origin
    {
        get
        {
            var p = ClassicShape.Turned(Shape.Pivot2, Turn);
            return ((PivotX2 - p.X) / 2, (PivotY2 - p.Y) / 2);
        }
    }

    public ClassicPiece Moved(int dx, int dy) => this with { PivotX2 = PivotX2 + 2 * dx, PivotY2 = PivotY2 + 2 * dy };

    /// <summary>Quarter turns of +90° (−1 for one of −90°) about the pivot.</summary>
    public ClassicPiece Turned(int quarters) => this with { Turn = (Turn + quarters) & 3 };

    /// <summary>Writes the cells of the blocks into a span of <see cref="Blocks"/> cells.</summary>
    public void CellsInto(Span<(int X, int Y)> cells)
    {
        for (var i = 0; i < Blocks; i++) cells[i] = Cell(i);
    }
}
