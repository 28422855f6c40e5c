/*
 * Exercises moving, turning and pooled reuse of the falling piece on the scene that GameHarness
 * runs. Each test creates its own harness, then narrows the spawner with OnlyKind before StartGame
 * waits for the first piece; in the other order that piece could be of another kind. The tests
 * call MoveHorizontal or RotateClockWise directly, then compare board cells read back through
 * Playfield, which reaches the game through the static Managers.
 */
using System.Numerics;
using Stakko.Board;
using Stakko.Core;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board;

public sealed class MoveTests
{
    /// <summary>
    /// Keeps the order of spriteShadows. The assertion compares arrays element by element, so the
    /// expected cells must be listed in that same order.
    /// </summary>
    private static (int x, int y)[] ShadowCells()
        => Managers.Grid.spriteShadows.Select(s => GridManager.CellOf(s.gameObject.position)).ToArray();

    [Fact]
    public void Moving_right_against_the_wall_leaves_the_piece_and_recomputes_the_shadow()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.O);
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        for (var i = 0; i < 4; i++) piece.MoveHorizontal(new Vector2(1f, 0f));
        var atWall = Playfield.Cells(piece);
        Assert.Equal(10, atWall.Max(c => c.x));
        // Lay writes straight into the grid and does not touch the shadow. With (10, 0) taken, the
        // O over columns 9 and 10 can come down no lower than rows 1 and 2.
        Playfield.Lay(h.Runtime, 10, 0);
        // Throwing the shadows off the board means the right cells can only come from a recompute
        // during the refused move, not from an earlier one.
        foreach (var s in Managers.Grid.spriteShadows) s.gameObject.position = new Vector3(-5f, -5f, 0f);

        piece.MoveHorizontal(new Vector2(1f, 0f));

        Assert.Equal(atWall, Playfield.Cells(piece));
        // the shadow stands on the laid block at (10, 0)
        Assert.Equal(new[] { (9, 2), (10, 2), (9, 1), (10, 1) }, ShadowCells());
    }

    [Fact]
    public void Any_direction_but_exactly_right_moves_left()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.O);
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        // A half push is not exactly 1, so it counts as left and takes the piece from column 5 to
        // 4; the full push brings it back to 5.
        piece.MoveHorizontal(new Vector2(0.5f, 0f));
        Assert.Equal(4f, piece.transform.position.X);
        piece.MoveHorizontal(new Vector2(1f, 0f));
        Assert.Equal(5f, piece.transform.position.X);
    }

    [Fact]
    public void A_rotation_onto_a_laid_block_is_refused_and_the_blocks_stay_upright()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.I);
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        Playfield.PlaceAt(piece, 5, 10);
        var before = Playfield.Cells(piece);
        // the vertical I about its pivot (5.5, 9.5) would take column 5, rows 8 to 11
        Playfield.Lay(h.Runtime, 5, 8);

        piece.RotateClockWise(true);

        Assert.Equal(before, Playfield.Cells(piece));
        Assert.Equal(0f, piece.transform.rotation);
        Assert.All(piece.renders, r => Assert.Equal(0f, r!.gameObject.rotation));
    }

    [Theory]
    [InlineData(ShapeType.I)]
    [InlineData(ShapeType.T)]
    [InlineData(ShapeType.O)]
    [InlineData(ShapeType.L)]
    [InlineData(ShapeType.J)]
    [InlineData(ShapeType.S)]
    [InlineData(ShapeType.Z)]
    public void Every_quarter_turn_lands_on_whole_cells_with_upright_blocks_and_four_turns_come_back(ShapeType type)
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(type);
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        Playfield.PlaceAt(piece, 5, 10);
        // Sorted so that the later comparison is about which cells are covered, not which block
        // covers which.
        var start = Playfield.Cells(piece).OrderBy(c => c).ToArray();
        Assert.Contains(piece.childPos, p => p.Y >= 0f);

        foreach (var cw in new[] { true, false })
        {
            for (var turn = 1; turn <= 4; turn++)
            {
                piece.RotateClockWise(cw);
                foreach (var r in piece.renders)
                {
                    var p = r!.gameObject.position;
                    // Exact equality with the rounded value allows no float drift, which would
                    // otherwise build up over the eight turns.
                    Assert.Equal(MathF.Round(p.X), p.X);
                    Assert.Equal(MathF.Round(p.Y), p.Y);
                    Assert.Equal(0f, r.gameObject.rotation);
                }
                Assert.Equal(4, Playfield.Cells(piece).Distinct().Count());
            }
            Assert.Equal(start, Playfield.Cells(piece).OrderBy(c => c).ToArray());
        }
    }

    [Fact]
    public void A_quarter_turn_with_isCw_turns_counter_clockwise_on_screen()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.T);
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        Playfield.PlaceAt(piece, 5, 10);

        piece.RotateClockWise(true);

        // the stem pointed down from the pivot (5, 10); +90° takes "down" to "right"
        Assert.Contains((6, 10), Playfield.Cells(piece));
        // The angle stays on the piece's root; the blocks themselves are kept upright.
        Assert.Equal(90f, piece.transform.localRotation);
    }

    [Fact]
    public void A_pooled_piece_comes_back_unrotated_with_fresh_blocks_of_one_image()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.L);
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        piece.RotateClockWise(true);
        // The piece is left turned and put near the floor, so it soon lands and is deactivated
        // with a rotation that reuse has to clear.
        Playfield.PlaceAt(piece, 3, 1);
        Assert.True(h.StepUntil(() => !piece.gameObject.activeSelf, 300));

        // the pool hands out its oldest idle copy: after two more spawns this one is back
        Assert.True(h.StepUntil(() => Playfield.Current?.movementController == piece || Managers.Spawner.shape?.movementController == piece, 2000));

        Assert.Equal(0f, piece.transform.rotation);
        for (var i = 0; i < piece.childPos.Length; i++)
        {
            var block = piece.renders[i]!;
            // A lock leaves laid blocks without a parent, so blocks parented to the piece show
            // that its renders were filled again.
            Assert.Same(piece.gameObject, block.gameObject.parent);
            Assert.Equal(piece.childPos[i], block.gameObject.localPosition);
            Assert.Equal(0f, block.gameObject.rotation);
            Assert.Same(piece.spriteBlock, block.sprite);
        }
    }
}
