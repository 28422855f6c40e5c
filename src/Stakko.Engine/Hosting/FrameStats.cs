using System.Diagnostics;

namespace Stakko.Engine.Hosting;

/// <summary>How long the frames' own work took (input to end of frame, without waiting for vsync).</summary>
public sealed class FrameStats
{
    private long _start;

    public long Frames { get; private set; }
    public double TotalMilliseconds { get; private set; }
    public double WorstMilliseconds { get; private set; }
    public double MeanMilliseconds => Frames == 0 ? 0 : TotalMilliseconds / Frames;

    internal void Begin() => _start = Stopwatch.GetTimestamp();

    internal void End()
    {
        var ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        Frames++;
        TotalMilliseconds += ms;
        if (ms > WorstMilliseconds) WorstMilliseconds = ms;
    }
}
