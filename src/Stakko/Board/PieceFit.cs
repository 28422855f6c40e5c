namespace Stakko.Board;

/// <summary>Which contents of a cell leave it free for a piece.</summary>
public interface ICellRule<in T>
{
    bool Free(T content);
}

/// <summary>Only an empty cell is free: the rule of a board that never holds the falling piece.</summary>
public readonly struct EmptyCellRule<T> : ICellRule<T>
{
    public bool Free(T content) => typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(content, default!) : content is null;
}

/// <summary>
/// Whether a piece's cells fit on a board, and how far it can fall: the rules both handlings share.
/// A cell fits when it lies on the board and the rule finds it free.
/// </summary>
public static class PieceFit
{
    /// <summary>True when every cell, moved by (dx, dy), lies on the board and is free.</summary>
    public static bool Fits<T, TRule>(BoardCells<T> board, ReadOnlySpan<(int X, int Y)> cells, int dx, int dy, in TRule rule)
        where TRule : struct, ICellRule<T>
    {
        foreach (var (cx, cy) in cells)
        {
            int x = cx + dx, y = cy + dy;
            if (!BoardCells.Inside(x, y) || !rule.Free(board[x, y])) return false;
        }
        return true;
    }

    /// <summary>
    /// One more than the rows the cells can still fall: 1 on the ground, 0 when they do not fit where
    /// they are (or there are none).
    /// </summary>
    public static int DropDistance<T, TRule>(BoardCells<T> board, ReadOnlySpan<(int X, int Y)> cells, in TRule rule)
        where TRule : struct, ICellRule<T>
    {
        if (cells.IsEmpty) return 0;
        var d = 0;
        while (Fits(board, cells, 0, -d, rule)) d++;
        return d;
    }
}
