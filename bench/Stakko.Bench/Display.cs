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

    public static Display Acquire()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new Display(own, null);
        for (var n = 150; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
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
        Console.WriteLine("no display could be had: window figures are left out");
        return new Display(null, null);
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
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
