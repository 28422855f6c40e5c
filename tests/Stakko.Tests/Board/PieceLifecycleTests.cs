using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Hosting;
using Stakko.Scene;
using Stakko.Tests.Screens;

namespace Stakko.Tests.Board;

public sealed class PieceLifecycleTests
{
    /// <summary>Every piece in the scene holds exactly its own four blocks; no block shows in rows 19 to 21.</summary>
    private static void AssertPiecesSound(Runtime rt, string when)
    {
        var preview = Managers.Spawner.nextShapePos;
        foreach (var root in rt.Scenes.Roots) Walk(root, under: false);

        void Walk(SceneObject o, bool under)
        {
            under |= o == preview;
            if (o.activeInHierarchy && o.GetComponent<ShapeMovementController>() is { } c)
            {
                var blocks = 0;
                for (var i = 0; i < o.childCount; i++)
                    if (o.GetChild(i).CompareTag(GridManager.BlockTag) && o.GetChild(i).activeSelf) blocks++;
                Assert.True(blocks == 4, $"{when}: piece '{o.name}' holds {blocks} blocks");
                foreach (var r in c.renders) Assert.True(r != null && r.gameObject.parent == o, $"{when}: '{o.name}' lists a block that is not its own");
            }
            if (!under && o.activeInHierarchy && o.CompareTag(GridManager.BlockTag) && o.GetComponent<SpriteRenderer>() is { enabled: true })
            {
                var (_, y) = GridManager.CellOf(o.position);
                Assert.True(y <= 18, $"{when}: block '{o.name}' drawn at row {y}");
            }
            for (var i = 0; i < o.childCount; i++) Walk(o.GetChild(i), under);
        }
    }

    private static void Tap(ScreensGame g, Key key)
    {
        // a full-screen ad (the pause screen may show one) takes the input until it closes by itself
        Assert.True(g.StepUntil(() => g.Runtime.TopOverlay == null, 1200), "a full-screen ad stayed up");
        g.Harness.WaitForReadyButtons();
        g.Harness.Host.Input.Tap(key);
        g.Step(2);
    }

    /// <summary>Hard-drops pieces until the game ends or the given number of pieces have come in.</summary>
    private static void DropPieces(ScreensGame g, int pieces, int game)
    {
        for (var n = 0; n < pieces && Managers.Game.State is GamePlayState; n++)
        {
            if (!g.StepUntil(() => Managers.Game.currentShape != null || Managers.Game.State is not GamePlayState, 600)) Assert.Fail("no piece came in");
            if (Managers.Game.State is not GamePlayState) break;
            AssertPiecesSound(g.Runtime, $"game {game}, piece {n}");
            // a step sideways now and then, so the stack grows unevenly and rows clear sometimes
            if (n % 3 == 1) Tap(g, Key.Left);
            if (n % 3 == 2) Tap(g, Key.Right);
            var piece = Managers.Game.currentShape;
            Tap(g, Key.Down);
            g.StepUntil(() => Managers.Game.currentShape != piece, 600);
        }
    }

    private static void WaitForGameOverButtons(ScreensGame g)
    {
        Assert.True(g.StepUntil(() => Managers.Game.State is GameOverState, 20000), "the game did not end");
        var panel = Managers.UI.panelGameOver;
        Assert.True(g.StepUntil(() => panel.buttons.activeSelf && g.Runtime.TopOverlay == null, 2000), "the game-over buttons did not show");
    }

    [Fact]
    public void Twenty_games_with_restarts_cancels_and_the_menu_keep_four_blocks_a_piece_and_no_new_block_objects()
    {
        using var g = new ScreensGame();
        var rt = g.Runtime;
        var counters = rt.Services.Require<RunCounters>();
        g.Step();
        var created = rt.Pool.CreatedCount(PlayfieldBuilder.BlockTemplateName);
        Assert.Equal(PlayfieldBuilder.PrewarmBlocks, created);

        Tap(g, Key.Enter); // play from the menu
        for (var game = 1; game <= 20; game++)
        {
            Assert.True(g.StepUntil(() => Managers.Game.currentShape != null, 600), $"game {game}: no piece came into play");
            Assert.Equal(game, counters.Games);
            switch (game % 5)
            {
                case 0: // pause, restart
                    DropPieces(g, 4, game);
                    Tap(g, Key.Escape);
                    Assert.True(Managers.UI.ingamePause.gameObject.activeSelf);
                    Tap(g, Key.R);
                    break;
                case 1: // to the end, back to the menu, play again
                    DropPieces(g, 400, game);
                    WaitForGameOverButtons(g);
                    Tap(g, Key.Escape);
                    Assert.True(Managers.UI.mainMenu.gameObject.activeSelf);
                    AssertPiecesSound(rt, $"game {game}, on the menu");
                    Tap(g, Key.Enter);
                    break;
                case 2: // pause, home, restart from the menu (the preview is hidden there)
                    DropPieces(g, 3, game);
                    Tap(g, Key.P);
                    Tap(g, Key.H);
                    Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeSelf, 120));
                    Tap(g, Key.R);
                    break;
                case 3: // to the end, continue by video, to the end again, restart
                    DropPieces(g, 400, game);
                    WaitForGameOverButtons(g);
                    Tap(g, Key.Enter);
                    Assert.True(g.StepUntil(() => Managers.Game.State is GamePlayState && Managers.Game.currentShape != null, 3000), "the game did not go on after the video");
                    AssertPiecesSound(rt, $"game {game}, after the continue");
                    DropPieces(g, 400, game);
                    WaitForGameOverButtons(g);
                    Tap(g, Key.R);
                    break;
                case 4: // to the end, restart
                    DropPieces(g, 400, game);
                    WaitForGameOverButtons(g);
                    Tap(g, Key.R);
                    break;
            }
            g.Step(3);
            AssertPiecesSound(rt, $"after game {game}");
            Assert.Equal(created, rt.Pool.CreatedCount(PlayfieldBuilder.BlockTemplateName));
        }
        // three of five games end at the top, one of them twice, around a continue
        Assert.Equal(16, counters.GameOvers);
        Assert.Equal(4, counters.Continues);
        Assert.True(counters.Pieces > 150, counters.Pieces + " pieces");
    }
}
