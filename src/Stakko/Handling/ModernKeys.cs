using Stakko.Board;
using Stakko.Engine.Input;

namespace Stakko.Handling;

/// <summary>
/// The modern handling's controls from the player's keys (by default Left/Right move, Down
/// soft-drops, Space hard-drops, Up, X or A turn clockwise, Z, D or Ctrl counter-clockwise, C or
/// Shift hold: A and D as in the classic handling) and the gamepad: d-pad or stick move, pad up
/// hard-drops, south and west turn, a shoulder holds.
/// </summary>
public static class ModernKeys
{
    public static ModernControls Read(InputSnapshot input, KeyBindings keys) => new()
    {
        LeftHeld = keys.Held(input, PieceAction.ModernLeft) || input.GetPadButton(PadButton.Left),
        RightHeld = keys.Held(input, PieceAction.ModernRight) || input.GetPadButton(PadButton.Right),
        LeftPressed = keys.Down(input, PieceAction.ModernLeft) || input.GetPadButtonDown(PadButton.Left),
        RightPressed = keys.Down(input, PieceAction.ModernRight) || input.GetPadButtonDown(PadButton.Right),
        SoftDrop = keys.Held(input, PieceAction.ModernSoftDrop) || input.GetPadButton(PadButton.Down),
        HardDrop = keys.Down(input, PieceAction.ModernHardDrop) || input.GetPadButtonDown(PadButton.Up),
        RotateClockwise = keys.Down(input, PieceAction.ModernRotate) || input.GetPadButtonDown(PadButton.South),
        RotateCounterClockwise = keys.Down(input, PieceAction.ModernRotateBack) || input.GetPadButtonDown(PadButton.West),
        Hold = keys.Down(input, PieceAction.ModernHold)
            || input.GetPadButtonDown(PadButton.LeftShoulder) || input.GetPadButtonDown(PadButton.RightShoulder),
    };
}
