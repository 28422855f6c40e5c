namespace Stakko.Board;

/// <summary>What shows a board hears from its cells: a row about to empty, content leaving, content one row lower.</summary>
public interface IBoardView<in T>
{
    void RowEmptying(int y);

    void Removed(T content);

    void MovedDown(T content);
}

/// <summary>The board's bounds: where a cell is, and which rows lie above the visible board.</summary>
public static class BoardCells
{
    public static bool Inside(int x, int y) => x >= 0 && x < Constants.COLUMN && y >= 0 && y < Constants.ROW;

    /// <summary>Rows from <see cref="Constants.HIDDEN_ROW"/> up lie above the visible board.</summary>
    public static bool IsHidden(int y) => y >= Constants.HIDDEN_ROW;
}

/// <summary>
/// The cells of the board, <see cref="Columns"/> by <see cref="Rows"/>, each empty (the default of
/// <typeparamref name="T"/>) or holding something: a laid block of the classic board, a piece kind of
/// the modern one, a mark on a planner's trial copy. The row rules live here once: a full row, emptying
/// it, and the rows above coming down. A view, when set, follows every removal and move on screen.
/// </summary>
/// <remarks>
/// Cells are kept column by column, so a column's array can be handed out as the column itself.
/// A row comes down cell by cell: an empty cell leaves the one under it as it is, so a row is only
/// moved onto a row already emptied, as clearing always does.
/// </remarks>
public sealed class BoardCells<T>
{
    public const int Columns = Constants.COLUMN;
    public const int Rows = Constants.ROW;

    private readonly T[][] _columns = new T[Columns][];
    // the row to come down from for each full row, as the board will be after the earlier ones
    private readonly List<int> _dropFrom = new(Rows);

    public BoardCells()
    {
        for (var x = 0; x < Columns; x++) _columns[x] = new T[Rows];
    }

    public IBoardView<T>? View { get; set; }

    /// <summary>The cells of column x, bottom row first; writing them writes the board.</summary>
    public T[] Column(int x) => _columns[x];

    public T this[int x, int y]
    {
        get => _columns[x][y];
        set => _columns[x][y] = value;
    }

    /// <summary>The content of a cell; empty for one outside the board.</summary>
    public T At(int x, int y) => BoardCells.Inside(x, y) ? _columns[x][y] : default!;

    public bool IsEmpty(int x, int y) => Empty(_columns[x][y]);

    public bool IsRowFull(int y)
    {
        if (y < 0 || y >= Rows) return false;
        for (var x = 0; x < Columns; x++)
            if (Empty(_columns[x][y])) return false;
        return true;
    }

    public int CountFullRows()
    {
        var n = 0;
        for (var y = 0; y < Rows; y++)
            if (IsRowFull(y)) n++;
        return n;
    }

    /// <summary>Empties row y, telling the view of each content removed; nothing above moves.</summary>
    public void EmptyRow(int y)
    {
        if (y < 0 || y >= Rows) return;
        View?.RowEmptying(y);
        for (var x = 0; x < Columns; x++)
        {
            var c = _columns[x][y];
            if (Empty(c)) continue;
            View?.Removed(c);
            _columns[x][y] = default!;
        }
    }

    /// <summary>Row y comes down onto row y − 1, cell by cell; row 0 has nowhere to go.</summary>
    public void ShiftRowDown(int y)
    {
        if (y <= 0 || y >= Rows) return;
        for (var x = 0; x < Columns; x++)
        {
            var col = _columns[x];
            var c = col[y];
            if (Empty(c)) continue;
            col[y - 1] = c;
            col[y] = default!;
            View?.MovedDown(c);
        }
    }

    /// <summary>Rows y to the top come down by one, bottom first; the top row ends empty.</summary>
    public void ShiftDownFrom(int y)
    {
        for (var r = Math.Max(y, 1); r < Rows; r++) ShiftRowDown(r);
    }

    /// <summary>
    /// Empties every full row from row <paramref name="from"/> up, lowest first, and records in
    /// <paramref name="dropFrom"/> the row to come down from for each, counted on the board as it will
    /// be after the earlier ones have come down. Nothing moves yet: <see cref="DropRows"/> does that.
    /// </summary>
    public int RemoveFullRows(int from, List<int> dropFrom)
    {
        dropFrom.Clear();
        for (var y = Math.Max(from, 0); y < Rows; y++)
        {
            if (!IsRowFull(y)) continue;
            EmptyRow(y);
            dropFrom.Add(y + 1 - dropFrom.Count);
        }
        return dropFrom.Count;
    }

    /// <summary>The rows above each emptied row come down, in the order <see cref="RemoveFullRows"/> recorded.</summary>
    public void DropRows(List<int> dropFrom)
    {
        for (var i = 0; i < dropFrom.Count; i++) ShiftDownFrom(dropFrom[i]);
    }

    /// <summary>Full rows go and the rows above come down at once; the number of rows cleared.</summary>
    public int ClearFullRows()
    {
        var n = RemoveFullRows(0, _dropFrom);
        DropRows(_dropFrom);
        return n;
    }

    /// <summary>Every cell empty; the view hears nothing.</summary>
    public void Clear()
    {
        foreach (var col in _columns) Array.Clear(col);
    }

    public void CopyFrom(BoardCells<T> other)
    {
        for (var x = 0; x < Columns; x++) Array.Copy(other._columns[x], _columns[x], Rows);
    }

    // the JIT folds the test on the kind of T
    private static bool Empty(T c) => typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(c, default!) : c is null;
}
