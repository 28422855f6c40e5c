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
    private static readonly Lock HoldGate = new();
    private static List<(LogLevel, string)>? _held;
    // lines from before there was a log, given to it when it comes
    private static List<(LogLevel, string)>? _beforeLog;

    /// <summary>
    /// From now on the window toolkit's lines are held back instead of logged: while a window
    /// opens, its complaints become part of one message if it does not.
    /// </summary>
    public static void HoldWindowLines()
    {
        lock (HoldGate) _held = [];
    }

    /// <summary>Stops holding; logs what was held, or, with <paramref name="failed"/>, returns it for the failure's message.</summary>
    public static string ReleaseWindowLines(bool failed)
    {
        List<(LogLevel, string)>? held;
        lock (HoldGate)
        {
            held = _held;
            _held = null;
        }
        if (held == null) return "";
        if (!failed)
        {
            foreach (var (level, text) in held) _log?.Log(level, "raylib: {Text}", text);
            return "";
        }
        // the toolkit's own error says most: "GLFW: Error: 65543 Description: GLX: ..."
        foreach (var (_, text) in held)
        {
            var at = text.IndexOf("Description: ", StringComparison.Ordinal);
            if (at >= 0) return text[(at + "Description: ".Length)..];
        }
        return held.Count > 0 ? held[^1].Item2 : "";
    }

    public static void Install(ILogger log)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // the variadic arguments arrive as a va_list pointer only on x86-64 Linux
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        List<(LogLevel, string)>? early;
        lock (HoldGate)
        {
            if (_log != null) return;
            _log = log;
            early = _beforeLog;
            _beforeLog = null;
        }
        RL.SetTraceLogCallback(&OnTrace);
        if (early != null)
            foreach (var (level, text) in early) log.Log(level, "raylib: {Text}", text);
    }

    /// <summary>raylib's lines from warnings up are kept from now on, for the log <see cref="Install"/> is given later.</summary>
    public static void KeepUntilInstalled()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        lock (HoldGate)
        {
            if (_log != null || _beforeLog != null) return;
            _beforeLog = [];
        }
        RL.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        if (format == null) return;
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = Format(buffer, size, format, args);
        if (n < 0) return;
        var text = Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        var logLevel = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
        var log = _log;
        if (log == null)
        {
            lock (HoldGate)
            {
                log = _log;
                if (log == null)
                {
                    _beforeLog?.Add((logLevel, text));
                    return;
                }
            }
        }
        if (text.StartsWith("GLFW", StringComparison.Ordinal))
        {
            lock (HoldGate)
            {
                if (_held != null)
                {
                    _held.Add((logLevel, text));
                    return;
                }
            }
        }
        log.Log(logLevel, "raylib: {Text}", text);
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int Format(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
