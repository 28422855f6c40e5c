using System.Diagnostics;

namespace Stakko.Tests.Window;

/// <summary>
/// X displays for window tests. With Xvfb installed, each running game gets a private Xvfb of its
/// own (a small pool, started on demand, reused), so window tests run side by side without stealing
/// each other's focus or keys. Without Xvfb, the games take turns on the display in DISPLAY.
/// </summary>
public static class Display
{
    private static readonly object Gate = new();
    private static readonly Stack<string> Free = new();
    private static readonly List<Process> Servers = [];
    private static SemaphoreSlim? _slots;

    public static string? XvfbPath => FindOnPath("Xvfb");

    private static string? SharedDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static bool Available => XvfbPath != null || SharedDisplay != null;

    public const string SkipReason = "Window tests need an X display or Xvfb (Debian package xvfb); neither is installed here.";

    /// <summary>
    /// How many private displays may run at once: STAKKO_TEST_DISPLAYS, else four for every five
    /// processors, from 6 up to 12 (as many as tests run at once). The games mostly wait on their own
    /// clock (ten of them side by side keep about five processors busy), so more of them side by side
    /// shorten the run until the processors are busy.
    /// </summary>
    public static int PoolSize =>
        int.TryParse(Environment.GetEnvironmentVariable("STAKKO_TEST_DISPLAYS"), out var n) && n > 0 ? n : Math.Clamp(Environment.ProcessorCount * 4 / 5, 6, 12);

    /// <summary>A display for one game, exclusive until the lease is disposed; waits while all are taken.</summary>
    public static Lease Take()
    {
        SemaphoreSlim slots;
        lock (Gate) slots = _slots ??= new SemaphoreSlim(XvfbPath != null ? PoolSize : 1);
        if (!slots.Wait(TimeSpan.FromMinutes(10))) throw new TimeoutException("No X display came free within 10 minutes.");
        try
        {
            if (XvfbPath == null) return new Lease(SharedDisplay ?? throw new InvalidOperationException(SkipReason), slots, pooled: false);
            string? name;
            lock (Gate) Free.TryPop(out name);
            return new Lease(name ?? StartXvfb(), slots, pooled: true);
        }
        catch
        {
            slots.Release();
            throw;
        }
    }

    /// <summary>Starts an Xvfb that picks a free display number itself and reports it once it accepts clients.</summary>
    private static string StartXvfb()
    {
        var psi = new ProcessStartInfo(XvfbPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x2160x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out var number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display within 30 s.");
        }
        lock (Gate)
        {
            if (Servers.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
            Servers.Add(p);
        }
        return ":" + number;
    }

    // SIGTERM lets a server remove its lock file and socket; one that does not go is killed
    private static void StopAll()
    {
        lock (Gate)
        {
            foreach (var p in Servers)
                if (!p.HasExited) _ = Kill(p.Id, SigTerm);
            foreach (var p in Servers)
            {
                try
                {
                    if (!p.WaitForExit(2000)) p.Kill();
                }
                catch (InvalidOperationException) { }
            }
        }
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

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

    /// <summary>One display held by one game.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly SemaphoreSlim _slots;
        private readonly bool _pooled;
        private bool _returned;

        internal Lease(string name, SemaphoreSlim slots, bool pooled)
        {
            Name = name;
            _slots = slots;
            _pooled = pooled;
        }

        public string Name { get; }

        public void Dispose()
        {
            if (_returned) return;
            _returned = true;
            if (_pooled) lock (Gate) Free.Push(Name);
            _slots.Release();
        }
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

/// <summary>A window test that needs a real window manager (Debian package openbox) and another window (xmessage, package x11-utils).</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
        else if (Display.FindOnPath("xdotool") == null) Skip = "This window test drives the game with xdotool (Debian package xdotool), which is not installed.";
        else if (Display.FindOnPath("openbox") == null || Display.FindOnPath("xmessage") == null)
            Skip = "This window test needs a window manager (Debian package openbox) and xmessage (package x11-utils).";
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
