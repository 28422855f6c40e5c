
namespace Stakko.Board.Autoplay;

/// <summary>
/// Picks where the built-in player puts a piece: every turn and column is dropped on a copy of the
/// board and scored by height, holes, bumpiness and rows filled. Works on preallocated arrays.
/// </summary>
public sealed class PlacementPlanner
{
    public const int Columns = Constants.COLUMN;
    public const int Rows = Constants.ROW;

    // weights of a well-known simple evaluation: low, flat, few holes, rows filled
    private const float HeightWeight = -0.51f;
    private const float LinesWeight = 0.76f;
    private const float HolesWeight = -0.36f;
    private const float BumpinessWeight = -0.18f;
    private const float OverTopPenalty = -1000f;

    private readonly BoardCells<bool> _board = new();
    private readonly BoardCells<bool> _trial = new();
    private readonly int[] _heights = new int[Columns];
    private readonly int[] _turnX = new int[16];
    private readonly int[] _turnY = new int[16];
    private int _blocks;

    /// <summary>Marks a cell of the board as taken by a laid block.</summary>
    public void SetFilled(int x, int y, bool filled) => _board[x, y] = filled;

    public void ClearBoard() => _board.Clear();

    /// <summary>
    /// Cell offsets from the piece origin after each number of quarter turns of −90° about the pivot,
    /// the turn the player's rotate control makes.
    /// </summary>
    public void SetPiece(ClassicShape kind)
    {
        _blocks = Math.Min(4, kind.Blocks);
        for (var turn = 0; turn < 4; turn++)
        {
            // the unturned origin stays at (0, 0) while the piece turns about its pivot
            var piece = ClassicPiece.At(kind, 0, 0, 0).Turned(-turn);
            for (var i = 0; i < _blocks; i++) (_turnX[turn * 4 + i], _turnY[turn * 4 + i]) = piece.Cell(i);
        }
    }

    /// <summary>The best turn count and origin column for a piece whose origin is at row originY.</summary>
    public (int Turns, int OriginX, float Score) Best(int originY)
    {
        var bestTurns = 0;
        var bestX = int.MinValue;
        var best = float.NegativeInfinity;
        for (var turn = 0; turn < 4; turn++)
        {
            for (var x = -2; x < Columns + 2; x++)
            {
                if (!TryDrop(turn, x, originY, out var landY)) continue;
                var score = Evaluate(turn, x, landY);
                if (score > best)
                {
                    best = score;
                    bestTurns = turn;
                    bestX = x;
                }
            }
        }
        return (bestTurns, bestX, best);
    }

    /// <summary>How many legal placements there are, and the n-th of them (for deliberate mistakes).</summary>
    public int CountPlacements(int originY, int pick, out int turns, out int originX)
    {
        var n = 0;
        turns = 0;
        originX = int.MinValue;
        for (var turn = 0; turn < 4; turn++)
            for (var x = -2; x < Columns + 2; x++)
            {
                if (!TryDrop(turn, x, originY, out _)) continue;
                if (n == pick)
                {
                    turns = turn;
                    originX = x;
                }
                n++;
            }
        return n;
    }

    private bool Fits(int turn, int ox, int oy)
    {
        for (var i = 0; i < _blocks; i++)
        {
            var x = ox + _turnX[turn * 4 + i];
            var y = oy + _turnY[turn * 4 + i];
            if (!BoardCells.Inside(x, y) || _board[x, y]) return false;
        }
        return true;
    }

    private bool TryDrop(int turn, int ox, int oy, out int landY)
    {
        landY = oy;
        if (!Fits(turn, ox, oy)) return false;
        while (Fits(turn, ox, landY - 1)) landY--;
        return true;
    }

    private float Evaluate(int turn, int ox, int oy)
    {
        _trial.CopyFrom(_board);
        var overTop = false;
        for (var i = 0; i < _blocks; i++)
        {
            var y = oy + _turnY[turn * 4 + i];
            _trial[ox + _turnX[turn * 4 + i], y] = true;
            // landing on the hidden rows loses the game
            if (BoardCells.IsHidden(y)) overTop = true;
        }
        var lines = _trial.ClearFullRows();
        var holes = 0;
        var aggregate = 0;
        for (var x = 0; x < Columns; x++)
        {
            var h = 0;
            for (var y = Rows - 1; y >= 0; y--)
                if (_trial[x, y]) { h = y + 1; break; }
            _heights[x] = h;
            aggregate += h;
            for (var y = 0; y < h; y++)
                if (!_trial[x, y]) holes++;
        }
        var bumpiness = 0;
        for (var x = 1; x < Columns; x++) bumpiness += Math.Abs(_heights[x] - _heights[x - 1]);
        var score = HeightWeight * aggregate + LinesWeight * lines + HolesWeight * holes + BumpinessWeight * bumpiness;
        return overTop ? score + OverTopPenalty : score;
    }
}
