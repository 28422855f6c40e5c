/*
 * Plays the bomb booster through a full game harness and checks its timeline: rows 0 to 2 go at
 * once, the rest drops about 0.6 s later, and the next piece comes in at 1.1 s. A test lays out a
 * board, grants the bomb by a video, a continue or a direct call on the rules, then steps the
 * clock to points just before and after each stage. Later tests cross the bomb with a running
 * clearing sequence, a restart or a trip to the menu. The managers are reached statically, so each
 * test reads the state of the game it has just started.
 */
using System.Numerics;
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.UI;
using Stakko.Services.Ads;
using Stakko.Tests.Board;
using Stakko.Tests.Screens;

namespace Stakko.Tests.Boosters;

public sealed class BombTests
{
    /// <summary>Every recorded cell holds an active block standing on that cell; every laid block is recorded.</summary>
    private static void AssertBoardConsistent(Runtime rt)
    {
        var grid = Managers.Grid;
        var recorded = new HashSet<SceneObject>();
        for (var x = 0; x < Constants.COLUMN; x++)
            for (var y = 0; y < Constants.ROW; y++)
            {
                var b = grid.gameGridcol[x].row[y];
                if (b == null) continue;
                Assert.True(b.activeInHierarchy, $"cell ({x}, {y}) holds a block that is back in its pool");
                // The grid and the scene must agree in both directions; a block moved in one but
                // not the other fails here.
                Assert.Equal((x, y), GridManager.CellOf(b.position));
                recorded.Add(b);
            }
        // This is the reverse check. Blocks that still have a parent, such as those of a piece in
        // play, are skipped because they are not laid yet.
        foreach (var root in rt.Scenes.Roots)
            if (root.CompareTag(GridManager.BlockTag) && root.activeSelf && root.parent == null)
                Assert.Contains(root, recorded);
    }

    /// <summary>
    /// Moves the start of the bomb's wait 91 s into the past, just over the 90 s it takes, then
    /// steps until the button shows. A bomb must be left and a video ready, or the 120 frames run
    /// out and the assertion fails.
    /// </summary>
    private static void OfferBomb(ScreensGame g)
    {
        Context.timeUsingBomb = (float)g.Clock.Time - 91f;
        Assert.True(g.StepUntil(() => Managers.UI.inGameUI.buttonBomb.gameObject.activeSelf, 120));
    }

    [Fact]
    public void A_finished_video_removes_rows_0_to_2_scores_90_moves_the_rest_down_three_after_the_blast_and_brings_the_preview_in_after_1_1_s()
    {
        using var g = new ScreensGame([("NumberBomb", 2)]);
        g.StartGame();
        // The numbers after the row are the columns left empty, so row 0 has a gap at column 4 and
        // is not a full row.
        g.FillRow(0, 4);
        g.Lay(2, 1);
        g.Lay(9, 2);
        var three = g.Lay(0, 3);
        var five = g.Lay(7, 5);
        // The falling piece and the preview are kept now because the bomb puts the first away and
        // later brings the second into play.
        var falling = Managers.Game.currentShape!;
        var preview = Managers.Spawner.shape!;
        var score = Managers.Score.currentScore;
        OfferBomb(g);

        g.Click(Managers.UI.inGameUI.buttonBomb);
        Assert.True(g.StepUntil(() => g.Harness.Logs.Contains("Finished"), 400));
        // The real time at which the finished video is seen is the zero point for all the waits
        // below.
        var t0 = g.Clock.RealTime;

        Assert.False(Managers.UI.inGameUI.buttonBomb.gameObject.activeSelf);
        Assert.Null(Managers.Game.currentShape);
        Assert.False(falling.gameObject.activeSelf);
        // The 90 points are for the three rows as such: row 0 has a gap and rows 1 and 2 hold one
        // block each, so none of them would have cleared by itself.
        Assert.Equal(score + 90, Managers.Score.currentScore);
        Assert.Equal(1, Context.numberBombRemaining);
        // the blast shows on the removed rows: nothing has come down into them yet
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < Constants.COLUMN; x++) Assert.Null(Managers.Grid.gameGridcol[x].row[y]);
        Assert.Equal(new Vector3(7f, 5f, 0f), five.position);
        var effects = g.Runtime.Scenes.Roots.Where(o => o.activeSelf && o.name.StartsWith(Stakko.Scene.BoardBuilder.EffectLineName, StringComparison.Ordinal)).ToList();
        // One blast effect is expected on each removed row. The effects are sorted by height
        // because their order among the scene roots does not matter.
        Assert.Equal([0f, 1f, 2f], effects.Select(e => e.position.Y).Order());
        // The drop is pinned between two looks: at 0.55 s the block from row 3 has not moved, and
        // at 0.65 s it stands in row 0.
        g.StepToRealTime(t0 + 0.55);
        Assert.Same(three, Managers.Grid.gameGridcol[0].row[3]);
        g.StepToRealTime(t0 + 0.65);
        Assert.Same(three, Managers.Grid.gameGridcol[0].row[0]);
        Assert.Same(five, Managers.Grid.gameGridcol[7].row[2]);
        Assert.Equal(new Vector3(7f, 2f, 0f), five.position);
        // Only the blocks from rows 3 and 5 may remain. Counting the whole grid also catches a
        // block that was copied down without its old cell being emptied.
        var left = 0;
        for (var x = 0; x < Constants.COLUMN; x++)
            for (var y = 0; y < Constants.ROW; y++)
                if (Managers.Grid.gameGridcol[x].row[y] != null) left++;
        Assert.Equal(2, left);
        AssertBoardConsistent(g.Runtime);

        // the bomb waits in real time: a frozen game does not hold it up
        g.Clock.TimeScale = 0f;
        // The looks at 1.05 s and 1.15 s bracket the 1.1 s wait, with the time scale at zero
        // throughout.
        g.StepToRealTime(t0 + 1.05);
        Assert.Null(Managers.Game.currentShape);
        g.StepToRealTime(t0 + 1.15);
        Assert.Same(preview, Managers.Game.currentShape);
    }

    [Fact]
    public void A_skipped_video_keeps_the_bomb_and_its_wait_and_changes_no_row()
    {
        using var g = new ScreensGame([("NumberBomb", 2)]);
        g.StartGame();
        g.FillRow(0, 4);
        g.FillRow(1, 0, 1);
        var falling = Managers.Game.currentShape;
        OfferBomb(g);
        var since = Context.timeUsingBomb;
        // Without a reward the video ends as skipped, which is the result the log is searched for
        // below.
        g.Network.Reward = false;

        g.Click(Managers.UI.inGameUI.buttonBomb);
        Assert.True(g.StepUntil(() => g.Harness.Logs.Contains("Skipped"), 400));

        Assert.Equal(2, Context.numberBombRemaining);
        // The start of the wait must be exactly the old one. Were it reset to the present, the
        // button could not come back within the 300 frames allowed at the end.
        Assert.Equal(since, Context.timeUsingBomb);
        Assert.Same(falling, Managers.Game.currentShape);
        Assert.Equal(0, Managers.Score.currentScore);
        for (var x = 0; x < Constants.COLUMN; x++)
        {
            // These conditions mirror the two FillRow calls: row 0 has its gap at column 4, row 1
            // at columns 0 and 1.
            Assert.Equal(x != 4, Managers.Grid.gameGridcol[x].row[0] != null);
            Assert.Equal(x > 1, Managers.Grid.gameGridcol[x].row[1] != null);
        }
        // the offer comes back with the next video
        Assert.True(g.StepUntil(() => Managers.UI.inGameUI.buttonBomb.gameObject.activeSelf, 300), "the bomb is not offered again");
    }

    [Fact]
    public void A_continue_takes_the_new_piece_and_the_one_that_ended_the_game_and_spends_a_bomb_below_zero()
    {
        // No bomb count is configured here, and the continue still works and leaves -1, so it does
        // not depend on having a bomb in stock.
        using var g = new ScreensGame();
        g.StartGame();
        g.FillRow(0, 3);
        var ender = Managers.Game.currentShape!;
        // the piece that ended the game, locked high with its blocks still on it
        ender.movementController.PlaceAt(new Vector3(5f, 19f, 0f));
        // Records the piece's blocks in the grid at their high cells, as if it had locked there.
        Managers.Grid.UpdateGrid(ender.movementController);
        // The ending piece is handed over and the current slot emptied before the state changes,
        // so the game-over state starts with both in place.
        Managers.Game.shapeGameOver = ender;
        Managers.Game.currentShape = null;
        Managers.Game.SetState(typeof(GameOverState));
        g.Step();
        // Taken before the continue, which puts this preview away; the one that replaces it is
        // read further down.
        var preview = Managers.Spawner.shape!;

        Managers.UI.panelGameOver.Continue();
        var t0 = g.Clock.RealTime;

        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.Equal(-1, Context.numberBombRemaining);
        Assert.Null(Managers.Game.currentShape);
        Assert.Null(Managers.Game.shapeGameOver);
        Assert.False(ender.gameObject.activeSelf);
        Assert.False(preview.gameObject.activeSelf);
        // The whole board must be empty at once. The ending piece's blocks lie far above rows 0 to
        // 2, so the blast alone would not account for them.
        for (var x = 0; x < Constants.COLUMN; x++)
            for (var y = 0; y < Constants.ROW; y++)
                Assert.Null(Managers.Grid.gameGridcol[x].row[y]);
        var next = Managers.Spawner.shape;
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null, 120));
        // The upper bound allows two and a half frames of 1/60 s, about 0.04 s, because the wait
        // can only be seen to end on a frame.
        Assert.InRange(g.Clock.RealTime - t0, 1.1, 1.1 + 2.5 / 60);
        Assert.Same(next, Managers.Game.currentShape);
        Assert.Equal(1, g.Runtime.Services.Get<Stakko.Hosting.RunCounters>()!.Continues);
    }

    [Fact]
    public void A_bomb_while_a_clearing_sequence_still_waits_lets_it_finish_and_then_only_one_piece_follows()
    {
        using var g = new ScreensGame([("NumberBomb", 1)]);
        // With a single kind dealt, the falling piece is known to be four cells long and fits the
        // gap prepared in row 3.
        Playfield.OnlyKind(ShapeType.I);
        g.StartGame();
        Assert.Equal(ShapeType.I, Managers.Game.currentShape!.type);
        // Each of rows 0 to 2 keeps a gap so that none clears. Row 2 does hold blocks in columns 3
        // to 6, which stop the flat piece in row 3, where those same four columns are open.
        g.FillRow(0, 8);
        g.FillRow(1, 9);
        g.FillRow(2, 0, 1, 2, 7, 8, 9, 10);
        g.FillRow(3, 3, 4, 5, 6);
        // Three marked blocks in column 1, at rows 4, 6 and 7, show afterwards in which order the
        // two moves were made.
        var a = g.Lay(1, 4);
        var b = g.Lay(1, 6);
        var c = g.Lay(1, 7);
        // the falling I lies flat over the gap of row 3 and locks there: row 3 is cleared
        var piece = Managers.Game.currentShape!.movementController;
        piece.PlaceAt(new Vector3(4f, 5f, 0f));
        Managers.Grid.UpdateGrid(piece);
        Assert.True(g.StepUntil(() => Managers.Game.currentShape == null, 200));
        // The cleared row has scored its 10 points by now, while the rest of its sequence is still
        // waiting.
        Assert.Equal(10, Managers.Score.currentScore);

        // the bomb comes in while the clearing sequence waits
        Managers.Game.Rules.BombVideoEnded(ShowResult.Finished);
        Assert.Equal(0, Context.numberBombRemaining);

        var spawns = 0;
        StakkoShape? last = null;
        // At 60 frames a second this is 4 s, longer than both sequences together. A piece counts
        // when it differs from the last one seen, and the last one is kept across empty frames so
        // that it is not counted twice.
        for (var i = 0; i < 240; i++)
        {
            g.Step();
            var current = Managers.Game.currentShape;
            if (current != null && current != last) spawns++;
            last = current ?? last;
        }
        // the clearing first moved everything above row 3 down one, then the bomb took rows 0 to 2
        Assert.Equal(100, Managers.Score.currentScore);
        // The clearing takes the blocks from rows 4, 6 and 7 to 3, 5 and 6, and the bomb then
        // takes them to 0, 2 and 3. In the opposite order the first block would not end in row 0
        // with the others at these heights.
        Assert.Same(a, Managers.Grid.gameGridcol[1].row[0]);
        Assert.Same(b, Managers.Grid.gameGridcol[1].row[2]);
        Assert.Same(c, Managers.Grid.gameGridcol[1].row[3]);
        AssertBoardConsistent(g.Runtime);
        // the clearing's piece is taken in the very frame it comes in: only the bomb's own is ever in play
        Assert.Equal(1, spawns);
        // Looks in the holder itself, since a second piece left active there would not show
        // through the current slot.
        var inPlay = 0;
        foreach (var child in Managers.Game.blockHolder.children)
            if (child.activeSelf && child.GetComponent<StakkoShape>() != null) inPlay++;
        Assert.Equal(1, inPlay);
        Assert.NotNull(Managers.Game.currentShape);
    }

    [Fact]
    public void A_restart_during_the_blast_leaves_the_new_game_alone()
    {
        using var g = new ScreensGame([("NumberBomb", 2)], ads: n => n.FailAll(Stakko.Platform.Ads.AdFormat.Interstitial));
        g.StartGame();
        g.FillRow(0, 4);
        g.Lay(3, 6);
        // Sets the bomb off without a video, so the restart can follow within its first moments.
        Managers.Game.Rules.UseBomb();
        g.Step();
        var t0 = g.Clock.RealTime;
        g.Tap(Stakko.Engine.Input.Key.Escape);
        g.Tap(Stakko.Engine.Input.Key.R);
        var piece = Managers.Game.currentShape;
        Assert.NotNull(piece);
        // Laid in the new game above the blast rows: if the old bomb's drop were still pending,
        // this block would move from row 4 to row 1.
        var laid = g.Lay(8, 4);
        // By 1.3 s both later stages of the old bomb, the drop and the new piece, would have taken
        // place.
        g.StepToRealTime(t0 + 1.3);
        Assert.Same(laid, Managers.Grid.gameGridcol[8].row[4]);
        Assert.Equal(new Vector3(8f, 4f, 0f), laid.position);
        Assert.Same(piece, Managers.Game.currentShape);
        AssertBoardConsistent(g.Runtime);
    }

    // a piece locks on a bottom row that stays unfilled: its clearing sequence waits its second, and
    // the bomb is granted within it
    private static ScreensGame BombDuringAClearing(out SceneObject laid)
    {
        // The caller owns the returned game and must dispose it.
        var g = new ScreensGame([("NumberBomb", 2)], ads: n => n.FailAll(Stakko.Platform.Ads.AdFormat.Interstitial));
        g.StartGame();
        g.FillRow(0, 4);
        // Stands clear of rows 0 to 2, so its height afterwards tells how many rows were taken
        // from under it.
        laid = g.Lay(0, 5);
        var piece = Managers.Game.currentShape!.movementController;
        piece.HardDrop();
        // The hard drop locks at once and leaves no current piece, which shows that the clearing
        // sequence has begun.
        Assert.Null(Managers.Game.currentShape);
        // Ten frames are about 0.17 s, well inside the one-second wait.
        g.Step(10);
        Managers.Game.Rules.BombVideoEnded(ShowResult.Finished);
        return g;
    }

    /// <summary>
    /// Draws the board as text, top row first, with # for a filled cell, so two moments can be
    /// compared in one assertion. It shows which cells are filled, not which block fills them.
    /// </summary>
    private static string Board()
    {
        var grid = Managers.Grid;
        var rows = new List<string>();
        for (var y = Constants.ROW - 1; y >= 0; y--)
            rows.Add(string.Concat(Enumerable.Range(0, Constants.COLUMN).Select(x => grid.gameGridcol[x].row[y] == null ? '.' : '#')));
        return string.Join("\n", rows);
    }

    [Fact]
    public void A_bomb_granted_during_a_clearing_is_dropped_by_a_restart_from_the_pause_and_never_scores_in_the_new_game()
    {
        using var g = BombDuringAClearing(out _);
        g.Tap(Stakko.Engine.Input.Key.Escape);
        g.Tap(Stakko.Engine.Input.Key.R);
        var piece = Managers.Game.currentShape;
        Assert.NotNull(piece);
        var laid = g.Lay(8, 4);
        // Three seconds cover the rest of the clearing's second and the bomb's 1.1 s, so anything
        // left over from the old game would have shown by now.
        g.StepSeconds(3);

        Assert.Equal(0, Managers.Score.currentScore);
        // A late 90 points would also have raised the best score, hence the second check.
        Assert.Equal(0, Managers.Score.highScore);
        Assert.Same(laid, Managers.Grid.gameGridcol[8].row[4]);
        Assert.NotNull(Managers.Game.currentShape);
        AssertBoardConsistent(g.Runtime);
    }

    [Fact]
    public void A_bomb_granted_during_a_clearing_waits_on_the_menu_after_home_and_goes_off_once_when_that_game_is_played_again()
    {
        using var g = BombDuringAClearing(out var laid);
        var counters = g.Runtime.Services.Get<Stakko.Hosting.RunCounters>()!;
        // The piece count, preview and board are noted before leaving, to prove below that the
        // waiting sequence stands still on the menu.
        var pieces = counters.Pieces;
        var preview = Managers.Spawner.shape;
        var board = Board();
        g.Tap(Stakko.Engine.Input.Key.Escape);
        g.Tap(Stakko.Engine.Input.Key.H);
        Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeSelf, 60));
        g.StepSeconds(3);

        // nothing moves, scores or comes in while the menu shows
        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.Equal(0, Managers.Score.currentScore);
        Assert.Equal(board, Board());
        Assert.Null(Managers.Game.currentShape);
        Assert.Same(preview, Managers.Spawner.shape);
        Assert.Equal(pieces, counters.Pieces);

        g.Tap(Stakko.Engine.Input.Key.Enter);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        // still nothing through the 3-2-1 back into play
        g.StepSeconds(2.9);
        Assert.Equal(board, Board());
        g.StepSeconds(3);
        // the clearing ended, then the bomb took rows 0 to 2 (the locked piece's row 0 among them) and
        // brought one piece in
        Assert.Equal(90, Managers.Score.currentScore);
        Assert.Same(laid, Managers.Grid.gameGridcol[0].row[2]);
        Assert.Equal(new Vector3(0f, 2f, 0f), laid.position);
        AssertBoardConsistent(g.Runtime);
        var inPlay = 0;
        foreach (var child in Managers.Game.blockHolder.children)
            if (child.activeSelf && child.GetComponent<StakkoShape>() != null) inPlay++;
        Assert.Equal(1, inPlay);
        Assert.NotNull(Managers.Game.currentShape);
    }
}
