using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Stakko.Board;
using Stakko.Classic;
using Stakko.Engine;

namespace Stakko.Hosting;

/// <summary>
/// A short hash of what a run ends with: the board's cells, the falling piece, score, level and the
/// preferences. Two runs that end alike give the same hash.
/// </summary>
public static class StateHash
{
    public static string Compute(Runtime runtime)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Describe(runtime)));
        return Convert.ToHexStringLower(digest.AsSpan(0, 8));
    }

    /// <summary>The text the hash is taken of, one fact a line.</summary>
    public static string Describe(Runtime runtime)
    {
        var text = new StringBuilder();
        var game = runtime.FindObjectOfType<StakkoGameManager>();
        var grid = runtime.FindObjectOfType<GridManager>();
        text.Append("board\n");
        if (grid != null)
            foreach (var row in BoardState.Rows(grid, game?.currentShape)) text.Append(row).Append('\n');
        text.Append("piece");
        if (BoardState.Piece(game?.currentShape) is { } piece)
        {
            text.Append(' ').Append(piece.Kind);
            foreach (var cell in piece.Cells) text.Append(CultureInfo.InvariantCulture, $" {cell[0]},{cell[1]}");
        }
        text.Append('\n');
        var counters = runtime.Services.Get<RunCounters>() ?? new RunCounters();
        text.Append(CultureInfo.InvariantCulture, $"score {counters.Score}\nlevel {counters.Level}\n");
        text.Append("prefs ").Append(runtime.Prefs.Serialize()).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The hash of how a classic game stands: the board, the falling piece, score and level (not the
    /// preferences, which a replay does not share). A replay that ends as its run did gives the same one.
    /// </summary>
    public static string OfGame(Runtime runtime)
    {
        var text = new StringBuilder();
        var game = runtime.FindObjectOfType<StakkoGameManager>();
        var grid = runtime.FindObjectOfType<GridManager>();
        if (grid != null)
            foreach (var row in BoardState.Rows(grid, game?.currentShape)) text.Append(row).Append('\n');
        text.Append("piece");
        if (BoardState.Piece(game?.currentShape) is { } piece)
        {
            text.Append(' ').Append(piece.Kind);
            foreach (var cell in piece.Cells) text.Append(CultureInfo.InvariantCulture, $" {cell[0]},{cell[1]}");
        }
        var score = runtime.FindObjectOfType<ScoreManager>()?.currentScore ?? 0;
        text.Append(CultureInfo.InvariantCulture, $"\nscore {score}\nlevel {grid?.level ?? 0}\n");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 8));
    }

    /// <summary>
    /// The hash of how a game of the modern handling stands: its cells (top row first), the falling
    /// piece, rows, pieces and score. A replay that ends as its run did gives the same one.
    /// </summary>
    public static string Of(Handling.ModernPlay play, long score)
    {
        var text = new StringBuilder();
        for (var y = Handling.ModernPlay.Rows - 1; y >= 0; y--)
        {
            for (var x = 0; x < Handling.ModernPlay.Columns; x++) text.Append(play.CellAt(x, y) is { } k ? k.ToString() : ".");
            text.Append('\n');
        }
        text.Append("piece ").Append(play.ToppedOut ? "-" : play.Kind.ToString());
        if (!play.ToppedOut)
            for (var i = 0; i < 4; i++)
            {
                var (x, y) = play.PieceCell(i);
                text.Append(CultureInfo.InvariantCulture, $" {x},{y}");
            }
        text.Append(CultureInfo.InvariantCulture, $"\nrows {play.LinesCleared}\npieces {play.PiecesLocked}\nscore {score}\n");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 8));
    }
}
