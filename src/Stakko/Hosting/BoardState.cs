using Stakko.Board;

namespace Stakko.Hosting;

/// <summary>What a run's board and falling piece look like, in the words of the run summary.</summary>
public static class BoardState
{
    /// <summary>22 rows, top row first: '#' a laid block (not one of the falling piece), '.' an empty cell.</summary>
    public static string[] Rows(GridManager grid, StakkoShape? falling)
    {
        var piece = falling != null && !falling.isDestroyed ? falling.gameObject : null;
        var rows = new string[Constants.ROW];
        var line = new char[Constants.COLUMN];
        for (var y = Constants.ROW - 1; y >= 0; y--)
        {
            for (var x = 0; x < Constants.COLUMN; x++)
            {
                var b = grid.cells[x, y];
                line[x] = b != null && (piece == null || b.parent != piece) ? '#' : '.';
            }
            rows[Constants.ROW - 1 - y] = new string(line);
        }
        return rows;
    }

    /// <summary>The falling piece's kind and the cells of its blocks, or null when none falls.</summary>
    public static (string Kind, int[][] Cells)? Piece(StakkoShape? falling)
    {
        if (falling == null || falling.isDestroyed) return null;
        var piece = falling.movementController;
        PieceView.Check(piece);
        var cells = new List<int[]>(piece.renders.Length);
        for (var i = 0; i < piece.renders.Length; i++)
        {
            if (piece.renders[i] == null) continue;
            var (x, y) = piece.Model.Cell(i);
            cells.Add([x, y]);
        }
        return (falling.type.ToString(), cells.ToArray());
    }
}
