/*
 * Exercises Managers.Grid.DeleteRows, the coroutine that clears full rows after a lock and leads
 * to the next spawn. Each test takes the first piece away, lays blocks by hand and starts the
 * coroutine itself: removal and scoring happen within that call, the fall of the upper rows and
 * the spawn only as frames are stepped. A spawn is noticed by Playfield.Current turning non-null,
 * so the board must start without a piece.
 */
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Hosting;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board;

public sealed class LineClearingTests
{
    /// <summary>A game whose first piece is taken off the board, so rows can be laid by hand.</summary>
    private static GameHarness EmptyGame(Dictionary<string, string?>? settings = null)
    {
        var h = new GameHarness(settings);
        Playfield.OnlyKind(ShapeType.O);
        Playfield.StartGame(h);
        var piece = Playfield.Current!;
        // Both steps are needed: the null lets a test notice the next spawn, the deactivation
        // takes the piece itself out of the scene.
        Managers.Game.currentShape = null;
        piece.gameObject.SetActive(false);
        return h;
    }

    [Fact]
    public void Two_rows_apart_are_removed_at_once_and_the_rows_between_and_above_come_down_after_half_a_second()
    {
        using var h = EmptyGame();
        var rt = h.Runtime;
        var grid = Managers.Grid;
        Playfield.FillRow(rt, 3);
        Playfield.FillRow(rt, 7);
        var between = Playfield.Lay(rt, 2, 5);
        var above = Playfield.Lay(rt, 4, 9);
        var below = Playfield.Lay(rt, 6, 1);

        grid.StartCoroutine(grid.DeleteRows(0));

        Assert.False(grid.IsRowFull(3));
        Assert.False(grid.IsRowFull(7));
        // Each entry is the lowest row that comes down, counted with the earlier rows already
        // gone: 3 + 1 = 4, then 7 + 1 − 1 = 7. So the block at 5 drops once and the one at 9
        // twice, to 7.
        Assert.Equal(new[] { 4, 7 }, grid.listLine);
        Assert.Equal(30, Managers.Score.currentScore);
        Assert.Equal(5f, between.position.Y);

        h.StepSeconds(0.5);
        Assert.Equal(4f, between.position.Y);
        Assert.Equal(7f, above.position.Y);
        Assert.Equal(1f, below.position.Y);
        Assert.Same(between, grid.gameGridcol[2].row[4]);
        Assert.Same(above, grid.gameGridcol[4].row[7]);
        Assert.Null(grid.gameGridcol[4].row[9]);
        Assert.Null(Playfield.Current);

        Assert.True(h.StepUntil(() => Playfield.Current != null, 32));
        Assert.Equal(2, rt.Services.Get<RunCounters>()!.Lines);
    }

    [Fact]
    public void A_lock_that_fills_no_row_still_waits_a_second_and_leaves_listLine_empty()
    {
        using var h = EmptyGame();
        Playfield.FillRow(h.Runtime, 0, 4);

        Managers.Grid.StartCoroutine(Managers.Grid.DeleteRows(0));
        // Just short of the full second; the six steps below carry it over.
        h.StepSeconds(0.95);

        Assert.Empty(Managers.Grid.listLine);
        Assert.Null(Playfield.Current);
        Assert.True(h.StepUntil(() => Playfield.Current != null, 6));
        Assert.Equal(0, Managers.Score.currentScore);
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 50)]
    [InlineData(4, 90)]
    public void Rows_removed_at_once_score_10_30_50_90(int rows, int points)
    {
        using var h = EmptyGame();
        for (var y = 0; y < rows; y++) Playfield.FillRow(h.Runtime, y);

        Managers.Grid.StartCoroutine(Managers.Grid.DeleteRows(0));

        Assert.Equal(points, Managers.Score.currentScore);
        // Row 0 gives 1; each later row has sunk by the rows removed under it, so it gives 1
        // again.
        Assert.Equal(Enumerable.Repeat(1, rows), Managers.Grid.listLine);
    }

    [Fact]
    public void Starting_a_new_game_while_a_clear_waits_stops_it_so_only_the_new_game_spawns()
    {
        using var h = EmptyGame();
        var grid = Managers.Grid;
        Playfield.FillRow(h.Runtime, 0);
        Playfield.Lay(h.Runtime, 3, 1);
        grid.StartCoroutine(grid.DeleteRows(0));
        // Inside the half-second wait: row 0 is gone, the block at row 1 has not moved yet.
        h.StepSeconds(0.2);

        // the restart control's reset, then play again at the play size
        grid.ClearBoard();
        grid.level = 0;
        grid.baseSpeed = 1f;
        grid.speedBonus = 0;
        Managers.Score.ResetScore();
        Managers.Game.isGameActive = false;
        Managers.Game.SetState(typeof(GamePlayState));
        var newGamePiece = Playfield.Current;
        Assert.NotNull(newGamePiece);
        // Read after the new spawn, so a late spawn by the old sequence would show as a higher
        // count.
        var pieces = h.Runtime.Services.Get<RunCounters>()!.Pieces;

        h.StepSeconds(1.0);

        Assert.Same(newGamePiece, Playfield.Current);
        Assert.Equal(pieces, h.Runtime.Services.Get<RunCounters>()!.Pieces);
        // the new game's board was not moved down by the old sequence
        for (var x = 0; x < Constants.COLUMN; x++)
            for (var y = 0; y < Constants.ROW; y++)
            {
                var b = grid.gameGridcol[x].row[y];
                if (b != null) Assert.Same(newGamePiece!.gameObject, b.parent);
            }
    }
}
