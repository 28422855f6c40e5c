using System.Diagnostics;

namespace Stakko.Tests.Window;

/// <summary>An X display for window tests: the one in DISPLAY, or an Xvfb started for the test run.</summary>
public static class Display
{
    private static readonly object Gate = new();
    private static string? _display;
    private static Process? _xvfb;

    public static string? XvfbPath => FindOnPath("Xvfb");

    public static bool Available => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || XvfbPath != null;

    public const string SkipReason = "Window tests need an X display or Xvfb (Debian package xvfb); neither is installed here.";

    /// <summary>The display to run the window on, starting Xvfb once when there is none.</summary>
    public static string Get()
    {
        lock (Gate)
        {
            if (_display != null) return _display;
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing) && Environment.GetEnvironmentVariable("STAKKO_TEST_OWN_XVFB") != "1")
                return _display = existing;
            var xvfb = XvfbPath ?? throw new InvalidOperationException(SkipReason);
            for (var n = 90 + Environment.ProcessId % 50; n < 400; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { ":" + n, "-screen", "0", "1920x2160x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                if (p.HasExited) continue;
                _xvfb = p;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return _display = ":" + n;
            }
            throw new InvalidOperationException("No free X display number for Xvfb.");
        }
    }

    private static void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false }) _xvfb.Kill();
        }
        catch (InvalidOperationException) { }
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>A test that needs a window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }

    /// <summary>The test drives the window with xdotool (Debian package xdotool).</summary>
    public bool NeedsXdotool
    {
        get => false;
        init
        {
            if (value && Skip == null && Display.FindOnPath("xdotool") == null)
                Skip = "This window test drives the game with xdotool (Debian package xdotool), which is not installed.";
        }
    }
}

/// <summary>A table of window cases; skipped with the reason when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}
