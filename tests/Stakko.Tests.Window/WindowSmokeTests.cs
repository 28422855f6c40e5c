/*
 * Starts the game as a separate process with a real window and judges it from outside, by its exit
 * code, console output, log file, screenshot and window properties. The tests share one pattern:
 * start through GameProcess with a data folder under _dir, wait for the exit or drive the running
 * window, then read what was left behind. Exit code and files are read only after the wait,
 * because before it they may not exist yet. The frame limit ends most runs; the class test and the
 * signal test start without one, since they need a live window.
 */
namespace Stakko.Tests.Window;

[StartEarly(Weight = 2)]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder; the GUID also keeps
    /// parallel runs on one machine apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after the test method has ended and its using has disposed the process, so the folder
    /// is deleted last.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void TheProgramOpensItsWindowDrawsChineseTextAndWritesAScreenshot()
    {
        var shot = Path.Combine(_dir, "shot.png");
        using var game = GameProcess.StartWindow(new[] { "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit after 60 frames");
        // The program's standard error goes into the message because an exit code alone would not
        // tell why a run failed.
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        // The absence of glyph complaints proves little by itself, as a run that loaded no font
        // could also be silent; the next check therefore demands the font's own line.
        Assert.DoesNotContain("Missing glyph", game.StandardError);
        Assert.Contains("game.ttf loaded", game.StandardError);

        var png = Screenshot.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // An undrawn window would still give a picture of the right size, so the colours are
        // counted too: 9 or more pass.
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 8, "the screenshot is (nearly) one colour");
    }

    /// <summary>
    /// A promoted app's name holds characters the game font lacks: they come from the desktop's full
    /// font into the atlas when first drawn, and none of them is drawn as a missing glyph.
    /// </summary>
    [WindowFact]
    public void A_name_from_outside_is_drawn_with_every_character_it_has()
    {
        using var server = new Stakko.Tests.Promo.LocalWebServer();
        // Climbs five folders from the program's own folder to reach samples, so a change in the
        // depth of the build output breaks this path.
        var icons = Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath)!, "..", "..", "..", "..", "..", "samples", "icons");
        server.Set("/icon.png", Stakko.Tests.Promo.WebReply.Bytes(File.ReadAllBytes(Path.Combine(icons, "block_garden.png"))));
        var catalogue = System.Text.Json.JsonSerializer.Serialize(new[]
        {
            new Dictionary<string, object> { ["id"] = "garden", ["name"] = "花园 Garden", ["package"] = "org.example.garden", ["image"] = server.Url("/icon.png"), ["link"] = "https://example.org/garden", ["score"] = 1, ["active"] = 1 },
        });
        // The catalogue is already JSON and goes in unquoted, as an array. The icon's address is
        // part of it, so the server must be up before this text is built.
        server.Set("/config.json", Stakko.Tests.Promo.WebReply.Json("{\"ShowCross\": 1, \"AppPromotion\": " + catalogue + "}"));
        var shot = Path.Combine(_dir, "name.png");
        // Gives 240 frames rather than 60, since the settings and the icon must be fetched before
        // the name can be drawn.
        using var game = GameProcess.StartWindow(["--frames", "240", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "name"), "--set", "RemoteConfig:Url=" + server.Url("/config.json")]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not quit after its frames");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        Assert.DoesNotContain("Missing glyph", game.StandardError);
        var added = game.StandardError.Split('\n').FirstOrDefault(l => l.Contains("characters added from", StringComparison.Ordinal));
        Assert.True(added != null, "no characters were added to the atlas\n" + game.StandardError);
        // Only the two characters may follow the last colon: had " Garden" been added as well, the
        // line would end differently. The trim allows for Windows line ends.
        Assert.EndsWith(": 花园", added.TrimEnd('\r'), StringComparison.Ordinal);
        Screenshot.LoadKept(shot, "name-from-outside");
    }

    [WindowFact]
    public void ADriverWithoutTheOpenGlTheWindowNeedsGivesOneLineAndExitSixInsteadOfACrash()
    {
        // Mesa then offers OpenGL 2.1 only, as an old graphics driver would
        using var game = GameProcess.StartWindow(["--frames", "60", "--data-dir", Path.Combine(_dir, "data-gl")],
            environment: new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        Assert.True(game.ExitCode == 6, "exit code " + game.ExitCode + "\n" + game.StandardError);
        // Only lines starting with "error:" are kept, as the graphics stack may print its own.
        // Comparing the whole list then proves there is exactly one.
        var errors = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["error: The game cannot open its window: the display \"" + game.DisplayName + "\" gives no OpenGL 3.3 (the graphics driver is too old or missing). Start it on a desktop, or run it without a window with --headless."], errors);
    }

    [WindowFact]
    public void APlainStartShowsAtMostFiveConsoleLinesAndKeepsTheGamesOwnInTheLogFile()
    {
        var data = Path.Combine(_dir, "data-plain");
        // the console's level as a player has it, not raised as for the other tests
        using var game = GameProcess.StartWindow(["--frames", "120", "--data-dir", data], asAPlayerWould: true,
            environment: new Dictionary<string, string?> { ["STAKKO_Logging__Console__LogLevel__Default"] = null });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit after 120 frames");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        var lines = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        // Three lines are fixed (version, data folder, log file), which leaves room for two
        // warnings.
        Assert.True(lines.Count <= 5, lines.Count + " console lines:\n" + game.StandardError);
        // Matches "Stakko 1.2.3" as well as "Stakko 1.2.3 (0a1b2c3)"; the part in brackets is
        // optional.
        Assert.Matches(@"^Stakko \d+\.\d+\.\d+( \([0-9a-f]{7}\))?$", lines[0]);
        Assert.Equal(["Data folder: " + data, "Log file: " + Path.Combine(data, "stakko.log")], lines[1..3]);
        // Passes on an empty rest, so a start without warnings is fine.
        Assert.All(lines[3..], l => Assert.StartsWith("warning: ", l));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("INFO:", StringComparison.Ordinal));
        var file = File.ReadAllText(Path.Combine(data, "stakko.log"));
        Assert.Contains(" info Stakko: MenuState", file);
        Assert.Contains(" info Stakko: Number Bomb: 0", file);
        // raylib's own lines come through the log too, never onto standard output (kept for --summary)
        Assert.Equal("", game.StandardOutput.Trim());
    }

    [DrivenWindowFact]
    public void TheWindowsClassIsWhatTheMenuEntryNamesAndItsTitleIsTheSetting()
    {
        Assert.True(Display.FindOnPath("xprop") != null, "this test reads the window's properties with xprop (Debian package x11-utils)");
        // Walks up from the test's output folder to the one holding Stakko.slnx. Outside the
        // source tree there is no such folder, and the loop ends in a null reference.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Stakko.slnx"))) root = root.Parent!;
        var entry = File.ReadAllLines(Path.Combine(root.FullName, "packaging", "linux", "org.stakko.Stakko.desktop.in"));
        // Single fails when the entry has no such line or more than one; the slice then drops the
        // 15 characters of the key.
        var wmClass = entry.Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];

        // No frame limit here: the window must stay open while xprop reads it, and disposing the
        // game ends the run.
        using var game = GameProcess.StartWindow(["--data-dir", Path.Combine(_dir, "data-class"), "--set", "Window:Title=Stakko 游戏"]);
        using var driver = Driver.Attach(game);
        var psi = new System.Diagnostics.ProcessStartInfo("xprop") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-id", driver.WindowId, "WM_CLASS", "_NET_WM_NAME" }) psi.ArgumentList.Add(a);
        // xprop must ask the display the game runs on, which need not be the one this test process
        // inherited.
        psi.Environment["DISPLAY"] = driver.DisplayName;
        using var xprop = System.Diagnostics.Process.Start(psi)!;
        // Reads to the end before waiting, because a child blocked on a full pipe would never
        // exit.
        var props = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();

        // WM_CLASS is "instance", "class"; a desktop matches the class to the entry
        Assert.Matches("WM_CLASS\\(STRING\\) = \"[^\"]+\", \"" + System.Text.RegularExpressions.Regex.Escape(wmClass) + "\"\n", props);
        Assert.Contains("_NET_WM_NAME(UTF8_STRING) = \"Stakko 游戏\"", props);
    }

    [WindowFact]
    public void AConsoleLevelOfInformationShowsTheGamesOwnLinesAsTheLogFileHasThem()
    {
        var data = Path.Combine(_dir, "data-told");
        using var game = GameProcess.StartWindow(["--frames", "120", "--data-dir", data]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit after 120 frames");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        // Drops the version, data folder and log file lines, which the console shows but the
        // comparison with the log file must leave out.
        var console = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Skip(3).ToList();
        // each file line is "TIME LEVEL CATEGORY: TEXT"; the console shows TEXT, warnings prefixed
        var file = File.ReadAllLines(Path.Combine(data, "stakko.log")).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();
        // Only the number of lines is compared, as a warning's text differs by its prefix; two
        // known lines are then looked up by content.
        Assert.Equal(file.Count, console.Count);
        Assert.Contains("MenuState", console);
        Assert.Contains("Number Bomb: 0", console);
    }

    [WindowFact]
    public void ATerminationSignalEndsTheRunCleanlyWithTheLastFrameSavedAndThePreferencesWritten()
    {
        var shot = Path.Combine(_dir, "term.png");
        var data = Path.Combine(_dir, "data-term");
        using var game = GameProcess.StartWindow(new[] { "--screenshot", shot, "--data-dir", data, "--summary" });
        // The signal must not arrive during start-up, so this polls every 50 ms, for up to 60 s,
        // until the menu is reached. It also stops when the game ends early, which the next check
        // reports.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!game.StandardError.Contains("MenuState", StringComparison.Ordinal) && DateTime.UtcNow < until && !game.HasExited) Thread.Sleep(50);
        Assert.False(game.HasExited, game.StandardError);
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game ignored SIGTERM");
        // A process killed by the signal's default action would not report 0, so this shows the
        // game handled it and left by its normal path.
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        Assert.True(File.Exists(shot));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.Contains("\"frames\":", game.StandardOutput);
    }
}
