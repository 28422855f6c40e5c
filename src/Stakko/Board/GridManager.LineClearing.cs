using System.Collections;
using System.Globalization;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Hosting;

namespace Stakko.Board;

/// <summary>Line clearing, level and speed: the sequence that runs after every lock.</summary>
public sealed partial class GridManager
{
    public const float ClearingWait = 0.5f;
    public const int SpeedCapLevel = 20;
    public const float SpeedCap = 5f;

    /// <summary>
    /// Bounds of the speed factor whatever the configuration says: the slowest keeps a row every
    /// 3.2 s, the fastest one row in about two frames.
    /// </summary>
    public const float MinSpeed = 0.25f;
    public const float MaxSpeed = 20f;

    /// <summary>Rows were cleared: how many, the middle row among them, and the points they are worth.</summary>
    public event Action<int, float, int>? RowsCleared;

    /// <summary>A new piece does not fit: the board is topped out.</summary>
    public event Action<StakkoShape>? ToppedOut;

    /// <summary>Said by a piece that finds no room when it comes in.</summary>
    public void ReportToppedOut(StakkoShape piece) => ToppedOut?.Invoke(piece);

    public int level;
    public float baseSpeed = 1f;
    public int speedBonus;
    public int[] scoreBonus = { 1, 3, 5, 9 };
    // at most four rows clear at once
    public List<int> listLine = new(4);

    // a sequence carries the generation it started in; a new game's reset moves it on
    private int _clearingGeneration;
    // clearing sequences of the present generation that have not ended
    private int _clearingsRunning;
    private readonly Stack<ClearingSequence> _idleSequences = new();
    private RunCounters? _runCounters;

    /// <summary>Clearing sequences that may run at once (one per lock while the last ones still wait), made up front.</summary>
    public const int ClearingSequencesAhead = 4;

    public GridManager()
    {
        cells.View = this;
        gameGridcol = ColumnsOf(cells);
        for (var i = 0; i < ClearingSequencesAhead; i++) _idleSequences.Push(new ClearingSequence(this));
        _idleBombs.Push(new BombSequence(this));
    }

    /// <summary>
    /// The line-clearing sequence after a lock: remove the full rows from row k up, score, wait,
    /// move the rows above down, wait, and (unless told otherwise) spawn the next piece.
    /// </summary>
    public IEnumerator DeleteRows(int k, bool spawnNext = true)
    {
        var s = _idleSequences.Count > 0 ? _idleSequences.Pop() : new ClearingSequence(this);
        s.Begin(k, _clearingGeneration, spawnNext);
        return s;
    }

    /// <summary>
    /// Ends a clearing sequence that is still waiting from the last game: it neither moves rows of
    /// the new board nor spawns a second piece beside the new game's own.
    /// </summary>
    public void StopLineClearing()
    {
        _clearingGeneration++;
        _clearingsRunning = 0;
        listLine.Clear();
    }

    /// <summary>
    /// The speed rule: 1 + SpeedUp × (level + speedBonus), capped at 5 from level 20 on, and kept
    /// within <see cref="MinSpeed"/> and <see cref="MaxSpeed"/> (a speed of 0 would stop the fall).
    /// </summary>
    public void ApplySpeedRule()
    {
        if (level < SpeedCapLevel || baseSpeed < SpeedCap)
            baseSpeed = 1f + DataManager.SpeedUp * (level + speedBonus);
        else
            baseSpeed = SpeedCap;
        if (baseSpeed is >= MinSpeed and <= MaxSpeed) return;
        var ruled = baseSpeed;
        baseSpeed = baseSpeed > MaxSpeed ? MaxSpeed : MinSpeed;
        if (_speedBoundSaid) return;
        _speedBoundSaid = true;
        Log.Warn(string.Create(CultureInfo.InvariantCulture,
            $"Speed: SpeedUp {DataManager.SpeedUp} at level {level + speedBonus} gives a fall speed of {ruled}; kept at {baseSpeed} (bounds {MinSpeed} to {MaxSpeed})"));
    }

    private bool _speedBoundSaid;

    private int RemoveFullRows(int k)
    {
        var rows = cells.RemoveFullRows(k, listLine);
        if (rows == 0) return 0;
        for (var i = 0; i < rows; i++) Managers.Audio.PlayLineClearSound();
        _runCounters ??= Runtime.Services.Get<RunCounters>();
        if (_runCounters != null) _runCounters.Lines += rows;
        // each entry is the first row above its cleared row, less the rows cleared below it
        var lowest = listLine[0] - 1;
        var highest = listLine[rows - 1] - 1 + (rows - 1);
        RowsCleared?.Invoke(rows, (lowest + highest) / 2f, scoreBonus[rows - 1] * 10);
        return rows;
    }

    private void MoveRowsDown()
    {
        cells.DropRows(listLine);
        var holder = Managers.Game.blockHolder;
        if (holder == null) return;
        // pieces left with no blocks (only their pivot) go back to the pool; walk backwards as they leave
        for (var i = holder.childCount - 1; i >= 0; i--)
        {
            var child = holder.GetChild(i);
            if (child.childCount <= 1) Runtime.Pool.Return(child);
        }
    }

    /// <summary>DeleteRows as a reusable sequence object, so a lock allocates nothing in steady play.</summary>
    private sealed class ClearingSequence : IEnumerator
    {
        private readonly GridManager _grid;
        private readonly WaitForSeconds _wait = new(ClearingWait);
        private int _k;
        private int _generation;
        private int _step;
        private bool _spawnNext;
        private bool _counted;
        private bool _quick;

        public ClearingSequence(GridManager grid) => _grid = grid;

        public object? Current { get; private set; }

        public void Begin(int k, int generation, bool spawnNext)
        {
            _k = k;
            _generation = generation;
            _spawnNext = spawnNext;
            _step = 0;
            Current = null;
            _counted = true;
            _grid._clearingsRunning++;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    _grid.RemoveFullRows(_k);
                    // the modern handling brings the next piece in at once: the rows come down on the
                    // next frame, once the locked piece has handed its blocks to the board
                    _quick = Handling.InputHandling.For(_grid.Runtime).IsModern;
                    Current = _quick ? null : _wait;
                    return true;
                case 1:
                    if (Stale()) return End();
                    _step = 2;
                    _grid.MoveRowsDown();
                    if (_quick) return MoveNext();
                    Current = _wait;
                    return true;
                case 2:
                    if (Stale()) return End();
                    if (_spawnNext) _grid.Managers.Spawner.Spawn();
                    return End();
                default:
                    return false;
            }
        }

        private bool Stale() => _generation != _grid._clearingGeneration;

        private bool End()
        {
            if (_counted && !Stale()) _grid._clearingsRunning--;
            _counted = false;
            _step = 3;
            Current = null;
            _grid._idleSequences.Push(this);
            return false;
        }

        public void Reset() => _step = 0;
    }
}
