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
        var m = RL.GetMousePosition();
        writer.Pointer(new Vector2(m.X, h - m.Y),
            RL.IsMouseButtonPressed(MouseButton.Left),
            RL.IsMouseButtonReleased(MouseButton.Left),
            RL.IsMouseButtonDown(MouseButton.Left));
    }
}
