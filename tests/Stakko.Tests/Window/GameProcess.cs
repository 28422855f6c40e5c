/*
 * Launches the built game under dotnet as a child process and gathers its two output streams while
 * it runs. Start builds the command line and environment, and the constructor begins asynchronous
 * reading, so tests can poll the text so far. A test then waits for the end or asks for it, and
 * reads ExitCode only after that; Dispose kills whatever is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Stakko.Tests.Window;

/// <summary>Runs the real game program (the built executable) and collects what it prints.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the reader callbacks on other threads while tests read it, so each access locks
    /// the builder itself.
    /// </summary>
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private GameProcess(Process process)
    {
        _process = process;
        // Handlers are attached before reading begins, so no line is missed. Null data marks the
        // end of the stream.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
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
            // The configuration follows the tests' own path: a base directory containing /Release/
            // selects bin/Release, anything else bin/Debug.
            var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            return Path.Combine(dir.FullName, "src", "Stakko", "bin", config, "net10.0", "Stakko.dll");
        }
    }

    public static GameProcess Start(IEnumerable<string> args, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(ProgramPath)!,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without a display argument the child inherits the DISPLAY of the test run.
        if (display != null) psi.Environment["DISPLAY"] = display;
        // no sound device in tests: keep ALSA from probing hardware
        psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>Asks the game to end as a desktop session does at log-out (SIGTERM).</summary>
    public void Terminate()
    {
        // A game that has already ended is accepted; otherwise a nonzero result from the native
        // call means the signal was not sent.
        if (!_process.HasExited && Kill(_process.Id, SigTerm) != 0)
            throw new InvalidOperationException("SIGTERM could not be sent to " + _process.Id);
    }

    /// <summary>Ends the game at once, as a crash or a power cut would (SIGKILL), and waits for it.</summary>
    public void KillHard()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
    }

    private const int SigTerm = 15;

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, so a SIGTERM needs libc directly.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        // The timed overload can return before the redirected output is fully handled. This second
        // call waits for the end of both streams, so callers can parse the last line.
        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        try
        {
            // Takes child processes down too. The game may end between the check and the kill,
            // which the catch absorbs.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
