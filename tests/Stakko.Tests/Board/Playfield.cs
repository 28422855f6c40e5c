using System.Numerics;
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board;

/// <summary>Shortcuts for playfield tests on the real scene.</summary>
internal static class Playfield
{
    public static StakkoShape? Current => Managers.Game.currentShape;
    public static ShapeMovementController Piece => Managers.Game.currentShape!.movementController;

    /// <summary>Enters play as the continue control does and waits for the first piece.</summary>
    public static void StartGame(GameHarness h, bool atPlaySize = true)
    {
        h.Step();
        if (atPlaySize) Managers.Cam.main.orthographicSize = Managers.Cam._inGameSize;
        Managers.Game.SetState(typeof(GamePlayState));
        Assert.True(h.StepUntil(() => Current != null, 200), "no piece came into play");
    }

    /// <summary>Only this kind comes out of the spawner from now on.</summary>
    public static void OnlyKind(ShapeType type)
    {
        var spawner = Managers.Spawner;
        foreach (var t in spawner.shapeTypes)
        {
            if (!t.Name.EndsWith(" " + type, StringComparison.Ordinal)) continue;
            spawner.shapeTypes = new[] { t };
            return;
        }
        throw new InvalidOperationException("no template for " + type);
    }

    /// <summary>A laid block at a cell, as a lock leaves it: no parent, recorded by the board.</summary>
    public static SceneObject Lay(Runtime rt, int x, int y)
    {
        var shape = Managers.Game.currentShape ?? Managers.Spawner.shape
            ?? throw new InvalidOperationException("no piece to take the block template from");
        var block = rt.Pool.Spawn(shape.movementController.blockTemplate, new Vector3(x, y, 0f), 0f);
        Managers.Grid.gameGridcol[x].row[y] = block;
        return block;
    }

    /// <summary>Fills a row but for the given columns.</summary>
    public static void FillRow(Runtime rt, int y, params int[] gaps)
    {
        for (var x = 0; x < Constants.COLUMN; x++)
            if (Array.IndexOf(gaps, x) < 0) Lay(rt, x, y);
    }

    /// <summary>The board cells of a piece's blocks, in renders order.</summary>
    public static (int x, int y)[] Cells(ShapeMovementController piece)
    {
        var cells = new (int, int)[piece.renders.Length];
        for (var i = 0; i < cells.Length; i++) cells[i] = GridManager.CellOf(piece.renders[i]!.gameObject.position);
        return cells;
    }

    /// <summary>Moves the piece (not through the board) so its origin sits at a cell.</summary>
    public static void PlaceAt(ShapeMovementController piece, int x, int y)
    {
        piece.PlaceAt(new Vector3(x, y, 0f));
        Managers.Grid.UpdateGrid(piece);
    }
}
