using Stakko.Board;

namespace Stakko.Handling;

/// <summary>
/// Cells of each kind in each of its four turns, as offsets from the corner of its box (x right, y up).
/// A turn is a quarter turn of the box: clockwise maps (x, y) to (y, size − 1 − x).
/// </summary>
public static class ModernPieces
{
    public const int Kinds = 7;

    private static readonly (int X, int Y)[][] Spawn =
    {
        new[] { (0, 2), (1, 2), (2, 2), (3, 2) }, // I
        new[] { (0, 1), (1, 1), (2, 1), (1, 2) }, // T
        new[] { (0, 0), (1, 0), (0, 1), (1, 1) }, // O
        new[] { (0, 1), (1, 1), (2, 1), (2, 2) }, // L
        new[] { (0, 1), (1, 1), (2, 1), (0, 2) }, // J
        new[] { (0, 1), (1, 1), (1, 2), (2, 2) }, // S
        new[] { (0, 2), (1, 2), (1, 1), (2, 1) }, // Z
    };

    private static readonly int[] BoxSize = { 4, 3, 2, 3, 3, 3, 3 };

    // [kind][turn][block] → cell offset
    private static readonly (int X, int Y)[][][] Cells = Build();

    public static (int X, int Y) Cell(ShapeType kind, int turn, int block) => Cells[(int)kind][turn & 3][block];

    /// <summary>The four cells of a kind in a turn, as offsets from its box corner.</summary>
    public static ReadOnlySpan<(int X, int Y)> CellsOf(ShapeType kind, int turn) => Cells[(int)kind][turn & 3];

    /// <summary>The box corner a new piece takes so that it sits centred on the top visible row.</summary>
    public static (int X, int Y) SpawnOrigin(ShapeType kind, int topVisibleRow) => kind switch
    {
        ShapeType.I => (3, topVisibleRow - 2),
        ShapeType.O => (4, topVisibleRow - 1),
        _ => (4, topVisibleRow - 2),
    };

    private static (int X, int Y)[][][] Build()
    {
        var all = new (int X, int Y)[Kinds][][];
        for (var k = 0; k < Kinds; k++)
        {
            all[k] = new (int X, int Y)[4][];
            all[k][0] = Spawn[k];
            for (var t = 1; t < 4; t++)
            {
                var prev = all[k][t - 1];
                var next = new (int X, int Y)[4];
                for (var i = 0; i < 4; i++) next[i] = (prev[i].Y, BoxSize[k] - 1 - prev[i].X);
                all[k][t] = next;
            }
        }
        return all;
    }
}
