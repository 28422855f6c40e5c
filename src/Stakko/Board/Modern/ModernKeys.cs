using Stakko.Engine.Input;

namespace Stakko.Board.Modern;

/// <summary>
/// The modern handling's controls from keyboard and gamepad: Left/Right (d-pad or stick) move, Down
/// soft-drops, Space (pad up) hard-drops, Up, X or A (pad south) turn clockwise, Z, D or Ctrl (pad
/// west) turn counter-clockwise, C or Shift (a shoulder) holds. A and D turn the way they do under the
/// classic handling.
/// </summary>
public static class ModernKeys
{
    public static ModernControls Read(InputSnapshot input) => new()
    {
        LeftHeld = input.GetKey(Key.Left) || input.GetPadButton(PadButton.Left),
        RightHeld = input.GetKey(Key.Right) || input.GetPadButton(PadButton.Right),
        LeftPressed = input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.Left),
        RightPressed = input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.Right),
        SoftDrop = input.GetKey(Key.Down) || input.GetPadButton(PadButton.Down),
        HardDrop = input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.Up),
        RotateClockwise = input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.X) || input.GetKeyDown(Key.A) || input.GetPadButtonDown(PadButton.South),
        RotateCounterClockwise = input.GetKeyDown(Key.Z) || input.GetKeyDown(Key.D) || input.GetKeyDown(Key.LeftControl) || input.GetKeyDown(Key.RightControl) || input.GetPadButtonDown(PadButton.West),
        Hold = input.GetKeyDown(Key.C) || input.GetKeyDown(Key.LeftShift) || input.GetKeyDown(Key.RightShift)
            || input.GetPadButtonDown(PadButton.LeftShoulder) || input.GetPadButtonDown(PadButton.RightShoulder),
    };
}
