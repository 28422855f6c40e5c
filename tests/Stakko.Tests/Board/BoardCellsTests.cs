/*
 * Tests row clearing and topping out without a running game. The clearing tests draw a board as
 * text, turn it into cells with Board, clear it and read it back with Picture or Row, so a failure
 * shows as two pictures. One test compares clearing in a single call with the staged form, where
 * full rows are removed first and the rows above are dropped later, and counts what the attached
 * view is told. The lock test instead drives ModernPlay through one hard drop and checks the
 * result.
 */
using Stakko.Board;
using Stakko.Engine;
using Stakko.Handling;

namespace Stakko.Tests.Board;

/// <summary>The board model on its own: row clearing, the hidden row and topping out.</summary>
public sealed class BoardCellsTests
{
    // pictures list rows top first and end at row 0; '#' is a filled cell, letters name the content
    public static TheoryData<string, string[], string[], int> Clearings => new()
    {
        { "nothing full", ["#.#.#.#.#.#", "##########."], ["#.#.#.#.#.#", "##########."], 0 },
        { "one row under a gap", ["a...b......", "...........", "###########"], ["...........", "a...b......", "..........."], 1 },
        { "two rows apart", ["c..........", "###########", "b.b.b......", "###########", "a.........."],
            ["...........", "...........", "...........", "c..........", "b.b.b......", "a.........."], 2 },
        { "four at the floor", ["d......d...", "###########", "###########", "###########", "###########"],
            ["...........", "...........", "...........", "...........", "d......d..."], 4 },
    };

    [Theory]
    [MemberData(nameof(Clearings))]
    public void Full_rows_go_and_the_rows_above_come_down_by_as_many_as_went_below_them(string name, string[] before, string[] after, int cleared)
    {
        var cells = Board(before);
        // The call does the clearing as well as returning the count, so it must run before the
        // picture is taken; the name identifies the failing case.
        Assert.True(cleared == cells.ClearFullRows(), name);
        Assert.Equal(after, Picture(cells, after.Length));
        // The expected picture covers only the lower rows, so the rest up to the top must be read
        // separately to prove that nothing was left there.
        for (var y = after.Length; y < Constants.ROW; y++) Assert.Equal(new string('.', Constants.COLUMN), Row(cells, y));
    }

    [Fact]
    public void The_top_row_and_the_hidden_rows_clear_like_any_other_and_the_top_ends_empty()
    {
        var cells = new BoardCells<char>();
        for (var x = 0; x < Constants.COLUMN; x++) cells[x, Constants.HIDDEN_ROW] = '#';
        cells[3, Constants.ROW - 1] = 't';
        cells[0, 0] = 'f';
        Assert.Equal(1, cells.ClearFullRows());
        // The full row 19 lies below row 21, so 't' comes down one row to 20, while 'f' in row 0
        // has nothing cleared below it and stays.
        Assert.Equal('t', cells[3, Constants.ROW - 2]);
        Assert.Equal(new string('.', Constants.COLUMN), Row(cells, Constants.ROW - 1));
        Assert.Equal('f', cells[0, 0]);
        Assert.True(BoardCells.IsHidden(Constants.HIDDEN_ROW));
        Assert.False(BoardCells.IsHidden(Constants.HIDDEN_ROW - 1));
    }

    [Fact]
    public void Removing_now_and_dropping_later_ends_as_clearing_at_once_and_the_view_hears_each_block()
    {
        string[] start = ["e..........", "###########", "c.c........", "###########", "a.a.a......", "...........", "..........."];
        var atOnce = Board(start);
        atOnce.ClearFullRows();
        var staged = Board(start);
        var view = new CountingView();
        staged.View = view;
        var dropFrom = new List<int>();
        // Nothing moves yet: full rows are emptied in place, and dropFrom receives the row each
        // later drop starts from, already adjusted for the drops before it. DropRows therefore has
        // to take the list in this order.
        Assert.Equal(2, staged.RemoveFullRows(0, dropFrom));
        // rows 3 and 5 went: the first comes down from row 4, the second from row 5 once row 4 is row 3
        Assert.Equal(new[] { 4, 5 }, dropFrom);
        Assert.Equal(new[] { 3, 5 }, view.Emptied);
        Assert.Equal(22, view.RemovedCount);
        Assert.Equal(0, view.MovedCount);
        staged.DropRows(dropFrom);
        Assert.Equal(Picture(atOnce, Constants.ROW), Picture(staged, Constants.ROW));
        // c and c move once, e twice
        Assert.Equal(4, view.MovedCount);
    }

    // (stack height in columns 0 and 1, columns 2 to 10 filled at row 18, blocks in the spawn cells, topped out, rows cleared)
    public static TheoryData<int, bool, bool, bool, int> Locks => new()
    {
        { 17, false, false, false, 0 },
        { 18, false, false, true, 0 },
        { 18, true, false, true, 1 },
        { 0, false, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_lock_reaching_the_hidden_row_or_a_blocked_spawn_tops_out(int stack, bool fillRow, bool blockSpawn, bool toppedOut, int cleared)
    {
        // The piece is an O dropped on columns 0 and 1. On a stack of 17 it fills rows 17 and 18
        // and play goes on; on 18 it reaches hidden row 19 and tops out. With the rest of row 18
        // filled, that row also clears, yet the lock still counts as topping out.
        var play = new ModernPlay(new RandomSource(1));
        for (var y = 0; y < stack; y++)
        {
            play.SetCell(0, y, ShapeType.I);
            play.SetCell(1, y, ShapeType.I);
        }
        if (fillRow)
            for (var x = 2; x < Constants.COLUMN; x++) play.SetCell(x, Constants.HIDDEN_ROW - 1, ShapeType.T);
        if (blockSpawn)
        {
            // Far from the O's landing place, these two cells can end the game only by being in
            // the way of the next piece.
            play.SetCell(5, 16, ShapeType.S);
            play.SetCell(5, 17, ShapeType.S);
        }
        play.SetPiece(ShapeType.O, 0, 0, Constants.ROW - 2);
        play.Step(new ModernControls { HardDrop = true }, 1f / 60f);
        Assert.Equal(1, play.PiecesLocked);
        Assert.Equal(toppedOut, play.ToppedOut);
        Assert.Equal(cleared, play.LastClear);
    }

    private static BoardCells<char> Board(string[] rows)
    {
        var cells = new BoardCells<char>();
        for (var i = 0; i < rows.Length; i++)
            for (var x = 0; x < Constants.COLUMN; x++)
                if (rows[i][x] != '.') cells[x, rows.Length - 1 - i] = rows[i][x];
        return cells;
    }

    private static string[] Picture(BoardCells<char> cells, int rows)
        => Enumerable.Range(0, rows).Select(i => Row(cells, rows - 1 - i)).ToArray();

    /// <summary>
    /// An unset cell holds the default char, which is turned back into the '.' used in the
    /// pictures.
    /// </summary>
    private static string Row(BoardCells<char> cells, int y)
        => new(Enumerable.Range(0, Constants.COLUMN).Select(x => cells[x, y] == default ? '.' : cells[x, y]).ToArray());

    /// <summary>
    /// Records what the board reports: the row number of each emptied row, and a count of blocks
    /// removed and of single-row moves, so a block that drops twice counts twice.
    /// </summary>
    private sealed class CountingView : IBoardView<char>
    {
        public readonly List<int> Emptied = new();
        public int RemovedCount;
        public int MovedCount;

        public void RowEmptying(int y) => Emptied.Add(y);

        public void Removed(char content) => RemovedCount++;

        public void MovedDown(char content) => MovedCount++;
    }
}
