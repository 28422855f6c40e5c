using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stakko.Bench;

/// <summary>CPU time of the calling thread (the main thread of the window), in microseconds.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Microseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
            return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
        // elsewhere the whole process's time stands in
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds * 1e3;
    }
}
