/*
 * Collects the figures of a run into one dictionary and turns it into JSON text; printing is left
 * to the caller. The base figures come from the host's statistics, the runtime's clock and pool,
 * the shared RunCounters and StateHash. Keys for the board, the daily game, sprint and ultra are
 * added only where they apply, so a reader has to accept their absence. Program.Finish calls
 * MarkEnd on the statistics before it asks for the text.
 */
using System.Text.Json;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Hosting;

namespace Stakko.Hosting;

/// <summary>The one JSON line that --summary prints at exit.</summary>
public static class RunSummary
{
    public static string Build(Runtime runtime, GameHost host)
    {
        // Without registered counters a fresh set stands in: its figures are 0 and its mode is
        // "classic", so both mode blocks below are skipped.
        var counters = runtime.Services.Get<RunCounters>() ?? new RunCounters();
        var figures = new Dictionary<string, object?>
        {
            ["frames"] = host.Stats.Frames,
            // frames stand still while a full-screen ad has focus
            ["gameFrames"] = runtime.Clock.FrameCount,
            ["gameTime"] = Math.Round(runtime.Clock.Time, 3),
            ["realTime"] = Math.Round(runtime.Clock.RealTime, 3),
            ["pieces"] = counters.Pieces,
            ["lines"] = counters.Lines,
            ["score"] = counters.Score,
            ["highScore"] = counters.HighScore,
            ["level"] = counters.Level,
            ["gameOvers"] = counters.GameOvers,
            ["continues"] = counters.Continues,
            ["games"] = counters.Games,
            ["blockObjects"] = runtime.Pool.CreatedCount(Scene.PlayfieldBuilder.BlockTemplateName),
            ["stateHash"] = StateHash.Compute(runtime),
            ["meanFrameMs"] = Math.Round(host.Stats.MeanMilliseconds, 4),
            ["worstFrameMs"] = Math.Round(host.Stats.WorstMilliseconds, 4),
            ["wallSeconds"] = Math.Round(host.Stats.WallSeconds, 3),
            // the process's CPU time over the frames (start-up left out), as the system counts it
            ["cpuSeconds"] = Math.Round(host.Stats.CpuSeconds, 3),
        };
        // Both the grid and the game must exist; otherwise "board" and "piece" are left out
        // altogether.
        if (runtime.Services.Get<Managers>() is { Grid: { } grid, Game: { } game })
        {
            figures["board"] = BoardState.Rows(grid, game.currentShape);
            var piece = BoardState.Piece(game.currentShape);
            // With a board but no falling piece the key stays, with null as its value.
            figures["piece"] = piece is { } p ? new Dictionary<string, object> { ["kind"] = p.Kind, ["cells"] = p.Cells } : null;
        }
        if (runtime.Services.Get<Daily.DailyChallenge>() is { GameSeed: > 0 } daily)
        {
            figures["mode"] = AppOptions.DailyMode;
            figures["daily"] = daily.GameSeed;
            figures["firstPieces"] = daily.FirstPieces;
        }
        // This runs after the daily block and assigns the same key: with a daily seed set and
        // sprint showing, "mode" ends as sprint while "daily" and "firstPieces" remain.
        if (counters.Mode == AppOptions.SprintMode)
        {
            figures["mode"] = counters.Mode;
            figures["sprintRows"] = counters.SprintRows;
            // 0 here means that no sprint was finished, as when the only one topped out.
            figures["sprintSeconds"] = Math.Round(counters.SprintSeconds, 2);
            figures["playHash"] = counters.PlayHash;
        }
        if (counters.Mode == AppOptions.UltraMode)
        {
            figures["mode"] = counters.Mode;
            figures["ultraScore"] = counters.UltraScore;
            figures["ultraFrames"] = counters.UltraFrames;
            figures["playHash"] = counters.PlayHash;
        }
        return GameJson.Write(figures);
    }
}
