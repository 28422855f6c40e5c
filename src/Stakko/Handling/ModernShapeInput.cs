using Stakko.Board;
using Stakko.Core;
using Stakko.Engine.Input;

namespace Stakko.Handling;

/// <summary>
/// The modern handling of the classic game's falling piece from keys and gamepad: held-key repeat,
/// a soft drop that keeps sideways control, a hard drop, and turns both ways that try the kick table
/// when the plain turn is blocked. Moves and turns on the ground restart the piece's lock wait.
/// </summary>
public sealed class ModernShapeInput
{
    private static readonly System.Numerics.Vector2 Left = new(-1f, 0f);
    private static readonly System.Numerics.Vector2 Right = new(1f, 0f);

    private bool _softDropping;

    public AutoShift Shift { get; } = new();

    public void Update(ShapeMovementController piece, InputSnapshot input, KeyBindings keys, float dt)
    {
        var c = ModernKeys.Read(input, keys);
        var managers = Managers.Of(piece.Runtime);
        if (c.Hold && !managers.Spawner.holdUsed)
        {
            // the piece leaves for the hold slot; the one that comes in is steered from the next frame
            managers.Spawner.Hold();
            return;
        }
        if (c.RotateClockwise) Turn(piece, clockwise: true);
        if (c.RotateCounterClockwise) Turn(piece, clockwise: false);
        var steps = Shift.Update(c.LeftHeld, c.RightHeld, c.LeftPressed, c.RightPressed, dt);
        for (var i = 0; i < Math.Abs(steps); i++)
        {
            var x = piece.Model.PivotX2;
            piece.MoveHorizontal(steps < 0 ? Left : Right);
            if (piece.Model.PivotX2 == x) break;
            OnGroundedAction(piece);
        }
        if (c.HardDrop)
        {
            piece.HardDrop();
            return;
        }
        // the fast fall lasts while Down is held; letting go is what slows it again
        if (c.SoftDrop) piece.InstantFall();
        else if (_softDropping) piece.NormalFall();
        _softDropping = c.SoftDrop;
    }

    /// <summary>A quarter turn on screen (clockwise when asked), with the kick table's offsets tried in order.</summary>
    public static bool Turn(ShapeMovementController piece, bool clockwise)
    {
        var before = piece.Model.Turn;
        for (var i = 0; i < KickTable.Count; i++)
        {
            var (ox, oy) = KickTable.Offset(i, clockwise);
            if (ox != 0 || oy != 0) piece.Shift(ox, oy);
            // the piece's own turn: −90° is clockwise on screen
            piece.RotateClockWise(!clockwise);
            if (piece.Model.Turn != before)
            {
                OnGroundedAction(piece);
                Managers.Of(piece.Runtime).Grid.GetDistance(piece);
                return true;
            }
            if (ox != 0 || oy != 0) piece.Shift(-ox, -oy);
        }
        Managers.Of(piece.Runtime).Grid.GetDistance(piece);
        return false;
    }

    private static void OnGroundedAction(ShapeMovementController piece)
    {
        if (piece.lockDelay != null && !piece.CanStepDown()) piece.lockDelay.TryReset();
    }
}
