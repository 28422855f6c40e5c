/*
 * Starts the built game headless in a child process whose standard streams are closed, full or
 * captured, and judges the run by its exit code, its log and what it leaves on disk. The two
 * stream tests go through Run, where a shell applies the redirections; Run returns the exit code
 * with the text of stakko.log. The home-folder test starts dotnet directly, since it needs its own
 * environment and working folder and reads standard error. Paths sit under a temporary folder that
 * Dispose removes after each test.
 */
using System.Diagnostics;
using System.Text.Json;
using Stakko.Tests.Window;

namespace Stakko.Tests.Hosting;

/// <summary>Runs of the real program with standard output or error closed or full, as a shell leaves them.</summary>
public sealed class StandardStreamTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-streams-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The redirections become part of the shell command, so a caller must quote any path it puts
    /// in them. The program and the data folder travel as $0 and $1 and need no such care.
    /// </summary>
    private (int Code, string Log) Run(string name, string redirections)
    {
        var data = Path.Combine(_dir, name);
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardInput = true };
        psi.ArgumentList.Add("-c");
        // With exec the shell turns into dotnet, so the exit code and the wait below belong to the
        // game and not to a shell around it.
        psi.ArgumentList.Add("exec dotnet \"$0\" --headless --frames 300 --seed 1 --summary --data-dir \"$1\" " + redirections);
        psi.ArgumentList.Add(GameProcess.ProgramPath);
        psi.ArgumentList.Add(data);
        psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        using var process = Process.Start(psi)!;
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), name + ": the run did not end");
        // A missing log reads as empty text, so a test fails on its own assertion and message
        // instead of on a file error here.
        var log = File.Exists(Path.Combine(data, "stakko.log")) ? File.ReadAllText(Path.Combine(data, "stakko.log")) : "";
        return (process.ExitCode, log);
    }

    [Theory]
    [InlineData("stdout closed", ">&-", "standard output is closed")]
    [InlineData("stdout full", ">/dev/full", "No space left on device")]
    [InlineData("both closed", ">&- 2>&-", "standard output is closed")]
    public void ASummaryThatCannotBeWrittenEndsTheRunInOrderWithExitThree(string name, string redirections, string logged)
    {
        var (code, log) = Run(name, redirections);
        Assert.True(code == 3, name + ": exit code " + code + "\n" + log);
        Assert.Contains("--summary: standard output", log, StringComparison.Ordinal);
        Assert.Contains(logged, log, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", log, StringComparison.Ordinal);
    }

    [Fact]
    public void WithStandardErrorClosedOrFullTheRunPlaysAndItsSummaryIsWritten()
    {
        foreach (var (name, redirections) in new[] { ("stderr closed", "2>&-"), ("stderr full", "2>/dev/full") })
        {
            var summary = Path.Combine(_dir, name + ".json");
            // The shell opens the summary file before the game starts, so the folder has to exist
            // by now.
            Directory.CreateDirectory(_dir);
            // The summary path holds a space from the name, hence the quotes inside the
            // redirection.
            var (code, log) = Run(name, redirections + " >\"" + summary + "\"");
            Assert.True(code == 0, name + ": exit code " + code + "\n" + log);
            using var parsed = JsonDocument.Parse(File.ReadAllText(summary));
            Assert.Equal(300, parsed.RootElement.GetProperty("frames").GetInt64());
        }
    }

    [Theory]
    [InlineData("relative")]
    [InlineData("/nonexistent-home-of-the-test")]
    public async Task WithoutAUsableHomeNothingIsWrittenIntoTheWorkingFolderAndNoReminderIsArmed(string home)
    {
        var work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = work };
        foreach (var a in new[] { GameProcess.ProgramPath, "--headless", "--frames", "120", "--set", "Notifications:DesktopTimers=on" }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // Either variable could name a usable folder without HOME, and the fallback would then not
        // be reached.
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CONFIG_HOME");
        psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        using var process = Process.Start(psi)!;
        var err = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
        Assert.Equal(0, process.ExitCode);
        var line = Assert.Single((await err).Split('\n'), l => l.Contains("No usable home folder", StringComparison.Ordinal));
        // Takes the path between "in " and the next comma: "in /tmp/x, ..." gives /tmp/x. Without
        // a match the group is empty and the next assertion fails.
        var scratch = System.Text.RegularExpressions.Regex.Match(line, "in (/[^,]+),").Groups[1].Value;
        Assert.StartsWith(Path.GetTempPath(), scratch, StringComparison.Ordinal);
        Assert.False(Directory.Exists(scratch), "the run's scratch folder was left behind");
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));
        // Path.Combine returns a rooted second part alone, so this checks work/relative in one
        // case and /nonexistent-home-of-the-test itself in the other.
        Assert.False(Directory.Exists(Path.Combine(work, home)), "a folder was made at the home's path");
    }
}
