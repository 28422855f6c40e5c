namespace Stakko.Tests.Window;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void TheProgramOpensItsWindowDrawsChineseTextAndWritesAScreenshot()
    {
        var shot = Path.Combine(_dir, "shot.png");
        using var game = GameProcess.StartWindow(new[] { "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit after 60 frames");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        Assert.DoesNotContain("Missing glyph", game.StandardError);
        Assert.Contains("game.ttf loaded", game.StandardError);

        var png = Screenshot.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 8, "the screenshot is (nearly) one colour");
    }

    [WindowFact]
    public void ADriverWithoutTheOpenGlTheWindowNeedsGivesOneLineAndExitSixInsteadOfACrash()
    {
        // Mesa then offers OpenGL 2.1 only, as an old graphics driver would
        using var game = GameProcess.StartWindow(["--frames", "60", "--data-dir", Path.Combine(_dir, "data-gl")],
            environment: new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        Assert.True(game.ExitCode == 6, "exit code " + game.ExitCode + "\n" + game.StandardError);
        var errors = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["error: The game cannot open its window: the display \"" + game.DisplayName + "\" gives no OpenGL 3.3 (the graphics driver is too old or missing). Start it on a desktop, or run it without a window with --headless."], errors);
    }

    [WindowFact]
    public void APlainStartShowsFewerThanTenConsoleLinesBeforeTheMenuAndKeepsThemInTheLogFile()
    {
        var data = Path.Combine(_dir, "data-plain");
        using var game = GameProcess.StartWindow(["--frames", "120", "--data-dir", data], asAPlayerWould: true);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit after 120 frames");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        var lines = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        var menu = lines.IndexOf("MenuState");
        Assert.True(menu >= 0, game.StandardError);
        Assert.True(menu + 1 < 10, (menu + 1) + " lines before the menu:\n" + game.StandardError);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("INFO:", StringComparison.Ordinal));
        Assert.Contains(" info Stakko: MenuState", File.ReadAllText(Path.Combine(data, "stakko.log")));
        // raylib's own lines come through the log too, never onto standard output (kept for --summary)
        Assert.Equal("", game.StandardOutput.Trim());
    }

    [WindowFact]
    public void ATerminationSignalEndsTheRunCleanlyWithTheLastFrameSavedAndThePreferencesWritten()
    {
        var shot = Path.Combine(_dir, "term.png");
        var data = Path.Combine(_dir, "data-term");
        using var game = GameProcess.StartWindow(new[] { "--screenshot", shot, "--data-dir", data, "--summary" });
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!game.StandardError.Contains("MenuState", StringComparison.Ordinal) && DateTime.UtcNow < until && !game.HasExited) Thread.Sleep(50);
        Assert.False(game.HasExited, game.StandardError);
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game ignored SIGTERM");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        Assert.True(File.Exists(shot));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.Contains("\"frames\":", game.StandardOutput);
    }
}
