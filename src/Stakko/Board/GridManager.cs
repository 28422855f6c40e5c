using System.Collections;
using System.Numerics;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Engine.Rendering;

namespace Stakko.Board;

/// <summary>
/// The board: 11 columns by 22 rows of cells, each empty or holding a laid or falling block, and the
/// shadow of the falling piece. Cells are read by rounding world positions half-to-even.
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

    /// <summary>True for a column of the board at or above the floor; there is no test against the top.</summary>
    public bool InsideBorder(Vector2 pos)
    {
        var x = (int)pos.X;
        var y = (int)pos.Y;
        return x >= 0 && x < Constants.COLUMN && y >= 0;
    }

    private bool InsideBorder(int x, int y) => InsideBorder(new Vector2(x, y));

    /// <summary>The block in a cell, or null for an empty cell or one outside the board.</summary>
    public SceneObject? GetCell(int x, int y) => cells.At(x, y);

    private void SetCell(int x, int y, SceneObject? block)
    {
        if (BoardCells.Inside(x, y)) cells[x, y] = block;
    }

    // a cell held by one of the piece's own blocks counts as free
    private bool BlockedFor(int x, int y, SceneObject piece)
    {
        var b = GetCell(x, y);
        return b != null && b.parent != piece;
    }

    private bool LegalCell(int x, int y, SceneObject piece)
        => InsideBorder(x, y) && y < Constants.ROW && !BlockedFor(x, y, piece);

    public bool IsValidGridPosition(ShapeMovementController obj)
    {
        var piece = obj.gameObject;
        foreach (var r in obj.renders)
        {
            if (r == null) continue;
            var (x, y) = CellOf(r.gameObject.position);
            if (!LegalCell(x, y, piece)) return false;
        }
        return true;
    }

    public bool IsValidGridPosition(SceneObject obj)
    {
        for (var i = 0; i < obj.childCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.CompareTag(BlockTag)) continue;
            var (x, y) = CellOf(child.position);
            if (!LegalCell(x, y, obj)) return false;
        }
        return true;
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
    public void UpdateGrid(SceneObject obj)
    {
        ForgetPiece(obj);
        for (var i = 0; i < obj.childCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.CompareTag(BlockTag)) continue;
            var (x, y) = CellOf(child.position);
            SetCell(x, y, child);
        }
    }

    /// <summary>One more than the rows the piece can still fall; places the shadow where it would land.</summary>
    public int GetDistance(ShapeMovementController obj)
    {
        shadowHolder?.SetActive(true);
        var piece = obj.gameObject;
        var d = 0;
        if (!HasBlock(obj)) return d;
        while (FitsShifted(obj, piece, d)) d++;
        for (var i = 0; i < obj.renders.Length && i < spriteShadows.Length; i++)
        {
            var r = obj.renders[i];
            if (r == null) continue;
            var (x, y) = CellOf(r.gameObject.position);
            spriteShadows[i].gameObject.position = new Vector3(x, y - (d - 1), 0f);
        }
        return d;
    }

    public int GetDistance(SceneObject obj)
    {
        shadowHolder?.SetActive(true);
        var d = 0;
        if (!HasTaggedChild(obj)) return d;
        while (FitsShifted(obj, d)) d++;
        for (var i = 0; i < obj.childCount && i < spriteShadows.Length; i++)
        {
            var (x, y) = CellOf(obj.GetChild(i).position);
            spriteShadows[i].gameObject.position = new Vector3(x, y - (d - 1), 0f);
        }
        return d;
    }

    private static bool HasBlock(ShapeMovementController obj)
    {
        foreach (var r in obj.renders)
            if (r != null) return true;
        return false;
    }

    private static bool HasTaggedChild(SceneObject obj)
    {
        for (var i = 0; i < obj.childCount; i++)
            if (obj.GetChild(i).CompareTag(BlockTag)) return true;
        return false;
    }

    private bool FitsShifted(ShapeMovementController obj, SceneObject piece, int d)
    {
        foreach (var r in obj.renders)
        {
            if (r == null) continue;
            var (x, y) = CellOf(r.gameObject.position);
            if (!FitsAt(x, y, d, piece)) return false;
        }
        return true;
    }

    private bool FitsShifted(SceneObject obj, int d)
    {
        for (var i = 0; i < obj.childCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.CompareTag(BlockTag)) continue;
            var (x, y) = CellOf(child.position);
            if (!FitsAt(x, y, d, obj)) return false;
        }
        return true;
    }

    private bool FitsAt(int x, int y, int d, SceneObject piece)
        => InsideBorder(x, y) && y < Constants.ROW && y - d >= 0 && !BlockedFor(x, y - d, piece);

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
