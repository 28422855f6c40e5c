/*
 * Checks the piece model's geometry and the fit and drop rules, mostly without a scene. Kind
 * builds a shape from the playfield layout, ClassicPiece.At places it, and Moved and Turned return
 * the changed piece, so their results must be kept. CellsOf turns a piece into the board cells
 * that PieceFit checks against a board, with a cell rule deciding which contents are free. One
 * test walks the model and a real scene object side by side, to show that both agree on every
 * block.
 */
using System.Numerics;
using Stakko.Board;
using Stakko.Engine;
using Stakko.Scene;

namespace Stakko.Tests.Board;

/// <summary>The classic piece's pure model: its cells as it moves and turns, and the fit and landing rules.</summary>
public sealed class PieceModelTests
{
    private static ClassicShape Kind(ShapeType type)
    {
        var p = Array.Find(PlayfieldLayout.Pieces, s => s.Type == type)!;
        return new ClassicShape(p.Blocks, p.Pivot);
    }

    /// <summary>
    /// The buffer is sized from the piece's block count and filled in block order, which some tests
    /// compare directly.
    /// </summary>
    private static (int X, int Y)[] CellsOf(ClassicPiece piece)
    {
        var cells = new (int X, int Y)[piece.Blocks];
        piece.CellsInto(cells);
        return cells;
    }

    /// <summary>
    /// Cells not listed keep the default false, which EmptyCellRule counts as free.
    /// </summary>
    private static BoardCells<bool> Board(params (int X, int Y)[] laid)
    {
        var board = new BoardCells<bool>();
        foreach (var (x, y) in laid) board[x, y] = true;
        return board;
    }

    private static bool Fits(BoardCells<bool> board, ClassicPiece piece) => PieceFit.Fits(board, CellsOf(piece), 0, 0, default(EmptyCellRule<bool>));

    [Fact]
    public void Every_kind_stays_on_the_cells_its_turned_and_moved_scene_object_shows()
    {
        var runtime = new Runtime(new RuntimeOptions());
        // The fixed seed repeats the same walk on each run, so a failure can be reproduced.
        var random = new Random(24);
        foreach (var shape in PlayfieldLayout.Pieces)
        {
            var obj = runtime.CreateObject("piece " + shape.Type);
            // As a child of the piece, the pivot moves and turns with it, so its world position
            // has to be read afresh for each turn.
            var pivot = runtime.CreateObject("rotationPivot", obj);
            pivot.localPosition = shape.Pivot;
            var blocks = shape.Blocks.Select(b =>
            {
                var block = runtime.CreateObject("block", obj);
                block.localPosition = b;
                return block;
            }).ToArray();
            obj.position = new Vector3(5, 19, 0);
            var model = ClassicPiece.At(new ClassicShape(shape.Blocks, shape.Pivot), 5, 19, 0);
            for (var step = 0; step < 400; step++)
            {
                // 0 and 1 turn by +90° and -90°, 2 and 3 shift by -1 to 1 on each axis, so about
                // half the steps are turns. No board is involved, and the walk may leave the
                // playfield.
                var what = random.Next(4);
                if (what < 2)
                {
                    var degrees = what == 0 ? 90f : -90f;
                    obj.RotateAround(pivot.position, degrees);
                    model = model.Turned(what == 0 ? 1 : -1);
                }
                else
                {
                    int dx = random.Next(3) - 1, dy = random.Next(3) - 1;
                    obj.Translate(new Vector3(dx, dy, 0));
                    model = model.Moved(dx, dy);
                }
                for (var i = 0; i < blocks.Length; i++)
                    Assert.Equal(GridManager.CellOf(blocks[i].position), model.Cell(i));
                // The casts truncate, so the object must stay on whole positions: a drift from 5
                // to 4.9999 would read as 4.
                Assert.Equal(((int)obj.position.X, (int)obj.position.Y), model.Origin);
            }
        }
    }

    // a turn is a quarter turn of +90° about the pivot (counter-clockwise on screen); −1 is −90°
    [Theory]
    [InlineData("I flat against the left wall", ShapeType.I, 1, 10, 0, true)]
    [InlineData("I flat one column into the left wall", ShapeType.I, 0, 10, 0, false)]
    [InlineData("I flat against the right wall", ShapeType.I, 8, 10, 0, true)]
    [InlineData("I flat one column into the right wall", ShapeType.I, 9, 10, 0, false)]
    [InlineData("I stood up at the left wall", ShapeType.I, 1, 10, 1, true)]
    [InlineData("I stood up the other way at the right wall", ShapeType.I, 8, 10, -1, true)]
    [InlineData("I stood up on the floor reaches below it", ShapeType.I, 4, 1, 1, false)]
    [InlineData("T flat on the floor", ShapeType.T, 5, 1, 0, true)]
    [InlineData("T flat one row into the floor", ShapeType.T, 5, 0, 0, false)]
    [InlineData("T turned upside down at the left wall", ShapeType.T, 0, 5, 2, false)]
    [InlineData("L upright under the top row", ShapeType.L, 5, 20, 0, true)]
    [InlineData("L upright above the top row", ShapeType.L, 5, 21, 0, false)]
    public void A_piece_fits_only_on_the_board(string name, ShapeType type, int x, int y, int turns, bool fits)
    {
        var piece = ClassicPiece.At(Kind(type), x, y, 0).Turned(turns);

        Assert.True(fits == Fits(Board(), piece), name);
    }

    [Theory]
    [InlineData(1, new[] { 5, 4, 5, 5, 5, 6, 6, 5 })]
    [InlineData(-1, new[] { 5, 6, 5, 5, 5, 4, 4, 5 })]
    [InlineData(2, new[] { 6, 5, 5, 5, 4, 5, 5, 6 })]
    public void A_T_turns_about_its_centre_block(int turns, int[] expected)
    {
        // The unturned T covers (4, 5), (5, 5), (6, 5) and its stem (5, 4). A +90° turn maps an
        // offset (dx, dy) to (-dy, dx), so the stem's (0, -1) becomes (1, 0), cell (6, 5).
        var cells = CellsOf(ClassicPiece.At(Kind(ShapeType.T), 5, 5, 0).Turned(turns));

        // Attribute arguments cannot hold tuples, so the expected cells are a flat list of x, y
        // pairs, in block order.
        Assert.Equal(expected, cells.SelectMany(c => new[] { c.X, c.Y }).ToArray());
    }

    [Fact]
    public void The_I_and_the_O_turn_about_a_cell_corner()
    {
        // the I's pivot lies between its second and third blocks, half a row down
        var upright = CellsOf(ClassicPiece.At(Kind(ShapeType.I), 1, 10, 0).Turned(1));
        Assert.Equal(new (int, int)[] { (1, 8), (1, 9), (1, 10), (1, 11) }, upright);
        // The turn moves the origin too, here from (1, 10) to (1, 9), so the opposite turn has to
        // restore it.
        var back = ClassicPiece.At(Kind(ShapeType.I), 1, 10, 0).Turned(1).Turned(-1);
        Assert.Equal((1, 10), back.Origin);

        // The O covers the same four cells after any turn, but its blocks trade places, hence the
        // sorting.
        var o = ClassicPiece.At(Kind(ShapeType.O), 3, 3, 0);
        for (var t = 1; t < 4; t++)
            Assert.Equal(CellsOf(o).OrderBy(c => c).ToArray(), CellsOf(o.Turned(t)).OrderBy(c => c).ToArray());
    }

    [Theory]
    [InlineData("the turned T's top cell is taken", 5, 6, false)]
    [InlineData("the cell the flat T leaves is taken", 4, 5, true)]
    [InlineData("a cell beside it is taken", 4, 4, true)]
    public void A_turn_over_laid_blocks_fits_only_on_free_cells(string name, int bx, int by, bool fits)
    {
        // The turned T covers (5, 4), (5, 5), (5, 6) and (6, 5). Only the final cells count: (4,
        // 5), which it has left, may be taken.
        var turned = ClassicPiece.At(Kind(ShapeType.T), 5, 5, 0).Turned(1);

        Assert.True(fits == Fits(Board((bx, by)), turned), name);
    }

    [Theory]
    [InlineData("hovering over an empty board", 5, 10, new int[0], 10)]
    [InlineData("on the floor", 5, 1, new int[0], 1)]
    [InlineData("over a laid block", 5, 10, new[] { 5, 3 }, 6)]
    [InlineData("over a block under a wing", 5, 10, new[] { 6, 7 }, 3)]
    [InlineData("where a laid block is", 5, 10, new[] { 5, 10 }, 0)]
    public void The_landing_distance_counts_the_rows_to_fall_plus_one(string name, int x, int y, int[] laid, int expected)
    {
        var board = Board(laid.Length == 0 ? [] : [(laid[0], laid[1])]);
        // The stem lies one row below the origin. From y = 10 it is in row 9, and a block at (5,
        // 3) lets it fall 5 rows to row 4, giving 6. A result of 1 means resting, and 0 means the
        // piece overlaps something where it is.
        var cells = CellsOf(ClassicPiece.At(Kind(ShapeType.T), x, y, 0));

        Assert.True(expected == PieceFit.DropDistance(board, cells, default(EmptyCellRule<bool>)), name);
    }

    /// <summary>
    /// Only 1 blocks; both an empty 0 and the piece's own 2 let it through.
    /// </summary>
    private readonly struct FreeUnlessLaid : ICellRule<int>
    {
        public bool Free(int content) => content != 1;
    }

    [Fact]
    public void Cells_a_rule_counts_free_do_not_stop_the_piece()
    {
        // 2 marks the piece's own cells, as the classic board holds the falling piece
        var board = new BoardCells<int>();
        var piece = ClassicPiece.At(Kind(ShapeType.T), 5, 10, 0);
        var cells = CellsOf(piece);
        foreach (var (x, y) in cells) board[x, y] = 2;
        board[5, 2] = 1;

        // EmptyCellRule takes the piece's own marks for obstacles, so the distance is 0. Under
        // FreeUnlessLaid the stem falls from row 9 to row 3, 6 rows, giving 7. An empty cell list
        // gives 0.
        Assert.Equal(0, PieceFit.DropDistance(board, cells, default(EmptyCellRule<int>)));
        Assert.Equal(7, PieceFit.DropDistance(board, cells, default(FreeUnlessLaid)));
        Assert.Equal(0, PieceFit.DropDistance(board, [], default(FreeUnlessLaid)));
    }

    [Fact]
    public void Every_kind_fits_at_the_spawn_and_none_where_a_block_lies_on_the_spawn_cell()
    {
        var spawn = SpawnManager.SpawnPosition;
        foreach (var shape in PlayfieldLayout.Pieces)
        {
            var piece = ClassicPiece.At(Kind(shape.Type), (int)spawn.X, (int)spawn.Y, 0);
            Assert.True(Fits(Board(), piece), shape.Type + " on an empty board");
            // This relies on every kind having a block on its origin cell; a kind without one
            // would still fit here.
            Assert.False(Fits(Board(((int)spawn.X, (int)spawn.Y)), piece), shape.Type + " over a laid block");
        }
    }
}
