/*
 * Runs the real program as a child process and checks what it leaves behind: its exit code, its
 * output and the files in its data folder. One test starts it twice on the same folder, so the
 * second run meets the first one's files; the other compares the printed version with what git
 * reports. Each test has its own folder name, and the folder exists only once a run has made it.
 */
using System.Text.Json;

namespace Stakko.Tests.Window;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-headless-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TwoHeadlessRunsEnterTheMenuAndLeaveEightRemindersAndThePreferences()
    {
        // The second pass must find the same eight entries, so a run that appended its reminders
        // to the saved ones would fail with sixteen.
        for (var run = 0; run < 2; run++)
        {
            using var game = GameProcess.Start(["--headless", "--frames", "60", "--data-dir", _dir]);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit after 60 frames");
            Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
            Assert.Contains("MenuState", game.StandardError.Split('\n').Select(l => l.TrimEnd('\r')));

            Assert.True(File.Exists(Path.Combine(_dir, "prefs.json")));
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "notifications.json")));
            var pending = doc.RootElement.GetProperty("pending").EnumerateArray().ToList();
            // Delays are saved in seconds and compared in hours and in file order: 10800 gives 3,
            // 460800 gives 128.
            Assert.Equal([3d, 24, 36, 48, 72, 120, 124, 128], pending.Select(p => p.GetProperty("delaySeconds").GetDouble() / 3600));
            Assert.All(pending, p => Assert.Equal("Mirtova", p.GetProperty("title").GetString()));
        }
    }

    [Fact]
    public void TheVersionOptionPrintsTheVersionAndTheCommitItWasBuiltFrom()
    {
        using var game = GameProcess.Start(["--version"]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "--version did not return");
        Assert.Equal(0, game.ExitCode);
        var printed = game.StandardOutput.Trim();
        // built from a checkout, the commit is the one checked out; from a source archive there is none
        var head = Git("rev-parse", "HEAD");
        Assert.Matches(head != null ? @"^\d+\.\d+\.\d+\+" + head + "$" : @"^\d+\.\d+\.\d+$", printed);
    }

    /// <summary>
    /// Null means no usable answer: git is missing or exited with an error, as it does outside a
    /// checkout.
    /// </summary>
    private static string? Git(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Read to the end before waiting, since a child blocked on a full output pipe would
            // never exit.
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no git here
        }
    }
}
