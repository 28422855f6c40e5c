using System.Collections;
using Stakko.Classic;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;

namespace Stakko.Board;

/// <summary>
/// The two boosters, each granted by a rewarded video: the bomb removes the three bottom rows (it also
/// clears room for a continue after game over), the slow-down lowers the level that sets the speed.
/// </summary>
public sealed partial class GridManager
{
    public const int BombRows = 3;
    public const float BombBlastSeconds = 0.6f;
    public const float BombSettleSeconds = 0.5f;

    /// <summary>The bomb's blast on the board; the game decides when one is spent.</summary>
    public void Blast()
    {
        var bomb = _idleBombs.Count > 0 ? _idleBombs.Pop() : new BombSequence(this);
        bomb.Begin();
        RunCoroutine(bomb);
    }

    private readonly Stack<BombSequence> _idleBombs = new();

    /// <summary>
    /// Removes the piece in play, the piece that ended the game and the three bottom rows, scores 90,
    /// moves everything down three rows 0.6 s later (real time), and after 1.1 s brings a piece in if
    /// none is current. A reusable sequence object, so a booster use allocates nothing once warm.
    /// </summary>
    /// <remarks>
    /// The bomb belongs to the game it was granted in: a new game (restart, give up) drops it, and
    /// while that game is not being played (the menu, the second mode) it waits and touches nothing.
    /// </remarks>
    private sealed class BombSequence : IEnumerator
    {
        private readonly GridManager _grid;
        private readonly WaitUntil _mayBlast;
        private readonly WaitUntil _backInPlay;
        private readonly WaitForSecondsRealtime _blast = new(BombBlastSeconds);
        private readonly WaitForSecondsRealtime _settle = new(BombSettleSeconds);
        private StakkoGameManager _game = null!;
        private int _board;
        private int _step;

        public BombSequence(GridManager grid)
        {
            _grid = grid;
            _mayBlast = new WaitUntil(() => Stale || (!_grid.ClearingPending() && InPlay));
            _backInPlay = new WaitUntil(() => Stale || InPlay);
        }

        public object? Current { get; private set; }

        // a new game's reset has happened since the grant: its board is not ours to touch
        private bool Stale => _board != _grid._clearingGeneration;

        private bool InPlay => _game.isGameActive && _game.State is GamePlayState;

        public void Begin()
        {
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _game = _grid.Managers.Game;
                    _board = _grid._clearingGeneration;
                    _grid.shadowHolder?.SetActive(false);
                    return BlastWhenFree();
                case 1:
                    if (Stale) return End();
                    return BlastWhenFree();
                case 2:
                    if (Stale) return End();
                    if (!InPlay) return WaitForPlay();
                    for (var row = BombRows; row >= 1; row--) _grid.DecreaseRowsAbove(row);
                    _grid.Managers.Audio.PlayLineClearSound();
                    _step = 3;
                    Current = _settle;
                    return true;
                case 3:
                    if (Stale) return End();
                    if (!InPlay) return WaitForPlay();
                    if (_game.currentShape == null) _grid.Managers.Spawner.Spawn();
                    return End();
                default:
                    return false;
            }
        }

        private bool BlastWhenFree()
        {
            if (_grid.ClearingPending() || !InPlay)
            {
                // Rows the clearing sequence removed have not moved down yet: shifting the board under it
                // would make it move the wrong rows. Let it finish and bring its piece in, then go on as with
                // any falling piece, so only the bomb's own piece follows.
                _step = 1;
                Current = _mayBlast;
                return true;
            }
            _grid.shadowHolder?.SetActive(false);
            return Blast();
        }

        // the step runs again once its game is played again (or dropped, if a new game began)
        private bool WaitForPlay()
        {
            Current = _backInPlay;
            return true;
        }

        private bool Blast()
        {
            var game = _game;
            _grid.DestroyPiece(game.currentShape);
            game.currentShape = null;
            _grid.DestroyPiece(game.shapeGameOver);
            game.shapeGameOver = null;
            for (var row = 0; row < BombRows; row++) _grid.DeleteRow(row);
            _grid.Managers.Score.OnScore(_grid.scoreBonus[3] * 10);
            // the blast shows on the rows it removed: the rows above come down once it is over
            _step = 2;
            Current = _blast;
            return true;
        }

        private bool End()
        {
            _step = 4;
            Current = null;
            _game = null!;
            _grid._idleBombs.Push(this);
            return false;
        }

        public void Reset() => _step = 0;
    }

    /// <summary>Lowers the effective level by <paramref name="n"/>, never leaving it above 20 − n.</summary>
    public void SlowDown(int n)
    {
        speedBonus -= n;
        if (level + speedBonus > SpeedCapLevel - n) speedBonus = SpeedCapLevel - level - n;
        ApplySpeedRule();
    }

    // a clearing sequence of this game is still running: rows it removed have not come down yet
    private bool ClearingPending() => _clearingsRunning > 0;

    /// <summary>A piece and its blocks leave the board at once; cells that held its blocks are empty.</summary>
    private void DestroyPiece(StakkoShape? shape)
    {
        if (shape == null || shape.isDestroyed) return;
        var piece = shape.gameObject;
        for (var x = 0; x < Constants.COLUMN; x++)
        {
            var rows = cells.Column(x);
            for (var y = 0; y < rows.Length; y++)
                if (rows[y] != null && IsPartOf(rows[y]!, piece)) rows[y] = null;
        }
        shape.DestroyShape();
        // a piece taken before its first frame keeps its start check for the next time it comes in
        shape.enabled = false;
        Runtime.Pool.Return(piece);
    }

    private static bool IsPartOf(SceneObject block, SceneObject piece)
    {
        for (var o = block.parent; o != null; o = o.parent)
            if (o == piece) return true;
        return false;
    }
}
