using Stakko.Board;
using Stakko.Engine;
using Stakko.Handling;

namespace Stakko.Sprint;

/// <summary>
/// The built-in player of a sprint: for each new piece it picks a turn and a column by trying every
/// landing on the board, then turns, steps sideways one press a frame and hard-drops, through the
/// same controls a player's keys give.
/// </summary>
public sealed class SprintAutoPlayer : Component
{
    private const float HeightWeight = -0.51f;
    private const float LinesWeight = 0.76f;
    private const float HolesWeight = -0.36f;
    private const float BumpinessWeight = -0.18f;

    private readonly BoardCells<bool> _trial = new();
    private readonly int[] _heights = new int[ModernPlay.Columns];
    private ModernPlay? _play;
    private int _piece = -1;
    private int _turn;
    private int _x;
    private bool _pressedLast;

    /// <summary>This frame's controls for the game.</summary>
    public ModernControls Controls(ModernPlay play)
    {
        if (play != _play || play.PiecesLocked != _piece)
        {
            _play = play;
            _piece = play.PiecesLocked;
            Plan(play);
        }
        var c = default(ModernControls);
        // a press needs a frame up before the next one
        if (_pressedLast)
        {
            _pressedLast = false;
            return c;
        }
        if (play.Turn != _turn) c.RotateClockwise = true;
        else if (play.X < _x) c.RightPressed = c.RightHeld = true;
        else if (play.X > _x) c.LeftPressed = c.LeftHeld = true;
        else c.HardDrop = true;
        _pressedLast = true;
        return c;
    }

    private void Plan(ModernPlay play)
    {
        var best = float.NegativeInfinity;
        _turn = play.Turn;
        _x = play.X;
        for (var turn = 0; turn < 4; turn++)
            for (var x = -3; x < ModernPlay.Columns; x++)
            {
                if (!play.Fits(play.Kind, turn, x, play.Y)) continue;
                var y = play.LandingY(play.Kind, turn, x, play.Y);
                var score = Score(play, turn, x, y);
                if (score > best)
                {
                    best = score;
                    _turn = turn;
                    _x = x;
                }
            }
    }

    private float Score(ModernPlay play, int turn, int x, int y)
    {
        const int w = ModernPlay.Columns;
        for (var cy = 0; cy < ModernPlay.Rows; cy++)
            for (var cx = 0; cx < w; cx++)
                _trial[cx, cy] = play.CellAt(cx, cy) != null;
        for (var i = 0; i < 4; i++)
        {
            var c = ModernPieces.Cell(play.Kind, turn, i);
            _trial[x + c.X, y + c.Y] = true;
        }
        var lines = _trial.CountFullRows();
        int holes = 0, total = 0, bump = 0;
        for (var cx = 0; cx < w; cx++)
        {
            var h = 0;
            for (var cy = ModernPlay.Rows - 1; cy >= 0; cy--)
                if (_trial[cx, cy]) { h = cy + 1; break; }
            _heights[cx] = h;
            total += h;
            for (var cy = 0; cy < h; cy++)
                if (!_trial[cx, cy]) holes++;
            if (cx > 0) bump += Math.Abs(_heights[cx] - _heights[cx - 1]);
        }
        // full rows come off, so they lower the stack they are counted in
        return HeightWeight * (total - lines * w) + LinesWeight * lines + HolesWeight * holes + BumpinessWeight * bump;
    }
}
