using System.Diagnostics;
using System.Text;

namespace Stakko.Tests.Window;

/// <summary>Runs the real game program (the built executable) and collects what it prints.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly Display.Lease? _display;

    private GameProcess(Process process, Display.Lease? display)
    {
        _process = process;
        _display = display;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    /// <summary>The X display the game's window is on (null for a headless run).</summary>
    public string? DisplayName => _display?.Name;
    public string StandardOutput { get { lock (_out) return _out.ToString(); } }
    public string StandardError { get { lock (_err) return _err.ToString(); } }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>The game's entry assembly, built next to this test assembly's configuration.</summary>
    public static string ProgramPath
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var dir = new DirectoryInfo(here);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stakko.slnx"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("Repository root not found above " + here);
            var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            return Path.Combine(dir.FullName, "src", "Stakko", "bin", config, "net10.0", "Stakko.dll");
        }
    }

    /// <summary>Starts a run without a window (the arguments say --headless).</summary>
    public static GameProcess Start(IEnumerable<string> args) => Launch(args, null, ProgramPath, quietSound: true);

    /// <summary>Starts the program with these environment variables set (a null value removes one), no display given.</summary>
    public static GameProcess StartWith(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment) =>
        Launch(args, null, ProgramPath, quietSound: true, environment);

    /// <summary>Starts another build of the program (a copy of the output folder) without a window.</summary>
    public static GameProcess StartProgram(string programPath, IEnumerable<string> args) => Launch(args, null, programPath, quietSound: true);

    /// <summary>
    /// Starts the game with its window on a display of its own, held until disposed. With
    /// <paramref name="asAPlayerWould"/> the sound library probes the machine as in a plain start.
    /// </summary>
    public static GameProcess StartWindow(IEnumerable<string> args, bool asAPlayerWould = false, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var lease = Display.Take();
        try
        {
            return Launch(args, lease, ProgramPath, quietSound: !asAPlayerWould, environment);
        }
        catch
        {
            lease.Dispose();
            throw;
        }
    }

    private static GameProcess Launch(IEnumerable<string> args, Display.Lease? display, string programPath, bool quietSound,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(programPath)!,
        };
        psi.ArgumentList.Add(programPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display.Name;
        else psi.Environment.Remove("DISPLAY");
        // reminders stay in the run's data folder: a test never arms or removes timers of the tester's desktop session
        psi.Environment["STAKKO_Notifications__DesktopTimers"] = "none";
        // no sound device in tests: keep ALSA from probing hardware
        // the tests read the game's own lines, which a player's console leaves to the log file
        psi.Environment["STAKKO_Logging__Console__LogLevel__Default"] = "Information";
        // and the Chinese texts, whatever the tester's locale
        psi.Environment["STAKKO_UI__Language"] = "zh";
        // many games draw side by side in software: one drawing thread each (the same pixels) leaves
        // the processors to the games instead of to the driver's idle workers
        if (!psi.Environment.ContainsKey("LP_NUM_THREADS")) psi.Environment["LP_NUM_THREADS"] = "1";
        if (quietSound) psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        else psi.Environment.Remove("ALSA_CONFIG_PATH");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return new GameProcess(Process.Start(psi)!, display);
    }

    /// <summary>Asks the game to end as a desktop session does at log-out (SIGTERM).</summary>
    public void Terminate()
    {
        if (!_process.HasExited && Kill(_process.Id, SigTerm) != 0)
            throw new InvalidOperationException("SIGTERM could not be sent to " + _process.Id);
    }

    /// <summary>Ends the game at once, as a crash or a power cut would (SIGKILL), and waits for it.</summary>
    public void KillHard()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>Ends the run with SIGTERM and checks it ended cleanly: exit code 0, no glyph missing from the font.</summary>
    public void EndCleanly()
    {
        Terminate();
        Assert.True(WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
        Assert.True(ExitCode == 0, "exit code " + ExitCode + "\n" + StandardError);
        Assert.DoesNotContain("Missing glyph", StandardError);
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        // the display goes back to the pool only once nothing of this game can draw on it
        if (!_process.HasExited) _process.WaitForExit(10_000);
        _process.Dispose();
        _display?.Dispose();
    }
}
