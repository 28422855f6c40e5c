using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

public sealed partial class DumpedFrame
{
    /// <summary>
    /// The floor of key-to-pixel latency: draws the recorded calls and a square over them at a frame
    /// cap, as a bare raylib program that sleeps to each deadline and polls input once before the next
    /// frame. Left puts the square at (<paramref name="x"/>, <paramref name="y"/>) in window pixels,
    /// Right one square further right, where it starts. Runs until <paramref name="keepGoing"/> says no.
    /// </summary>
    public void ReplayCappedMoving(int maxFps, int x, int y, int size, Func<bool> keepGoing)
    {
        var period = 1.0 / maxFps;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var deadline = 0.0;
        var right = true;
        while (keepGoing() && !RL.WindowShouldClose())
        {
            RL.BeginDrawing();
            DrawCalls();
            RL.DrawRectangle(right ? x + size : x, y, size, size, Raylib_cs.Color.Magenta);
            RL.EndDrawing();
            // the toolkit polls once more as a frame ends; its presses are read before the next poll drops them
            right = ReadArrows(right);
            deadline += period;
            var now = clock.Elapsed.TotalSeconds;
            if (deadline < now - period) deadline = now;
            else if (deadline > now) Thread.Sleep(TimeSpan.FromSeconds(deadline - now));
            RL.PollInputEvents();
            right = ReadArrows(right);
        }
    }

    private static bool ReadArrows(bool right)
    {
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            if (code == (int)KeyboardKey.Left) right = false;
            else if (code == (int)KeyboardKey.Right) right = true;
        }
        return right;
    }
}
