using System.Diagnostics;

namespace Stakko.Engine.Hosting;

/// <summary>How long the frames' own work took (input to end of frame, without waiting for vsync).</summary>
public sealed class FrameStats
{
    private long _start;
    private long _first;
    private long _lastEnd;
    private TimeSpan _cpuAtFirst;
    private TimeSpan _cpuAtLast;

    public long Frames { get; private set; }
    public double TotalMilliseconds { get; private set; }
    public double WorstMilliseconds { get; private set; }
    public double MeanMilliseconds => Frames == 0 ? 0 : TotalMilliseconds / Frames;
    /// <summary>Wall seconds from the start of the first frame to the end of the last, waits included.</summary>
    public double WallSeconds => Frames == 0 ? 0 : Stopwatch.GetElapsedTime(_first, _lastEnd).TotalSeconds;

    /// <summary>CPU seconds of the whole process (all threads, the GL driver's included) from the first frame to the last.</summary>
    public double CpuSeconds => Frames == 0 ? 0 : (_cpuAtLast - _cpuAtFirst).TotalSeconds;

    internal void Begin()
    {
        _start = Stopwatch.GetTimestamp();
        if (Frames != 0) return;
        _first = _start;
        _cpuAtFirst = Environment.CpuUsage.TotalTime;
    }

    /// <summary>Reads the process's CPU time for <see cref="CpuSeconds"/>; the host calls it once, after its last frame.</summary>
    public void MarkEnd() => _cpuAtLast = Environment.CpuUsage.TotalTime;

    internal void End()
    {
        _lastEnd = Stopwatch.GetTimestamp();
        var ms = Stopwatch.GetElapsedTime(_start, _lastEnd).TotalMilliseconds;
        Frames++;
        TotalMilliseconds += ms;
        if (ms > WorstMilliseconds) WorstMilliseconds = ms;
    }
}
