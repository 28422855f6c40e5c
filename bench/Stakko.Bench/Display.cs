using System.Diagnostics;

namespace Stakko.Bench;

/// <summary>The display the window runs on: the one set in DISPLAY, or an Xvfb server started for the run.</summary>
internal sealed class Display : IDisposable
{
    private readonly Process? _server;

    private Display(string? name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>Null when there is no display and none could be started.</summary>
    public string? Name { get; }

    /// <summary>The first display number the benchmark tries for a server of its own, unless --xvfb-from says another.</summary>
    public const int DefaultFirst = 150;
    private const int Tries = 50;

    public static Display Acquire(int first = DefaultFirst)
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new Display(own, null);
        return Start(first);
    }

    /// <summary>A fresh Xvfb server on the first free display number from <paramref name="first"/> on, whatever DISPLAY says.</summary>
    public static Display Start(int first)
    {
        for (var n = first; n < first + Tries; n++)
        {
            if (Taken(n)) continue;
            Process? server;
            try
            {
                server = Process.Start(new ProcessStartInfo("Xvfb")
                {
                    ArgumentList = { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                Console.WriteLine("no display and Xvfb could not be started (" + e.Message + "): window figures are left out");
                return new Display(null, null);
            }
            if (server == null) break;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var clock = Stopwatch.StartNew();
            while (!File.Exists(socket) && !server.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
            if (File.Exists(socket) && !server.HasExited)
            {
                Console.WriteLine($"started Xvfb on :{n}");
                return new Display(":" + n, server);
            }
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        Console.WriteLine($"no display could be had from :{first} on: the figures that need it are left out");
        return new Display(null, null);
    }

    // A server that was killed leaves its lock file and socket behind; when the lock names no live
    // process the number is free again, as the server itself would decide.
    private static bool Taken(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0 || Alive(pid)) return true;
            File.Delete(lockFile);
            File.Delete(socket);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Apply(ProcessStartInfo info)
    {
        if (Name != null) info.Environment["DISPLAY"] = Name;
    }

    public void Dispose()
    {
        if (_server == null) return;
        try
        {
            // SIGTERM lets the server remove its lock file and socket; one that does not go is killed
            if (!_server.HasExited) _ = Kill(_server.Id, SigTerm);
            if (!_server.WaitForExit(2000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    private const int SigTerm = 15;
    private const int NoPermission = 1;

    // signal 0 only asks whether the process is there; one of another user's is there too
    private static bool Alive(int pid) => Kill(pid, 0) == 0 || System.Runtime.InteropServices.Marshal.GetLastPInvokeError() == NoPermission;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
