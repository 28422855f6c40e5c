using System.Collections;
using System.Numerics;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Engine.Rendering;

namespace Stakko.Board;

/// <summary>
/// The board: 11 columns by 22 rows of cells, each empty or holding a laid or falling block, and the
/// shadow of the falling piece. The falling piece's cells come from its model
/// (<see cref="ShapeMovementController.Model"/>); the legality and landing tests are the ones both
/// handlings share (<see cref="PieceFit"/>), with the falling piece's own cells counted free.
/// </summary>
/// <remarks>
/// A block above the top row (row 22 or more) has no cell: such a position is refused by the validity
/// check and stops the distance search, like a wall, and the board never records it. Every cell read
/// and write is bounds-checked, so no position indexes outside the board.
/// </remarks>
public sealed partial class GridManager : GameComponent, IBoardView<SceneObject?>
{
    public const string BlockTag = "Block";
    public const string EffectPoolName = "Effect";

    /// <summary>The board model; the scene's blocks are what it holds, and this component is its view.</summary>
    public readonly BoardCells<SceneObject?> cells = new();
    public readonly Column[] gameGridcol;
    public Template? effectLine;
    public Template? effectCell;
    public SceneObject? shadowHolder;
    public SpriteRenderer[] spriteShadows = Array.Empty<SpriteRenderer>();

    private static Column[] ColumnsOf(BoardCells<SceneObject?> cells)
    {
        var cols = new Column[Constants.COLUMN];
        for (var x = 0; x < cols.Length; x++) cols[x] = new Column(cells.Column(x));
        return cols;
    }

    /// <summary>The cell of a world position: both coordinates rounded half-to-even.</summary>
    public static (int x, int y) CellOf(Vector3 worldPosition)
    {
        var r = new Vector2(worldPosition.X, worldPosition.Y).roundVec2();
        return ((int)r.X, (int)r.Y);
    }

    /// <summary>The block in a cell, or null for an empty cell or one outside the board.</summary>
    public SceneObject? GetCell(int x, int y) => cells.At(x, y);

    private void SetCell(int x, int y, SceneObject? block)
    {
        if (BoardCells.Inside(x, y)) cells[x, y] = block;
    }

    // a cell held by one of the piece's own blocks counts as free: the board holds the falling piece
    private readonly struct OwnOrEmpty(SceneObject piece) : ICellRule<SceneObject?>
    {
        public bool Free(SceneObject? block) => block == null || block.parent == piece;
    }

    /// <summary>True when every block of the piece lies on the board, on an empty cell or one of its own.</summary>
    public bool IsValidGridPosition(ShapeMovementController piece)
    {
        Span<(int X, int Y)> cells = stackalloc (int X, int Y)[piece.renders.Length];
        var n = BlockCells(piece, cells);
        return PieceFit.Fits(this.cells, cells[..n], 0, 0, new OwnOrEmpty(piece.gameObject));
    }

    /// <summary>Empties the cells the piece holds (it leaves the board for the hold slot).</summary>
    public void ForgetPiece(SceneObject obj)
    {
        for (var y = 0; y < Constants.ROW; y++)
            for (var x = 0; x < Constants.COLUMN; x++)
            {
                var b = cells[x, y];
                if (b != null && b.parent == obj) cells[x, y] = null;
            }
    }

    /// <summary>Writes the piece's blocks at their present cells, after emptying the cells it held before.</summary>
    public void UpdateGrid(ShapeMovementController piece)
    {
        ForgetPiece(piece.gameObject);
        PieceView.Check(piece);
        for (var i = 0; i < piece.renders.Length; i++)
        {
            var r = piece.renders[i];
            if (r == null) continue;
            var (x, y) = piece.Model.Cell(i);
            SetCell(x, y, r.gameObject);
        }
    }

    /// <summary>One more than the rows the piece can still fall; places the shadow where it would land.</summary>
    public int GetDistance(ShapeMovementController piece)
    {
        shadowHolder?.SetActive(true);
        Span<(int X, int Y)> cells = stackalloc (int X, int Y)[piece.renders.Length];
        var n = BlockCells(piece, cells);
        var d = PieceFit.DropDistance(this.cells, cells[..n], new OwnOrEmpty(piece.gameObject));
        if (n == 0) return d;
        for (var i = 0; i < piece.renders.Length && i < spriteShadows.Length; i++)
        {
            if (piece.renders[i] == null) continue;
            var (x, y) = piece.Model.Cell(i);
            spriteShadows[i].gameObject.position = new Vector3(x, y - (d - 1), 0f);
        }
        return d;
    }

    // the cells of the blocks the piece still carries
    private static int BlockCells(ShapeMovementController piece, Span<(int X, int Y)> cells)
    {
        PieceView.Check(piece);
        var n = 0;
        for (var i = 0; i < piece.renders.Length; i++)
            if (piece.renders[i] != null) cells[n++] = piece.Model.Cell(i);
        return n;
    }

    /// <summary>The piece has locked: hide the shadow and start clearing full rows.</summary>
    public void PlaceShape()
    {
        shadowHolder?.SetActive(false);
        RunCoroutine(DeleteRows(0));
    }

    public bool IsRowFull(int y) => cells.IsRowFull(y);

    /// <summary>Removes the blocks of a row with its effects; the rows above stay where they are.</summary>
    public void DeleteRow(int y) => cells.EmptyRow(y);

    /// <summary>Moves row y down by one, on the board and on screen; row y − 1 is expected empty.</summary>
    public void DecreaseRow(int y) => cells.ShiftRowDown(y);

    /// <summary>Rows y to 21 move down by one; row 21 ends empty.</summary>
    public void DecreaseRowsAbove(int y) => cells.ShiftDownFrom(y);

    private NamedPool? _effects;

    void IBoardView<SceneObject?>.RowEmptying(int y)
    {
        _effects = Runtime.Pools.Create(EffectPoolName);
        if (effectLine != null) _effects.Spawn(effectLine, new Vector3(5f, y, 0f), 0f);
    }

    void IBoardView<SceneObject?>.Removed(SceneObject? block)
    {
        block!.SetParent(null);
        var at = block.position;
        Runtime.Pool.Return(block);
        if (effectCell != null) (_effects ??= Runtime.Pools.Create(EffectPoolName)).Spawn(effectCell, at, 0f);
    }

    void IBoardView<SceneObject?>.MovedDown(SceneObject? block) => block!.position += new Vector3(0f, -1f, 0f);

    /// <summary>Empties the board: blocks, pieces in play and the next-piece preview go back to their pools.</summary>
    // room for every cell of the board, so a reset never grows it
    private readonly List<SceneObject> _piecesToReturn = new(Constants.ROW * Constants.COLUMN);

    public void ClearBoard()
    {
        shadowHolder?.SetActive(false);
        for (var y = 0; y < Constants.ROW; y++)
            for (var x = 0; x < Constants.COLUMN; x++)
            {
                var block = cells[x, y];
                if (block == null) continue;
                block.SetParent(null, true);
                Runtime.Pool.Return(block);
                cells[x, y] = null;
            }
        var holder = Managers.Game.blockHolder;
        if (holder != null)
        {
            // returning does not detach, but a destroyed stray would; walk a copy
            var pieces = _piecesToReturn;
            for (var i = 0; i < holder.childCount; i++) pieces.Add(holder.GetChild(i));
            try
            {
                foreach (var p in pieces) ReturnPiece(p);
            }
            finally
            {
                pieces.Clear();
            }
        }
        var spawner = Managers.Spawner;
        if (spawner.shape != null)
        {
            ReturnPiece(spawner.shape.gameObject);
            spawner.shape = null;
        }
        ReturnSidePieces();
    }

    /// <summary>The modern handling's later pieces and held piece, which wait off the board, go back to their pools.</summary>
    public void ReturnSidePieces()
    {
        var spawner = Managers.Spawner;
        for (var i = 0; i < spawner.laterShapes.Length; i++)
        {
            if (spawner.laterShapes[i] == null) continue;
            ReturnPiece(spawner.laterShapes[i]!.gameObject);
            spawner.laterShapes[i] = null;
        }
        if (spawner.heldShape != null)
        {
            ReturnPiece(spawner.heldShape.gameObject);
            spawner.heldShape = null;
        }
        spawner.holdUsed = false;
    }

    // a piece goes back without its blocks, which return to the block pool, so it never carries them into its next life
    private void ReturnPiece(SceneObject piece)
    {
        piece.GetComponent<ShapeMovementController>()?.ReturnBlocks();
        Runtime.Pool.Return(piece);
    }
}
