using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Stakko.Board;
using Stakko.Engine;
using Stakko.Flow;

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
}
