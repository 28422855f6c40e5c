/*
 * Plays whole games through keys, pad buttons and clicks to check the modern handling: held moves,
 * hard drop, lock delay, wall turns, hold slot and queue, and also game over, restart and the
 * switch to classic and back. Play leads from the menu to the first falling piece; after that the
 * tests read the static Managers, where the grid cells, the spawner's slots and the game state
 * have to agree with each other. Time passes only when frames are stepped, so each wait has a
 * frame limit and fails or ends there instead of hanging.
 */
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Handling;
using Stakko.Screens;
using Stakko.Tests.Screens;

namespace Stakko.Tests.Board;

/// <summary>The classic game with Input:Handling = Modern, played by scripted keys on the headless host.</summary>
public sealed class ModernHandlingTests
{
    private static ScreensGame Game(string handling = "Modern") => new(settings: new Dictionary<string, string?> { ["Input:Handling"] = handling });

    /// <summary>Into play by the menu's play key, as a player starts, once the menu shows.</summary>
    private static void Play(ScreensGame g)
    {
        Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeInHierarchy, 120));
        // Tap presses the key and steps a frame, so its effect can be checked on the very next
        // line.
        g.Tap(Key.Enter);
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null, 300), "no piece came into play");
    }

    /// <summary>
    /// Looked up anew at each use. Between a lock and the next spawn currentShape is null and this
    /// throws, so tests wait for a piece first and keep the old one in a local to tell the two
    /// apart.
    /// </summary>
    private static ShapeMovementController Piece => Managers.Game.currentShape!.movementController;

    /// <summary>
    /// Evaluated lazily from the live transforms: a stored result follows the piece, so callers
    /// that need the cells of one moment copy them into a set. Slots without a block are null and
    /// left out.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Cells(ShapeMovementController piece)
        => piece.renders.Where(r => r != null).Select(r => ((int)MathF.Round(r!.gameObject.position.X), (int)MathF.Round(r.gameObject.position.Y)));

    [Fact]
    public void Held_left_reaches_the_wall_a_tap_moves_one_column_and_the_new_piece_is_seen_at_once()
    {
        using var g = Game();
        Play(g);
        g.Step();
        var piece = Piece;
        Assert.All(Cells(piece), c => Assert.True(c.Y < Constants.HIDDEN_ROW));
        Assert.All(piece.renders, r => Assert.True(r!.enabled));

        var x = piece.transform.position.X;
        g.Tap(Key.Left);
        // The key is up again, so 0.4 s must bring no repeat; the piece may only sink.
        g.StepSeconds(0.4);
        Assert.Equal(x - 1, piece.transform.position.X);

        // Held for a full second, the move repeats until the piece's leftmost block is in column
        // 0.
        g.Harness.Host.Input.Press(Key.Left);
        g.StepSeconds(1);
        Assert.Equal(0, Cells(piece).Min(c => c.X));
        g.Harness.Host.Input.Release(Key.Left);
    }

    [Fact]
    public void Hard_drop_locks_in_its_frame_and_a_landed_piece_waits_half_a_second_within_its_reset_bound()
    {
        using var g = Game();
        Play(g);
        var piece = Piece;
        // Kept from before the drop, because the lock empties currentShape and the blocks have to
        // be found again in the grid.
        var blocks = piece.renders.Select(r => r!.gameObject).ToList();
        g.Tap(Key.Space);
        Assert.Null(Managers.Game.currentShape);
        Assert.Contains(blocks, b => Managers.Grid.gameGridcol[(int)MathF.Round(b.position.X)].row[0] == b);

        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null && Managers.Game.currentShape.movementController != piece, 300));
        piece = Piece;
        // to the left wall, clear of the first piece, then down
        g.Harness.Host.Input.Press(Key.Left);
        g.StepSeconds(1);
        g.Harness.Host.Input.Release(Key.Left);
        g.Harness.Host.Input.Press(Key.Down);
        // The piece has landed once CanStepDown is false. 0.4 s later it must still be in play, as
        // the lock takes half a second on the ground.
        Assert.True(g.StepUntil(() => !piece.CanStepDown(), 300));
        g.Harness.Host.Input.Release(Key.Down);
        g.StepSeconds(0.4);
        Assert.Same(piece, Managers.Game.currentShape?.movementController);
        // wiggling on the ground keeps it alive only for its 15 resets
        var frames = 0;
        while (Managers.Game.currentShape?.movementController == piece && frames < 600)
        {
            // Alternating sides lets each tap move the piece, so each one restarts the lock delay
            // until the resets are spent. The cap of 600 frames ends the loop if the piece never
            // locks.
            g.Tap(frames % 2 == 0 ? Key.Right : Key.Left);
            frames++;
        }
        Assert.NotEqual(piece, Managers.Game.currentShape?.movementController);
        // Both ends are 15: the piece must use up its resets, and further taps must not count.
        Assert.InRange(piece.lockDelay!.ResetsUsed, 15, 15);
        // a tap a frame: 15 that reset, then half a second (30 frames) on the ground
        Assert.InRange(frames, 15 + 29, 15 + 31);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_hard_drop_the_next_piece_comes_in_at_once_with_its_top_on_the_top_visible_row(bool clearsARow)
    {
        using var g = Game();
        Play(g);
        var piece = Piece;
        var low = Cells(piece).Min(c => c.Y);
        // Captured as a set while the piece still hangs near its spawn. A hard drop falls straight
        // down, so these columns are the gaps its lowest blocks close: with three such blocks,
        // eight of the 11 cells are laid.
        var own = Cells(piece).Where(c => c.Y == low).Select(c => c.X).ToHashSet();
        // a bottom row full but for the columns of the falling piece's lowest blocks: its drop fills them
        if (clearsARow)
            for (var x = 0; x < 11; x++)
                if (!own.Contains(x)) g.Lay(x, 0);
        // Taken before the drop, since the spawner puts another piece in this slot once this one
        // enters play.
        var next = Managers.Spawner.shape!.movementController;
        // Tap itself steps a frame, so the count starts before it and 1 is the smallest possible
        // result.
        var frame = g.Clock.FrameCount;
        g.Tap(Key.Space);
        Assert.True(g.StepUntil(() => Managers.Game.currentShape?.movementController == next, 5), "the next piece took more than a few frames");
        Assert.InRange(g.Clock.FrameCount - frame, 1, 3);
        Assert.Equal(SpawnManager.ModernSpawnTopRow, Cells(next).Max(c => c.Y));
        g.Step();
        Assert.All(next.renders, r => Assert.True(r!.enabled));
        if (clearsARow)
        {
            // the cleared row's place is taken by what stood above it
            Assert.Equal(10, Managers.Score.currentScore);
            // Row 0 may hold what remained of the dropped piece, so the search starts at row 1;
            // there, only the new falling piece may own blocks.
            for (var y = 1; y < 22; y++)
                for (var x = 0; x < 11; x++)
                {
                    var b = Managers.Grid.gameGridcol[x].row[y];
                    Assert.True(b == null || b.parent == next.gameObject, $"a block stays at ({x}, {y}) above the cleared row");
                }
        }
    }

    [Theory]
    [InlineData("Classic", Key.A, 270f)]
    [InlineData("Classic", Key.D, 90f)]
    [InlineData("Modern", Key.A, 270f)]
    [InlineData("Modern", Key.D, 90f)]
    public void A_and_D_turn_the_same_way_in_both_handlings(string handling, Key key, float rotation)
    {
        using var g = Game(handling);
        Play(g);
        var piece = Piece;
        // room to turn without a kick, below the spawn rows
        piece.PlaceAt(new System.Numerics.Vector3(5f, 10f, 0f));
        // The grid also holds the falling piece's blocks, so its cells are brought in line with
        // the new place before the turn is tested against them.
        Managers.Grid.UpdateGrid(piece);
        g.Tap(key);
        // A turns clockwise on screen (−90°), D counter-clockwise
        Assert.Equal(rotation, piece.transform.localRotation);
    }

    /// <summary>
    /// Goes through seven pieces in a row and turns each at both walls, calling Turn directly for
    /// the rotation and using held keys for the way to the wall.
    /// </summary>
    [Fact]
    public void Every_kind_turns_both_ways_flat_against_either_wall()
    {
        using var g = Game();
        Play(g);
        var kinds = new HashSet<ShapeType>();
        for (var n = 0; n < 7; n++)
        {
            var piece = Piece;
            kinds.Add(Managers.Game.currentShape!.type);
            foreach (var (key, wall) in new[] { (Key.Left, 0), (Key.Right, 10) })
            {
                // upright first, then pushed to the wall, then turned back: the plain turn would cross the wall
                ModernShapeInput.Turn(piece, clockwise: true);
                g.Harness.Host.Input.Press(key);
                // Long enough to cross the whole board, which the second pass needs: it starts at
                // the left wall and has to reach column 10.
                g.StepSeconds(0.6);
                g.Harness.Host.Input.Release(key);
                g.Step();
                Assert.True(Cells(piece).Any(c => c.X == wall), Managers.Game.currentShape!.type + " not at " + wall + ": " + string.Join(" ", Cells(piece)));
                var before = piece.transform.localRotation;
                // Turn has to report success, moving the piece inwards where the plain turn does
                // not fit; the next check then finds every block still within columns 0 to 10.
                Assert.True(ModernShapeInput.Turn(piece, clockwise: false), Managers.Game.currentShape!.type + " at column " + wall);
                Assert.All(Cells(piece), c => Assert.InRange(c.X, 0, 10));
                // A turned O may keep its rotation, so only the other kinds must show a new one.
                Assert.True(piece.transform.localRotation != before || Managers.Game.currentShape!.type == ShapeType.O);
            }
            g.Tap(Key.Space);
            Assert.True(g.StepUntil(() => Managers.Game.currentShape != null && Managers.Game.currentShape.movementController != piece, 300));
            // the first bag of seven deals every kind once
        }
        // Seven pieces and seven kinds leave no room for a repeat.
        Assert.Equal(7, kinds.Count);
    }

    /// <summary>
    /// The first game starts in classic without a handling setting, switches by the button and
    /// stores the choice. The second, on the same folder, finds modern and switches back with the K
    /// key.
    /// </summary>
    [Fact]
    public void The_settings_switch_turns_the_handling_modern_and_back_and_keeps_the_choice()
    {
        // A new folder for each run keeps a stored choice from leaking into the next run.
        var dir = Path.Combine(Path.GetTempPath(), "stakko-handling-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new ScreensGame(dataDirectory: dir))
            {
                var ui = Managers.UI;
                g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 60);
                g.Click(ui.mainMenu.gameObject.Find("Settings")!.GetComponent<UIButton>()!);
                var settings = ui.popUps.settingsPopUp.GetComponent<SettingsMenu>()!;
                Assert.Equal("经典", settings.handlingLabel!.text);
                Assert.False(InputHandling.For(g.Runtime).IsModern);
                g.Click(ui.popUps.settingsPopUp.Find("Handling")!.GetComponent<UIButton>()!);
                Assert.Equal("现代", settings.handlingLabel.text);
                var hint = ui.mainMenu.GetComponentInChildren<HandlingKeysHint>(includeInactive: true)!.GetComponent<UIText>()!;
                Assert.Equal(HandlingKeysHint.ModernKeys, hint.text);
                Assert.True(InputHandling.For(g.Runtime).IsModern);
                // The choice must be written before the second game reads it, so the flush has to
                // finish within its time limit.
                Assert.True(g.Runtime.Prefs.Flush(TimeSpan.FromSeconds(30)));
            }
            using (var again = new ScreensGame(dataDirectory: dir))
            {
                Assert.True(InputHandling.For(again.Runtime).IsModern);
                Play(again);
                // Play returns as soon as the piece is there, before it has fallen, so its height
                // can be compared with the spawn point.
                Assert.Equal(SpawnManager.ModernSpawnAt(Piece).Y, Managers.Game.currentShape!.transform.position.Y);
                Managers.UI.popUps.ActivateSettingsPopUp();
                again.Step();
                again.Tap(Key.K);
                Assert.False(InputHandling.For(again.Runtime).IsModern);
            }
        }
        finally
        {
            // Comes after both games are disposed, pass or fail; the folder may be missing if the
            // first game never came up.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("Classic")]
    [InlineData("Modern")]
    public void A_gamepad_plugged_in_mid_game_moves_and_turns_the_classic_piece_and_start_pauses(string handling)
    {
        using var g = Game(handling);
        Play(g);
        g.StepSeconds(0.3);
        var piece = Piece;
        var input = g.Harness.Host.Input;
        // Connected only after play began, so the pad has to be picked up by a running game.
        input.PadConnected = true;
        var x = piece.transform.position.X;
        // Down for one frame and up for the next: one press, so exactly one column.
        input.SetPadButton(PadButton.Left, true);
        g.Step();
        input.SetPadButton(PadButton.Left, false);
        g.Step();
        Assert.Equal(x - 1, piece.transform.position.X);
        var turn = piece.transform.localRotation;
        input.SetPadButton(PadButton.South, true);
        g.Step();
        input.SetPadButton(PadButton.South, false);
        g.Step();
        Assert.True(piece.transform.localRotation != turn || Managers.Game.currentShape!.type == ShapeType.O);
        input.SetPadButton(PadButton.Start, true);
        g.Step();
        input.SetPadButton(PadButton.Start, false);
        g.Step();
        Assert.True(Managers.UI.ingamePause.gameObject.activeSelf);
    }

    [Fact]
    public void A_stack_up_to_the_spawn_rows_ends_the_game_instead_of_laying_pieces_over_it()
    {
        using var g = Game();
        Play(g);
        var input = g.Harness.Host.Input;
        // a bag's worth of pieces first, spread over the board, so the next ones are pieces used before
        for (var n = 0; n < 8; n++)
        {
            var piece = Piece;
            // Pieces go left, right and straight down in turn; Key.None stands for the straight
            // drop and skips the hold.
            var side = n % 3 == 0 ? Key.Left : n % 3 == 1 ? Key.Right : Key.None;
            if (side != Key.None)
            {
                input.Press(side);
                g.StepSeconds(0.7);
                input.Release(side);
            }
            g.Tap(Key.Space);
            Assert.True(g.StepUntil(() => Managers.Game.currentShape != null && Managers.Game.currentShape.movementController != piece, 300));
        }
        // up to just below the falling piece, which stands on its spawn rows, one hole a row so none clears
        for (var y = 0; y < 16; y++)
        {
            // The first empty cell from the left stays open. First would throw on a full row, but
            // such a row is cleared when the piece that fills it locks.
            var hole = Enumerable.Range(0, 11).First(x => Managers.Grid.gameGridcol[x].row[y] == null);
            for (var x = 0; x < 11; x++)
                if (x != hole && Managers.Grid.gameGridcol[x].row[y] == null) g.Lay(x, y);
        }
        g.Tap(Key.Space);
        Assert.True(g.StepUntil(() => Managers.Game.State is GameOverState, 600), "no game over");
        // every laid block is the one its cell holds: none was laid into a cell already taken
        var stray = g.Runtime.Scenes.Roots
            .Where(r => r.activeSelf && r.CompareTag(GridManager.BlockTag) && r.GetComponent<Engine.Rendering.SpriteRenderer>() != null)
            .Where(r =>
            {
                var (cx, cy) = ((int)MathF.Round(r.position.X), (int)MathF.Round(r.position.Y));
                // The range is tested first, so a block off the board counts as stray and the grid
                // is not indexed outside its 11 by 22 cells.
                return cx < 0 || cx > 10 || cy < 0 || cy > 21 || Managers.Grid.gameGridcol[cx].row[cy] != r;
            })
            .Select(r => r.position.ToString()).ToList();
        Assert.True(stray.Count == 0, "blocks laid over others: " + string.Join("; ", stray));
    }

    // Every block drawn is in its own cell or on a piece that is in play or waits beside the board.
    private static List<string> StrayBlocks(ScreensGame g)
    {
        var spawner = Managers.Spawner;
        // Empty slots put null in the set, which is why a block's parent is tested for null before
        // the lookup; otherwise every block without a parent would pass as part of a piece.
        var pieces = new HashSet<Engine.SceneObject?> { Managers.Game.currentShape?.gameObject, Managers.Game.shapeGameOver?.gameObject, spawner.shape?.gameObject, spawner.heldShape?.gameObject };
        foreach (var p in spawner.laterShapes) pieces.Add(p?.gameObject);
        var stray = new List<string>();
        var all = new List<Engine.Rendering.SpriteRenderer>();
        foreach (var root in g.Runtime.Scenes.Roots) root.GetComponentsInChildren(all);
        foreach (var r in all)
        {
            var b = r.gameObject;
            if (!b.CompareTag(GridManager.BlockTag) || !b.activeInHierarchy) continue;
            if (b.parent != null && pieces.Contains(b.parent)) continue;
            var (cx, cy) = ((int)MathF.Round(b.position.X), (int)MathF.Round(b.position.Y));
            // A block that has left its piece must have no parent, and the cell at its rounded
            // position must hold that very block.
            if (b.parent == null && cx >= 0 && cx < 11 && cy >= 0 && cy < 22 && Managers.Grid.gameGridcol[cx].row[cy] == b) continue;
            stray.Add(b.position + " under " + (b.parent?.name ?? "nothing"));
        }
        return stray;
    }

    /// <summary>
    /// Runs column by column, so cell (x, y) is at index 22x + y. The list stays as it was when the
    /// board changes, which lets a test compare before and after.
    /// </summary>
    private static List<Engine.SceneObject?> BoardCells()
        => Enumerable.Range(0, 11).SelectMany(x => Enumerable.Range(0, 22).Select(y => Managers.Grid.gameGridcol[x].row[y])).ToList();

    /// <summary>
    /// Two things vary: whether the blocked piece is dropped by key or left to end the game by
    /// itself, and whether the new game starts by R on the panel or by way of the menu.
    /// </summary>
    [Theory]
    [InlineData(true, "R")]
    [InlineData(false, "R")]
    [InlineData(true, "menu")]
    [InlineData(false, "menu")]
    public void A_piece_whose_spawn_is_blocked_ends_the_game_unwritten_and_the_next_game_starts_clean(bool hardDrop, string leave)
    {
        using var g = Game();
        Play(g);
        // a bag's worth of pieces first, so the next ones are pieces used before
        for (var n = 0; n < 8; n++)
        {
            var first = Piece;
            g.Tap(n % 2 == 0 ? Key.Left : Key.Right);
            g.Tap(Key.Space);
            Assert.True(g.StepUntil(() => Managers.Game.currentShape != null && Managers.Game.currentShape.movementController != first, 300));
        }
        // the stack reaches row 20 around the falling piece, one hole a row away from it so none clears
        var piece = Piece;
        // Copied before any block is laid, so the falling piece's own cells are left out of the
        // filling.
        var own = Cells(piece).ToHashSet();
        for (var y = 0; y <= 20; y++)
        {
            // Holes lie in the three outer columns on either side, clear of the middle where
            // pieces spawn. First throws if all six of these cells are taken in a row.
            var hole = new[] { 0, 1, 2, 10, 9, 8 }.First(x => Managers.Grid.gameGridcol[x].row[y] == null);
            for (var x = 0; x < 11; x++)
                if (x != hole && !own.Contains((x, y)) && Managers.Grid.gameGridcol[x].row[y] == null) g.Lay(x, y);
        }
        // that piece locks where it stands; the next one has no room on its spawn rows
        g.Tap(Key.Space);
        // Either outcome ends the wait; the next line then demands that the blocked piece came
        // into play first, rather than the game ending before it.
        Assert.True(g.StepUntil(() => (Managers.Game.currentShape != null && Managers.Game.currentShape.movementController != piece) || Managers.Game.State is GameOverState, 300));
        Assert.IsType<GamePlayState>(Managers.Game.State);
        var blocked = Piece;
        Assert.False(Managers.Grid.IsValidGridPosition(blocked));
        // The board as it stands before the end. Equal cells afterwards show that the blocked
        // piece was not written over the blocks already there.
        var laid = BoardCells();
        if (hardDrop) g.Tap(Key.Space);
        Assert.True(g.StepUntil(() => Managers.Game.State is GameOverState, 120), "no game over");

        Assert.Same(blocked, Managers.Game.shapeGameOver?.movementController);
        Assert.Equal(laid, BoardCells());
        Assert.Empty(StrayBlocks(g));

        // The state changes before the panel's buttons show, so the test waits for them before it
        // presses a key.
        Assert.True(g.StepUntil(() => Managers.UI.panelGameOver.buttons.activeSelf, 300));
        if (leave == "R")
        {
            g.Tap(Key.R);
        }
        else
        {
            g.Tap(Key.H);
            Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeInHierarchy, 120));
            g.Tap(Key.Enter);
        }
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null && Managers.Game.State is GamePlayState, 300), "no new game");
        // A second of play gives leftovers of the old game time to show up before the board is
        // searched.
        g.StepSeconds(1);
        // the board holds nothing but the new game's falling piece
        var current = Managers.Game.currentShape!.gameObject;
        Assert.All(BoardCells(), b => Assert.True(b == null || b.parent == current));
        var stray = StrayBlocks(g);
        Assert.True(stray.Count == 0, "blocks drawn off the board: " + string.Join("; ", stray));
    }

    [Fact]
    public void Switching_to_classic_mid_game_takes_the_hold_slot_and_the_later_pieces_away_and_back_brings_a_fresh_queue()
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["Input:Handling"] = "Modern" }, ads: n => n.FailAll(Platform.Ads.AdFormat.Interstitial));
        Play(g);
        g.Tap(Key.C);
        var spawner = Managers.Spawner;
        // A list of the pieces themselves, since the switch empties the spawner's slots and the
        // pieces still have to be checked afterwards.
        var side = spawner.laterShapes.Append(spawner.heldShape).ToList();
        Assert.All(side, p => Assert.True(p != null && p.gameObject.activeInHierarchy));

        // home, the settings' handling switch, and back into the game
        g.Tap(Key.Escape);
        g.Tap(Key.H);
        Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeInHierarchy, 120));
        Managers.UI.popUps.ActivateSettingsPopUp();
        g.Step();
        // K works the handling switch while the settings are open; the next Escape closes them and
        // Enter goes back into the game.
        g.Tap(Key.K);
        Assert.False(InputHandling.For(g.Runtime).IsModern);
        g.Tap(Key.Escape);
        g.Tap(Key.Enter);
        // The game goes on only once the clock runs at full scale again.
        Assert.True(g.StepUntil(() => g.Clock.TimeScale == 1f, 400));

        Assert.Null(spawner.heldShape);
        Assert.All(spawner.laterShapes, p => Assert.Null(p));
        Assert.All(side, p => Assert.False(p!.gameObject.activeInHierarchy, "a side piece of the modern handling is still drawn"));
        // the classic game goes on with its one preview
        var current = Managers.Game.currentShape;
        // Down is the classic fast drop; the spawn it leads to must leave the later slots empty.
        g.Tap(Key.Down);
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null && Managers.Game.currentShape != current, 600));
        Assert.All(spawner.laterShapes, p => Assert.Null(p));

        // and back to modern: the next piece brings a fresh queue beside the board
        InputHandling.For(g.Runtime).Toggle();
        current = Managers.Game.currentShape;
        // Space is the hard drop now that the handling is modern again, and the spawn after it has
        // to fill the later slots.
        g.Tap(Key.Space);
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null && Managers.Game.currentShape != current, 600));
        Assert.All(spawner.laterShapes, p => Assert.True(p != null && p.gameObject.activeInHierarchy));
    }

    [Fact]
    public void Three_next_pieces_wait_in_order_and_hold_swaps_once_per_piece()
    {
        using var g = Game();
        Play(g);
        var spawner = Managers.Spawner;
        // The order of play: shape comes next, then the later slots from 0 up.
        var queue = new[] { spawner.shape!, spawner.laterShapes[0]!, spawner.laterShapes[1]! };
        Assert.Equal(3, queue.Distinct().Count());
        Assert.All(queue, p => Assert.True(p.gameObject.activeInHierarchy && p.movementController.renders.All(r => r!.enabled)));

        var first = Managers.Game.currentShape!;
        g.Tap(Key.C);
        Assert.Same(first, spawner.heldShape);
        Assert.Same(queue[0], Managers.Game.currentShape);
        // With the hold slot empty, the next piece enters play and the waiting ones move up by
        // one; a new piece takes the last slot.
        Assert.Equal(new[] { queue[1], queue[2] }, new[] { spawner.shape!, spawner.laterShapes[0]! });
        Assert.NotNull(spawner.laterShapes[1]);
        // the held piece is off the board, unturned, and a second hold waits for the next piece
        Assert.DoesNotContain(Enumerable.Range(0, 11).SelectMany(x => Enumerable.Range(0, 22).Select(y => Managers.Grid.gameGridcol[x].row[y])), b => b != null && b.parent == first.gameObject);
        Assert.Equal(0f, first.transform.localRotation);
        g.Tap(Key.LeftShift);
        Assert.Same(queue[0], Managers.Game.currentShape);

        g.Tap(Key.Space);
        Assert.True(g.StepUntil(() => Managers.Game.currentShape == queue[1], 300));
        // This time the slot is taken, so hold swaps: the stored piece returns to play with its
        // four blocks, and the one in play takes its place.
        g.Tap(Key.C);
        Assert.Same(first, Managers.Game.currentShape);
        Assert.Same(queue[1], spawner.heldShape);
        Assert.Equal(4, first.movementController.renders.Count(r => r != null));
        Assert.True(g.StepUntil(() => first.transform.position.Y < SpawnManager.ModernSpawnAt(first.movementController).Y, 200), "the piece back from the hold slot does not fall");
    }

    [Fact]
    public void A_restart_returns_the_held_and_waiting_pieces_and_deals_a_fresh_queue()
    {
        using var g = Game();
        Play(g);
        g.Tap(Key.C);
        var spawner = Managers.Spawner;
        var held = spawner.heldShape!;
        // An array copy, because the restarts refill these slots.
        var later = spawner.laterShapes.ToArray();
        // Counted after the first game has dealt its pieces, as the base for the check at the end.
        var blocks = g.Runtime.Pool.CreatedCount(Scene.PlayfieldBuilder.BlockTemplateName);
        for (var round = 0; round < 3; round++)
        {
            // the restart control, as the pause screen and the game-over panel call it
            var restarts = new List<RestartButton>();
            // Inactive objects are searched as well, since the restart controls sit on screens
            // that are hidden during play.
            foreach (var root in g.Runtime.Scenes.Roots) root.GetComponentsInChildren(restarts, includeInactive: true);
            restarts[0].OnClickRestartButton();
            Assert.Null(spawner.heldShape);
            Assert.True(g.StepUntil(() => Managers.Game.currentShape != null && Managers.Game.State is GamePlayState, 600), "no new game");
            Assert.False(spawner.holdUsed);
            Assert.All(spawner.laterShapes, p => Assert.True(p != null && p.gameObject.activeInHierarchy));
            Assert.Equal(4, Managers.Game.currentShape!.movementController.renders.Count(r => r != null));
            var current = Managers.Game.currentShape;
            // C is pressed again before each further step, through the host's input and without a
            // step of its own, until the new game accepts the hold. This also leaves a held piece
            // for the next round to return.
            Assert.True(g.StepUntil(() =>
            {
                g.Harness.Host.Input.Tap(Key.C);
                return spawner.heldShape == current;
            }, 120), "round " + round + ": no hold in the new game, state " + Managers.Game.State);
        }
        // pieces of the first game that are not in use again went back to their pool
        foreach (var old in later.Append(held))
        {
            // A returned piece may have been dealt again, so being drawn is wrong only for one
            // that is neither in a slot nor in play.
            var inUse = old == spawner.heldShape || old == spawner.shape || spawner.laterShapes.Contains(old) || old == Managers.Game.currentShape;
            Assert.True(inUse || !old!.gameObject.activeInHierarchy, "a piece of the first game is still drawn");
        }
        // 12 is three pieces of four blocks, the most that three restarts and their holds may add
        // to what the pool had created.
        Assert.True(g.Runtime.Pool.CreatedCount(Scene.PlayfieldBuilder.BlockTemplateName) - blocks <= 12, "restarts made new blocks");
    }
}
