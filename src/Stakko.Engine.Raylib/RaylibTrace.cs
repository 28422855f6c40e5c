using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// raylib's own trace lines, from warnings up, go to the game's log (standard error and the log
/// file) instead of raylib's printf to standard output, where they would mix with --summary.
/// </summary>
internal static unsafe partial class RaylibTrace
{
    private static ILogger? _log;

    public static void Install(ILogger log)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // the variadic arguments arrive as a va_list pointer only on x86-64 Linux
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        if (_log != null) return;
        _log = log;
        RL.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        var log = _log;
        if (log == null || format == null) return;
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = Format(buffer, size, format, args);
        if (n < 0) return;
        var text = Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        log.Log(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: {Text}", text);
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int Format(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
