using System.Numerics;
using Raylib_cs;
using Stakko.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Reads keyboard and mouse from the window into the frame's snapshot. On the desktop a touch
/// screen reaches the window as the system's emulated pointer, so it arrives here as the mouse.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int Pad = 0;
    private const float StickThreshold = 0.5f;

    private static readonly (PadButton Button, GamepadButton Native)[] PadButtons =
    {
        (PadButton.Left, GamepadButton.LeftFaceLeft),
        (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.Up, GamepadButton.LeftFaceUp),
        (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
    };

    public void Poll(InputSnapshot.Writer writer)
    {
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        writer.BeginFrame(w, h);
        foreach (var (key, native) in KeyMap.All)
        {
            if (RL.IsKeyPressed(native)) writer.KeyDown(key);
            else if (RL.IsKeyReleased(native)) writer.KeyUp(key);
            else writer.SetKeyHeld(key, RL.IsKeyDown(native));
        }
        PollPad(writer);
        var m = RL.GetMousePosition();
        writer.Pointer(new Vector2(m.X, h - m.Y),
            RL.IsMouseButtonPressed(MouseButton.Left),
            RL.IsMouseButtonReleased(MouseButton.Left),
            RL.IsMouseButtonDown(MouseButton.Left));
    }

    // asked every frame, so a pad plugged in mid-game is read from its first frame
    private static void PollPad(InputSnapshot.Writer writer)
    {
        var connected = RL.IsGamepadAvailable(Pad);
        writer.Pad(connected);
        if (!connected) return;
        var x = RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        var y = RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        foreach (var (button, native) in PadButtons)
        {
            var held = RL.IsGamepadButtonDown(Pad, native) || button switch
            {
                PadButton.Left => x < -StickThreshold,
                PadButton.Right => x > StickThreshold,
                PadButton.Up => y < -StickThreshold,
                PadButton.Down => y > StickThreshold,
                _ => false,
            };
            writer.PadButton(button, held);
        }
    }
}
