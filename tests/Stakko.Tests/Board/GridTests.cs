/*
 * Tests the board's grid manager directly, with pieces and blocks built by hand instead of a game
 * in progress. Piece makes an inactive piece from block offsets, and Laid and FillRow put loose
 * blocks on the board, keeping object position and grid cell in agreement. The tests then call the
 * grid's own operations: checking positions, measuring the drop and placing the shadow, recording
 * a piece, and deleting or lowering rows. They read the results from the cell columns and the
 * scene objects. The test framework creates the class anew for each test, so each gets its own
 * harness and disposes it afterwards.
 */
using System.Numerics;
using Stakko.Board;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Engine.Rendering;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board;

public sealed class GridTests : IDisposable
{
    private readonly GameHarness _game = new();
    /// <summary>
    /// The blocks carry the board's block tag and a sprite renderer, the component through which a
    /// piece lists its blocks.
    /// </summary>
    private readonly Template _block = new("TestBlock", root =>
    {
        root.tag = GridManager.BlockTag;
        root.AddComponent<SpriteRenderer>();
    });

    public void Dispose() => _game.Dispose();

    private Runtime Rt => _game.Runtime;
    private static GridManager Grid => Managers.Grid;

    /// <summary>A piece at a cell with blocks at the given offsets, turning about its origin; kept inactive so only the board acts on it.</summary>
    private ShapeMovementController Piece(Vector2 at, params Vector2[] offsets)
    {
        var obj = Rt.CreateObject("piece", active: false);
        var pivot = Rt.CreateObject("rotationPivot", obj);
        var renders = new SpriteRenderer?[offsets.Length];
        for (var i = 0; i < offsets.Length; i++)
        {
            var b = Rt.Pool.Spawn(_block);
            // The world position is not kept, so the offset set next counts from the piece's
            // origin.
            b.SetParent(obj, worldPositionStays: false);
            b.localPosition = new Vector3(offsets[i], 0);
            renders[i] = b.GetComponent<SpriteRenderer>();
        }
        var piece = obj.AddComponent<ShapeMovementController>(c =>
        {
            c.renders = renders;
            c.rotationPivot = pivot;
            // Repeats the offsets given to the blocks, so the piece's own record of its layout
            // agrees with the objects under it.
            c.childPos = offsets.Select(o => new Vector3(o, 0)).ToArray();
        });
        piece.PlaceAt(new Vector3(at, 0));
        return piece;
    }

    /// <summary>A laid block (no parent) recorded in its cell.</summary>
    private SceneObject Laid(int x, int y)
    {
        // Position and cell must match: drops are checked in both, and a block entered in one
        // place only would give a false picture of the board.
        var b = Rt.Pool.Spawn(_block, new Vector3(x, y, 0), 0f);
        Grid.gameGridcol[x].row[y] = b;
        return b;
    }

    /// <summary>
    /// The default of -1 matches no column, so the whole row is filled; a column number leaves that
    /// one gap.
    /// </summary>
    private void FillRow(int y, int except = -1)
    {
        for (var x = 0; x < Constants.COLUMN; x++)
            if (x != except) Laid(x, y);
    }

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(10.5f, 10f)]
    [InlineData(11.5f, 12f)]
    [InlineData(4.49f, 4f)]
    public void CellsRoundHalvesToTheEvenNeighbour(float v, float expected)
    {
        // A tie goes to the even number, so 2.5 becomes 2 but 3.5 becomes 4; rounding halves
        // upward would give 3 for the first.
        Assert.Equal(new Vector2(expected, expected), new Vector2(v, v).roundVec2());
    }

    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(10f, 5f, true)]
    [InlineData(11f, 5f, false)]
    [InlineData(-1f, 5f, false)]
    [InlineData(3f, 0f, true)]
    [InlineData(3f, -1f, false)]
    [InlineData(3f, 21f, true)]
    [InlineData(3f, 22f, false)]
    public void ABlockIsLegalInsideTheBoardOnly(float x, float y, bool legal)
    {
        // One block at the origin makes the piece's position the cell under test: columns 0 to 10
        // and rows 0 to 21 are legal, the hidden rows included.
        var piece = Piece(new Vector2(x, y), Vector2.Zero);

        Assert.Equal(legal, Grid.IsValidGridPosition(piece));
    }

    [Fact]
    public void APieceOnTheFloorHasDistanceOneAndItsShadowCoincides()
    {
        var piece = Piece(new Vector2(4, 0), new(0, 0), new(1, 0), new(2, 0), new(1, 1));

        // The distance is the number of downward steps to the first illegal position, so a piece
        // that cannot fall at all has 1, not 0. The same call shows the shadow and places it.
        Assert.Equal(1, Grid.GetDistance(piece));
        Assert.True(Grid.shadowHolder!.activeSelf);
        for (var i = 0; i < 4; i++)
            Assert.Equal(piece.renders[i]!.gameObject.position, Grid.spriteShadows[i].gameObject.position);
    }

    [Fact]
    public void AHoveringPieceLandsOnTheFloorOrOnWhatLiesBelow()
    {
        var piece = Piece(new Vector2(2, 7), new(0, 0), new(1, 0));
        // From row 7 the first illegal row is -1, 8 steps down, and the shadow lies one step short
        // of it at 7 - 8 + 1 = 0. The block laid at (3, 2) later cuts this to 5, and the shadow
        // rests at 7 - 5 + 1 = 3.
        Assert.Equal(8, Grid.GetDistance(piece));
        Assert.Equal(new Vector3(2, 0, 0), Grid.spriteShadows[0].gameObject.position);
        Assert.Equal(new Vector3(3, 0, 0), Grid.spriteShadows[1].gameObject.position);

        Laid(3, 2);
        Assert.Equal(5, Grid.GetDistance(piece));
        Assert.Equal(new Vector3(3, 3, 0), Grid.spriteShadows[1].gameObject.position);
    }

    [Fact]
    public void APieceOnABlockedPositionHasDistanceZero()
    {
        Laid(6, 4);
        var piece = Piece(new Vector2(6, 4), Vector2.Zero);

        Assert.Equal(0, Grid.GetDistance(piece));
        // The shadow follows the same sum even here: 4 - 0 + 1 = 5, one row above the blocked
        // piece.
        Assert.Equal(new Vector3(6, 5, 0), Grid.spriteShadows[0].gameObject.position);
    }

    [Fact]
    public void APiecesOwnCellsNeverBlockIt()
    {
        var piece = Piece(new Vector2(3, 5), new(0, 0), new(1, 0), new(2, 0));
        Grid.UpdateGrid(piece);
        Assert.Same(piece.renders[1]!.gameObject, Grid.gameGridcol[4].row[5]);

        // The piece now covers columns 4 to 6, of which 4 and 5 still hold its own blocks from the
        // first update; those must not count as obstacles.
        piece.Shift(1, 0);
        Assert.True(Grid.IsValidGridPosition(piece));
        Grid.UpdateGrid(piece);

        // Updating removes the piece's old entries before or while writing the new ones, so no
        // stale block is left at column 3.
        Assert.Null(Grid.gameGridcol[3].row[5]);
        Assert.Same(piece.renders[2]!.gameObject, Grid.gameGridcol[6].row[5]);
        // The distance is 6, from row 5 down to row -1, as if the piece's own entries were not
        // there.
        Assert.Equal(1, Grid.GetDistance(piece) - 5);

        Laid(7, 5);
        piece.Shift(1, 0);
        Assert.False(Grid.IsValidGridPosition(piece));
    }

    [Fact]
    public void ABlockAboveTheTopIsNeverWrittenOrRead()
    {
        // The blocks stand in rows 20, 21 and 22, and only the last is outside. That one makes the
        // whole position illegal, yet the update still records the two that fit.
        var piece = Piece(new Vector2(5, 20), new(0, 0), new(0, 1), new(0, 2));

        Assert.False(Grid.IsValidGridPosition(piece));
        Assert.Equal(0, Grid.GetDistance(piece));
        Grid.UpdateGrid(piece);

        Assert.Same(piece.renders[1]!.gameObject, Grid.gameGridcol[5].row[21]);
        Assert.Null(Grid.GetCell(5, 22));
    }

    [Fact]
    public void ARowIsFullOnlyWithAllElevenCells()
    {
        FillRow(3, except: 7);
        Assert.False(Grid.IsRowFull(3));

        Laid(7, 3);
        Assert.True(Grid.IsRowFull(3));
        // Rows outside the board count as not full rather than failing.
        Assert.False(Grid.IsRowFull(-1));
        Assert.False(Grid.IsRowFull(Constants.ROW));
    }

    [Fact]
    public void DeletingARowAndMovingTheRowsAboveDownShiftsEveryBlockAboveByOne()
    {
        FillRow(2);
        // Kept before the deletion, because the cells no longer lead to these objects afterwards.
        var row = Enumerable.Range(0, Constants.COLUMN).Select(x => Grid.gameGridcol[x].row[2]!).ToArray();
        var low = Laid(4, 1);
        var above = new[] { Laid(0, 3), Laid(5, 8), Laid(10, 21) };

        Grid.DeleteRow(2);
        // Deleting only empties row 2; the drop has to start at row 3, the first row above the
        // gap, and moves each block both in the grid and on screen.
        Grid.DecreaseRowsAbove(3);

        Assert.All(row, b => Assert.False(b.activeSelf));
        // One effect more than the row has columns: 1 + 11 = 12.
        Assert.Equal(1 + Constants.COLUMN, Rt.Pools[GridManager.EffectPoolName]!.SpawnedCount);
        Assert.Same(low, Grid.gameGridcol[4].row[1]);
        Assert.Equal(new Vector3(4, 1, 0), low.position);
        Assert.Same(above[0], Grid.gameGridcol[0].row[2]);
        Assert.Same(above[1], Grid.gameGridcol[5].row[7]);
        Assert.Same(above[2], Grid.gameGridcol[10].row[20]);
        Assert.Equal(new Vector3(0, 2, 0), above[0].position);
        Assert.Equal(new Vector3(5, 7, 0), above[1].position);
        Assert.Equal(new Vector3(10, 20, 0), above[2].position);
        for (var x = 0; x < Constants.COLUMN; x++) Assert.Null(Grid.gameGridcol[x].row[21]);
    }

    [Fact]
    public void RowOperationsOutsideTheBoardDoNothing()
    {
        var b = Laid(0, 0);
        var top = Laid(1, 21);

        Grid.DeleteRow(-1);
        Grid.DeleteRow(Constants.ROW);
        Grid.DecreaseRow(0);
        Grid.DecreaseRow(Constants.ROW);
        // A start below the board is accepted and still lowers the rows from 1 up, so the block at
        // row 21 ends at 20, while the one on the floor stays.
        Grid.DecreaseRowsAbove(-3);

        Assert.Same(b, Grid.gameGridcol[0].row[0]);
        Assert.Same(top, Grid.gameGridcol[1].row[20]);
    }

    [Fact]
    public void ClearBoardEmptiesEveryCellHidesTheShadowAndDropsThePreview()
    {
        FillRow(0);
        Laid(3, 10);
        var falling = Piece(new Vector2(5, 15), Vector2.Zero);
        falling.gameObject.SetParent(Managers.Game.blockHolder);
        falling.gameObject.SetActive(true);
        var preview = Rt.Pool.Spawn(new Template("TestPreview", r => r.AddComponent<StakkoShape>(s => s.enabled = false)));
        Managers.Spawner.shape = preview.GetComponent<StakkoShape>();
        // Measuring the distance switches the shadow on, so that its being hidden afterwards
        // proves something.
        Grid.GetDistance(falling);

        Grid.ClearBoard();

        for (var x = 0; x < Constants.COLUMN; x++)
            for (var y = 0; y < Constants.ROW; y++)
                Assert.Null(Grid.gameGridcol[x].row[y]);
        Assert.False(Grid.shadowHolder!.activeSelf);
        Assert.Null(Managers.Spawner.shape);
        Assert.False(preview.activeSelf);
        // Inactive but not destroyed: the preview object stays available for reuse.
        Assert.False(preview.isDestroyed);
    }
}
