using System.Numerics;
using System.Text.Json;
using Stakko.Scene;

namespace Stakko.Tests.Window;

/// <summary>The window as a player meets it: quick clicks, window keys and restarts.</summary>
[StartEarly]
public sealed class InputWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-input-window-" + Guid.NewGuid().ToString("N"));

    public InputWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] QuietAds = ["--set", "AdNetwork:Interstitial:FillRate=0"];

    private static float? Volume(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
            return doc.RootElement.GetProperty("float").TryGetProperty("VOLUME", out var v) ? v.GetSingle() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Ten rounds of `xdotool click 1` (press and release back to back) on the settings button, the
    /// sound switch inside it and its close button: each switch turns the sound and saves it, which
    /// only happens when the settings opened, so every click of every round was seen.
    /// </summary>
    [DrivenWindowFact]
    public void Quick_clicks_open_the_settings_ten_times_out_of_ten()
    {
        var data = Path.Combine(_dir, "data");
        using var game = GameProcess.StartWindow(["--data-dir", data, .. QuietAds]);
        using var x = Driver.Attach(game);
        // the menu's row of three round buttons, widely spaced with no game in progress
        var w = ScreensLayout.RoundButton.X;
        var settings = new Vector3(-(3 * w + 2 * 50f) / 2f + w / 2f, ScreensLayout.MenuRowY, 0f);
        var sound = ScreensLayout.PopUpPosition + new Vector3(220f, ScreensLayout.SettingsFirstRowY, 0f);
        var close = ScreensLayout.PopUpPosition + ScreensLayout.PopUpClosePosition;

        var opened = 0;
        for (var round = 1; round <= 10; round++)
        {
            var before = Volume(data) ?? 1f;
            x.Tap(settings);
            x.Tap(sound);
            x.Until(() => Volume(data) is { } v && v != before, $"the sound switch of round {round}", 20);
            opened++;
            x.Tap(close);
            x.UntilGone(Places.PopUpClose, Colours.Pink, $"the settings of round {round}", 20);
        }
        Assert.Equal(10, opened);
        Assert.DoesNotContain("Start Gameplay", x.Lines);
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
    }

    /// <summary>Alt+Enter and F11 switch full screen on the menu without starting a game; Enter alone does.</summary>
    [DrivenWindowFact]
    public void Window_keys_switch_full_screen_and_never_reach_the_menu()
    {
        using var game = GameProcess.StartWindow(["--data-dir", Path.Combine(_dir, "keys"), .. QuietAds]);
        using var x = Driver.Attach(game);
        string Geometry() => x.Xdotool("getwindowgeometry", "%w").Split('\n').FirstOrDefault(l => l.Contains("Geometry")) ?? "";
        var windowed = Geometry();

        x.XdotoolUntil(["key", "alt+Return"], () => Geometry() != windowed, "full screen");
        x.XdotoolUntil(["key", "F11"], () => Geometry() == windowed, "the window again");
        Assert.DoesNotContain("Start Gameplay", x.Lines);

        x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "the game");
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
    }

    /// <summary>
    /// After five restarts (pause, R) the screenshot shows nothing between the board's top edge and the
    /// heads-up display, where stale blocks of reused pieces used to show.
    /// </summary>
    [DrivenWindowFact]
    public void After_five_restarts_nothing_is_drawn_above_the_board()
    {
        var shot = Path.Combine(_dir, "restarts.png");
        using var game = GameProcess.StartWindow(["--screenshot", shot, "--data-dir", Path.Combine(_dir, "restarts"), .. QuietAds]);
        using var x = Driver.Attach(game);
        x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "the game");
        var analytics = Path.Combine(_dir, "restarts", "analytics.jsonl");
        for (var restart = 1; restart <= 5; restart++)
        {
            // a piece or two laid first, so the cleared board has blocks to give back
            x.Key("Down");
            x.Press("Escape", () => File.Exists(analytics) && File.ReadAllText(analytics).Split("CLICK_PAUSE").Length > restart, $"pause {restart}");
            x.Press("r", () => Games(x) >= restart + 1, $"restart {restart}");
        }
        // the new piece waits above the board for its first steps down
        x.Until(() => Games(x) == 6, "the sixth game");
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        var keep = Environment.GetEnvironmentVariable("STAKKO_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(Directory.CreateDirectory(keep).FullName, "after-five-restarts.png"), overwrite: true);

        // rows 19 and 20 between the heads-up display and the frame's top edge, in the play camera: 60 reference px a cell
        var png = Screenshot.Load(shot);
        var scale = Math.Min(png.Width / 1080.0, png.Height / 1920.0);
        int Px(double refX) => (int)Math.Round(png.Width / 2.0 + refX * scale);
        int Py(double refY) => (int)Math.Round(png.Height / 2.0 - refY * scale);
        const double k = 1920.0 / (2 * PlayfieldLayout.PlayCameraSize);
        var camY = PlayfieldLayout.CameraPosition.Y;
        var (x0, x1) = (Px(-5.5 * k), Px(2.0 * k));
        var (y0, y1) = (Py((20.4 - camY) * k), Py((19.1 - camY) * k));
        // the background there is dark blue (no channel above about 100); blocks are bright
        var lit = 0;
        for (var py = y0; py < y1; py++)
            for (var px = x0; px < x1; px++)
            {
                var (r, g, b) = png.Pixel(px, py);
                if (Math.Max(r, Math.Max(g, b)) > 150) lit++;
            }
        Assert.True(lit == 0, $"{lit} bright pixels above the board in ({x0}, {y0})-({x1}, {y1})");
    }

    // the play state logs its entry on each start and restart
    private static int Games(Driver x) => x.Lines.Count(l => l.Contains("Gameplay State", StringComparison.Ordinal) && l.EndsWith("OnActive", StringComparison.Ordinal));
}

/// <summary>A frame rate that holds: two runs of 600 frames, in a class of its own so they run beside the others.</summary>
[StartEarly(Weight = 2)]
public sealed class FrameCapWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-frame-cap-" + Guid.NewGuid().ToString("N"));

    public FrameCapWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] QuietAds = ["--set", "AdNetwork:Interstitial:FillRate=0"];

    private static JsonElement RunFrames(string data, string maxFps)
    {
        using var game = GameProcess.StartWindow(["--frames", "600", "--summary", "--data-dir", data, "--set", "Window:MaxFps=" + maxFps, .. QuietAds]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "600 frames did not end");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        using var doc = JsonDocument.Parse(game.StandardOutput.Trim().Split('\n')[^1]);
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Xvfb has no vsync: the default cap of 60 frames a second makes 600 frames last 10 s, and game
    /// time follows the wall clock at any rate. (How much CPU the cap saves is a benchmark figure:
    /// bench/frame-pacing.py.)
    /// </summary>
    [WindowFact]
    public void Six_hundred_frames_take_ten_seconds_at_the_default_cap_and_game_time_keeps_to_the_clock()
    {
        var capped = RunFrames(Path.Combine(_dir, "capped"), "60");
        Assert.Equal(600, capped.GetProperty("frames").GetInt32());
        var wall = capped.GetProperty("wallSeconds").GetDouble();
        Assert.True(wall >= 9.5, $"600 frames took {wall} s");
        var uncapped = RunFrames(Path.Combine(_dir, "uncapped"), "0");
        foreach (var run in new[] { capped, uncapped })
        {
            var game = run.GetProperty("gameTime").GetDouble();
            var w = run.GetProperty("wallSeconds").GetDouble();
            // deltas are capped at 1/3 s, so a stalled frame may lose a little game time, never gain
            Assert.True(game <= w + 0.05 && game >= w - 1.0, $"game time {game} s in {w} s of wall time");
        }
    }
}
