using Stakko.Board;
using Stakko.Engine;

namespace Stakko.Handling;

/// <summary>
/// A falling-block game with modern handling on a board of the classic size: held-key repeat, soft
/// and hard drop, turns both ways with kicks, lock delay, seven-kind bags, a hold slot and three next
/// pieces. Pure logic, stepped once a frame with that frame's controls.
/// </summary>
public sealed class ModernPlay
{
    public const int Columns = Constants.COLUMN;
    public const int Rows = Constants.ROW;
    public const int NextCount = 3;
    /// <summary>Seconds per row when nothing is held.</summary>
    public const float FallInterval = 1f;
    public const float SoftDropInterval = 0.05f;

    private readonly BoardCells<ShapeType?> _cells = new();
    private readonly ShapeType[] _next = new ShapeType[NextCount];
    private readonly PieceBag _bag;
    private float _fall;

    public ModernPlay(RandomSource random) : this(new PieceBag(random))
    {
    }

    public ModernPlay(PieceBag bag)
    {
        _bag = bag;
        for (var i = 0; i < NextCount; i++) _next[i] = _bag.Next();
        Spawn(TakeNext());
    }

    public AutoShift Shift { get; } = new();
    public LockDelay Lock { get; } = new();

    public ShapeType Kind { get; private set; }
    public int Turn { get; private set; }
    public int X { get; private set; }
    public int Y { get; private set; }
    public ShapeType? Held { get; private set; }
    public bool HoldUsed { get; private set; }
    public bool ToppedOut { get; private set; }
    public int PiecesLocked { get; private set; }
    public int LinesCleared { get; private set; }
    /// <summary>Rows the last lock removed.</summary>
    public int LastClear { get; private set; }
    /// <summary>Grows whenever something shown changes, so a view redraws only then.</summary>
    public int Version { get; private set; }

    public ShapeType Next(int i) => _next[i];

    /// <summary>The kind laid at a cell, or null when empty.</summary>
    public ShapeType? CellAt(int x, int y) => _cells[x, y];

    public void SetCell(int x, int y, ShapeType? kind)
    {
        _cells[x, y] = kind;
        Version++;
    }

    /// <summary>Puts the falling piece at a given kind, turn and box corner (a set-up position).</summary>
    public void SetPiece(ShapeType kind, int turn, int x, int y)
    {
        Kind = kind;
        Turn = turn & 3;
        X = x;
        Y = y;
        Lock.NewPiece();
        Version++;
    }

    public (int X, int Y) PieceCell(int block)
    {
        var c = ModernPieces.Cell(Kind, Turn, block);
        return (X + c.X, Y + c.Y);
    }

    /// <summary>The row the piece would land on if dropped now.</summary>
    public int GhostY() => LandingY(Kind, Turn, X, Y);

    /// <summary>The row a piece at a box corner lands on; where it stands when it does not fit there.</summary>
    public int LandingY(ShapeType kind, int turn, int x, int y)
    {
        var cells = ModernPieces.CellsOf(kind, turn);
        Span<(int X, int Y)> at = stackalloc (int X, int Y)[cells.Length];
        for (var i = 0; i < cells.Length; i++) at[i] = (x + cells[i].X, y + cells[i].Y);
        return y - Math.Max(0, PieceFit.DropDistance(_cells, at, default(EmptyCellRule<ShapeType?>)) - 1);
    }

    public bool Fits(ShapeType kind, int turn, int x, int y)
        => PieceFit.Fits(_cells, ModernPieces.CellsOf(kind, turn), x, y, default(EmptyCellRule<ShapeType?>));

    /// <summary>One frame: hold, turns, sideways moves, drops, then gravity and the lock.</summary>
    public void Step(in ModernControls c, float dt)
    {
        if (ToppedOut) return;
        LastClear = 0;
        if (c.Hold && !HoldUsed)
        {
            HoldPiece();
            if (ToppedOut) return;
        }
        if (c.RotateClockwise) Rotate(true);
        if (c.RotateCounterClockwise) Rotate(false);
        var steps = Shift.Update(c.LeftHeld, c.RightHeld, c.LeftPressed, c.RightPressed, dt);
        for (var i = 0; i < Math.Abs(steps); i++)
            if (!Move(Math.Sign(steps))) break;
        if (c.HardDrop)
        {
            while (TryMove(0, -1)) { }
            LockPiece();
            return;
        }

        var interval = c.SoftDrop ? SoftDropInterval : FallInterval;
        if (Fits(Kind, Turn, X, Y - 1))
        {
            _fall += dt;
            while (_fall >= interval && TryMove(0, -1))
            {
                _fall -= interval;
                Lock.Airborne();
            }
            if (!Fits(Kind, Turn, X, Y - 1)) _fall = 0f;
        }
        else
        {
            _fall = 0f;
            Lock.Tick(dt);
            if (Lock.Expired) LockPiece();
        }
    }

    /// <summary>One column sideways; a move on the ground restarts the lock wait (within its bound).</summary>
    public bool Move(int dx)
    {
        if (!TryMove(dx, 0)) return false;
        OnGroundedAction();
        return true;
    }

    /// <summary>A quarter turn, trying the kick offsets in order; refused when none fits.</summary>
    public bool Rotate(bool clockwise)
    {
        var turn = (Turn + (clockwise ? 1 : 3)) & 3;
        for (var i = 0; i < KickTable.Count; i++)
        {
            var (ox, oy) = KickTable.Offset(i, clockwise);
            if (!Fits(Kind, turn, X + ox, Y + oy)) continue;
            Turn = turn;
            X += ox;
            Y += oy;
            Version++;
            OnGroundedAction();
            return true;
        }
        return false;
    }

    private void OnGroundedAction()
    {
        if (!Fits(Kind, Turn, X, Y - 1)) Lock.TryReset();
    }

    private bool TryMove(int dx, int dy)
    {
        if (!Fits(Kind, Turn, X + dx, Y + dy)) return false;
        X += dx;
        Y += dy;
        Version++;
        return true;
    }

    private void HoldPiece()
    {
        var current = Kind;
        var next = Held ?? TakeNext();
        Held = current;
        Spawn(next);
        HoldUsed = true;
    }

    private void LockPiece()
    {
        var above = false;
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = PieceCell(i);
            _cells[x, y] = Kind;
            if (BoardCells.IsHidden(y)) above = true;
        }
        PiecesLocked++;
        LastClear = _cells.ClearFullRows();
        LinesCleared += LastClear;
        Version++;
        if (above)
        {
            ToppedOut = true;
            return;
        }
        HoldUsed = false;
        Spawn(TakeNext());
    }

    private ShapeType TakeNext()
    {
        var kind = _next[0];
        for (var i = 0; i < NextCount - 1; i++) _next[i] = _next[i + 1];
        _next[NextCount - 1] = _bag.Next();
        return kind;
    }

    // a new piece shows at once on the top visible rows; one that does not fit there ends the game
    private void Spawn(ShapeType kind)
    {
        Kind = kind;
        Turn = 0;
        (X, Y) = ModernPieces.SpawnOrigin(kind, Constants.HIDDEN_ROW - 1);
        _fall = 0f;
        Lock.NewPiece();
        Version++;
        if (!Fits(Kind, Turn, X, Y)) ToppedOut = true;
    }
}
