/*
 * Checks the automatic player at two levels: the placement planner alone on a hand-filled row, and
 * whole games played with no input from the test. The game tests switch autoplay on before the
 * runtime loads, set the mistake rate, step a fixed number of frames and then read the run
 * counters. At mistake rate 0 a game must go on clearing rows, and at 1 games must keep ending and
 * restarting.
 */
using Stakko.Board;
using Stakko.Board.Autoplay;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Hosting;
using Stakko.Scene;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board.Autoplay;

public sealed class AutoplayTests
{
    private static GameHarness Autoplay(int seed = 1)
        => new(seed: seed, beforeLoad: rt => rt.Services.Get<AppOptions>()!.Autoplay = true);

    [Fact]
    public void The_planner_stands_an_I_upright_in_the_one_gap_of_a_row()
    {
        var planner = new PlacementPlanner();
        for (var x = 0; x < Constants.COLUMN; x++)
            if (x != 8) planner.SetFilled(x, 0, true);
        var i = Array.Find(PlayfieldLayout.Pieces, p => p.Type == ShapeType.I)!;
        planner.SetPiece(new ClassicShape(i.Blocks, i.Pivot));

        var (turns, originX, _) = planner.Best(19);

        // one turn of −90° about (0.5, −0.5) puts the column one to the right of the origin
        Assert.Equal(1, turns % 2);
        Assert.Equal(8, originX + (turns == 1 ? 1 : 0));
    }

    [Fact]
    public void Without_mistakes_the_player_starts_from_the_menu_clears_rows_and_does_not_lose()
    {
        using var h = Autoplay();
        h.Runtime.FindObjectOfType<AutoPlayer>()!.mistakeRate = 0f;

        h.Step(30000);

        var counters = h.Runtime.Services.Get<RunCounters>()!;
        Assert.True(counters.Pieces >= 150, "pieces: " + counters.Pieces);
        Assert.True(counters.Lines >= 40, "lines: " + counters.Lines);
        Assert.Equal(0, counters.GameOvers);
        Assert.Equal(Managers.Score.currentScore, counters.Score);
        Assert.Equal(Managers.Grid.level, counters.Level);
    }

    [Fact]
    public void After_a_game_over_the_player_restarts_and_each_game_over_counts_once()
    {
        using var h = Autoplay();
        h.Runtime.FindObjectOfType<AutoPlayer>()!.mistakeRate = 1f;
        var gameOvers = 0;
        var wasOver = false;

        for (var f = 0; f < 20000; f++)
        {
            h.Step();
            var over = Managers.Game.State is GameOverState;
            // A game over can last many frames, so only the frame that enters it is counted.
            if (over && !wasOver) gameOvers++;
            wasOver = over;
        }

        Assert.True(gameOvers >= 2, "game overs: " + gameOvers);
        Assert.Equal(gameOvers, h.Runtime.Services.Get<RunCounters>()!.GameOvers);
        // The loop may stop in the middle of a game over, so the restart gets up to 200 more
        // frames.
        Assert.True(h.StepUntil(() => Managers.Game.State is GamePlayState, 200));
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        long[] Run()
        {
            // Disposed on return, so the first game is gone before the second starts from the same
            // seed.
            using var h = Autoplay(seed: 7);
            h.Step(15000);
            var c = h.Runtime.Services.Get<RunCounters>()!;
            return new[] { c.Pieces, c.Lines, c.GameOvers, c.Score };
        }

        Assert.Equal(Run(), Run());
    }
}
