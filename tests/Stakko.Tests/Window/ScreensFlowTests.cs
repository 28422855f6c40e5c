using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Stakko.Scene;

namespace Stakko.Tests.Window;

/// <summary>
/// The real program under Xvfb, driven with real key presses and clicks through xdotool: the whole
/// road of a player from the menu through pause, two game overs, a continue by video and a give-up,
/// back to the menu and a restart; and screenshots of every screen.
/// </summary>
public sealed class ScreensFlowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-flow-" + Guid.NewGuid().ToString("N"));

    public ScreensFlowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] QuietAds = ["--set", "AdNetwork:Interstitial:FillRate=0", "--set", "AdNetwork:VideoSeconds=3"];

    [DrivenWindowFact]
    public void A_player_goes_from_the_menu_through_pause_a_continue_by_video_and_a_give_up_back_to_a_restart()
    {
        var display = Display.Get();
        var shot = Path.Combine(_dir, "after-restart.png");
        var data = Path.Combine(_dir, "data");
        using var game = GameProcess.Start(["--screenshot", shot, "--summary", "--data-dir", data, .. QuietAds], display);
        using var x = Driver.Attach(game, display);

        // menu → play (Enter)
        x.Key("Return");
        x.WaitFor("Start Gameplay");
        // play → pause (Escape) → 3-2-1 → play (Enter)
        x.Key("Escape");
        x.Until(() => File.Exists(Path.Combine(data, "analytics.jsonl")) && File.ReadAllText(Path.Combine(data, "analytics.jsonl")).Contains("CLICK_PAUSE"), "the pause event");
        x.Key("Return");
        Thread.Sleep(3500);

        // hard drops until the game is over; the panel counts up, then Enter takes the continue offer
        x.DropUntil(() => x.Count("GameOverState") >= 1);
        Thread.Sleep(1500);
        x.Key("Return");
        // the video takes the screen (the game's frames, and its log, stand still behind it)
        Thread.Sleep(4200);
        // the video ran to its end: closing it (Escape) pays, and the bomb makes room
        x.Key("Escape");
        x.WaitFor("Continue");
        Assert.Contains("Finished", x.Lines);

        // the second game over is given up with the panel's menu button (Escape)
        x.DropUntil(() => x.Count("GameOverState") >= 3);
        Thread.Sleep(1500);
        x.Key("Escape");
        x.WaitFor("cancel");

        // menu → play with the mouse → pause → home with the mouse → restart from the menu with the mouse
        Thread.Sleep(500);
        x.Click(ScreensLayout.PlayPosition);
        x.Until(() => x.Count("<color=green>Gameplay State</color> OnActive") >= 3, "play from the menu");
        Thread.Sleep(500);
        x.Key("Escape");
        Thread.Sleep(500);
        x.Click(ScreensLayout.PauseHomePosition);
        x.Until(() => x.Count("MenuState") >= 3, "home");
        Thread.Sleep(800);
        x.Click(MenuRowPosition(2, 4));
        x.Until(() => x.Count("<color=green>Gameplay State</color> OnActive") >= 4, "restart from the menu");
        x.Until(() => x.Count("Start Gameplay") >= 2, "the zoom into the restarted game");

        Thread.Sleep(300);
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        Assert.DoesNotContain("Missing glyph", game.StandardError);
        var story = string.Join(" | ", x.Lines.Where(l => l.Contains("State") || l is "Finished" or "Continue" or "cancel" or "Failed" or "Skipped" or "Start Gameplay"));
        using var summary = JsonDocument.Parse(game.StandardOutput.Trim().Split('\n')[^1]);
        Assert.True(summary.RootElement.GetProperty("gameOvers").GetInt64() == 2, story);
        Assert.Equal(1, summary.RootElement.GetProperty("continues").GetInt64());
        Assert.Equal(0, summary.RootElement.GetProperty("score").GetInt64());
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        var ints = prefs.RootElement.GetProperty("int");
        Assert.Equal(2, ints.GetProperty("NUMBER_GAMEOVER").GetInt32());
        // hard drops score nothing without full rows: the best holds at least the bomb's 90
        Assert.True(ints.GetProperty("H_Score").GetInt32() >= 90, "the bomb's 90 points are missing");
        // each state change logs the state left and the state entered; the cancel keeps the game-over state until play
        Assert.Equal(["GameOverState", "Finished", "Continue", "GameOverState", "GameOverState", "cancel", "GameOverState"],
            x.Lines.Where(l => l is "GameOverState" or "Finished" or "Continue" or "cancel" or "Failed" or "Skipped"));
        var png = Screenshot.Load(shot);
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 8);
    }

    public static TheoryData<string, string> Screens => new()
    {
        { "menu", "540x960" }, { "hud", "540x960" }, { "pause", "540x960" }, { "countdown", "540x960" }, { "gameover", "540x960" },
        { "settings", "540x960" }, { "statistics", "540x960" }, { "rating", "540x960" },
        { "menu", "1080x1920" }, { "countdown", "1080x1920" }, { "gameover", "1080x1920" },
        { "menu", "800x600" }, { "hud", "800x600" }, { "countdown", "800x600" }, { "gameover", "800x600" },
    };

    /// <summary>
    /// Each screen as a player reaches it, in a screenshot of the last frame: the run ends on that
    /// screen, writes no missing-glyph warning, and a control of that screen has its colour where the
    /// layout puts it. Set STAKKO_SCREENSHOTS to a folder to keep the pictures.
    /// </summary>
    [DrivenWindowTheory]
    [MemberData(nameof(Screens))]
    public void Every_screen_shows_its_controls_where_the_layout_puts_them(string screen, string size)
    {
        var display = Display.Get();
        var name = screen + "-" + size;
        var shot = Path.Combine(_dir, name + ".png");
        var parts = size.Split('x');
        var (w, h) = (int.Parse(parts[0]), int.Parse(parts[1]));
        using var game = GameProcess.Start(["--set", "Window:Size=" + size, "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), .. QuietAds], display);
        using var x = Driver.Attach(game, display, w, h);
        (Vector3 At, Func<(byte R, byte G, byte B), bool> Looks, string What) probe;
        switch (screen)
        {
            case "menu":
                probe = (ScreensLayout.PlayPosition + new Vector3(-200f, 0f, 0f), Green, "the green play button");
                break;
            case "hud":
                x.Key("Return");
                x.WaitFor("Start Gameplay");
                probe = (ScreensLayout.PausePosition + new Vector3(-40f, 0f, 0f), Blue, "the blue pause button");
                break;
            case "pause":
                x.Key("Return");
                x.WaitFor("Start Gameplay");
                x.Key("Escape");
                probe = (ScreensLayout.ResumePosition + new Vector3(-200f, 0f, 0f), Green, "the green resume button");
                break;
            case "countdown":
                // resume from the pause screen: the 3-2-1 runs over the frozen board
                x.Key("Return");
                x.WaitFor("Start Gameplay");
                x.Key("Escape");
                Thread.Sleep(400);
                x.Key("Return");
                Thread.Sleep(300);
                probe = (ScreensLayout.PausePosition + new Vector3(-40f, 0f, 0f), Blue, "the blue pause button");
                break;
            case "gameover":
                x.Key("Return");
                x.WaitFor("Start Gameplay");
                x.DropUntil(() => x.Count("GameOverState") >= 1);
                // let the score count up
                Thread.Sleep(2500);
                probe = (ScreensLayout.GameOverFramePosition + new Vector3(220f, ScreensLayout.GameOverContinueY, 0f), Yellow, "the yellow continue button");
                break;
            case "settings":
                x.Click(MenuRowPosition(0, 3));
                probe = (ScreensLayout.PopUpPosition + ScreensLayout.PopUpClosePosition + new Vector3(-30f, 0f, 0f), Pink, "the close button");
                break;
            case "statistics":
                x.Click(MenuRowPosition(1, 3));
                probe = (ScreensLayout.PopUpPosition + ScreensLayout.PopUpClosePosition + new Vector3(-30f, 0f, 0f), Pink, "the close button");
                break;
            default:
                x.Click(MenuRowPosition(2, 3));
                probe = (ScreensLayout.PopUpPosition + new Vector3(-330f, -280f, 0f), Light, "the light later button");
                break;
        }

        if (screen is "menu" or "settings" or "statistics" or "rating" or "hud") Thread.Sleep(700);
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        Assert.DoesNotContain("Missing glyph", game.StandardError);
        var keep = Environment.GetEnvironmentVariable("STAKKO_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        var png = Screenshot.Load(shot);
        Assert.Equal((w, h), (png.Width, png.Height));
        var scale = Math.Min(png.Width / 1080.0, png.Height / 1920.0);
        var px = (int)Math.Round(png.Width / 2.0 + probe.At.X * scale);
        var py = (int)Math.Round(png.Height / 2.0 - probe.At.Y * scale);
        var colour = png.Pixel(px, py);
        Assert.True(probe.Looks(colour), $"{probe.What} is not at ({px}, {py}) of the {screen} screenshot: {colour}");
    }

    private static bool Green((byte R, byte G, byte B) c) => c.G > c.R + 60 && c.G > c.B + 40;
    private static bool Blue((byte R, byte G, byte B) c) => c.B > c.R + 60 && c.B > c.G + 20;
    private static bool Yellow((byte R, byte G, byte B) c) => c.R > 180 && c.G > 150 && c.B < 130;
    private static bool Pink((byte R, byte G, byte B) c) => c.R > 180 && c.G < 170 && c.B > 90;
    private static bool Light((byte R, byte G, byte B) c) => c.R > 180 && c.G > 180 && c.B > 190;

    /// <summary>Where the i-th of n round buttons of the menu's row sits (the menu's layout with restart shown).</summary>
    private static Vector3 MenuRowPosition(int i, int n)
    {
        const float spacing = 20f;
        var w = ScreensLayout.RoundButton.X;
        var total = n * w + (n - 1) * spacing;
        return new Vector3(-total / 2f + w / 2f + i * (w + spacing), ScreensLayout.MenuRowY, 0f);
    }

    /// <summary>Key presses and clicks for the game's window, and what the game has logged so far.</summary>
    internal sealed class Driver : IDisposable
    {
        private readonly GameProcess _game;
        private readonly string _display;
        private readonly string _window;
        private readonly int _width;
        private readonly int _height;

        private Driver(GameProcess game, string display, string window, int width, int height)
        {
            _game = game;
            _display = display;
            _window = window;
            _width = width;
            _height = height;
        }

        public static Driver Attach(GameProcess game, string display, int width = 540, int height = 960)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            string window = "";
            while (DateTime.UtcNow < deadline)
            {
                if (game.HasExited) Assert.Fail("the game quit early\n" + game.StandardError);
                if (game.StandardError.Contains("MenuState"))
                {
                    window = Run(display, "search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                    if (window.Length > 0) break;
                }
                Thread.Sleep(100);
            }
            Assert.True(window.Length > 0, "the game's window was not found");
            Run(display, "windowfocus", "--sync", window);
            Thread.Sleep(300);
            return new Driver(game, display, window, width, height);
        }

        public IReadOnlyList<string> Lines => _game.StandardError.Split('\n').Select(l => l.TrimEnd('\r')).ToList();

        public int Count(string line) => Lines.Count(l => l == line);

        /// <summary>Holds the key for a few frames, so the game sees it go down.</summary>
        public void Key(string key)
        {
            Run(_display, "keydown", key);
            Thread.Sleep(80);
            Run(_display, "keyup", key);
            Thread.Sleep(120);
        }

        /// <summary>Clicks at a point of the reference space (centre-relative), letterboxed into the window.</summary>
        public void Click(Vector3 reference)
        {
            var scale = Math.Min(_width / 1080.0, _height / 1920.0);
            var px = (int)Math.Round(_width / 2.0 + reference.X * scale);
            var py = (int)Math.Round(_height / 2.0 - reference.Y * scale);
            Run(_display, "mousemove", "--window", _window, px.ToString(), py.ToString());
            Thread.Sleep(60);
            Run(_display, "mousedown", "1");
            Thread.Sleep(80);
            Run(_display, "mouseup", "1");
            Thread.Sleep(120);
        }

        public void WaitFor(string line) => Until(() => Lines.Contains(line), "\"" + line + "\"");

        public void Until(Func<bool> condition, string what, double seconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (_game.HasExited) Assert.Fail("the game quit while waiting for " + what + "\n" + _game.StandardError);
                if (DateTime.UtcNow > deadline) Assert.Fail("waited in vain for " + what + "\n" + _game.StandardError);
                Thread.Sleep(50);
            }
        }

        /// <summary>Hard drops (Down) a piece at a time until the condition holds.</summary>
        public void DropUntil(Func<bool> condition)
        {
            for (var i = 0; i < 80 && !condition(); i++)
            {
                Key("Down");
                Thread.Sleep(1000);
            }
            Until(condition, "the game over");
        }

        private static string Run(string display, params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }

        public void Dispose() { }
    }
}

/// <summary>A window theory that drives the game with xdotool; skipped with the reason where either is missing.</summary>
public sealed class DrivenWindowTheoryAttribute : TheoryAttribute
{
    public DrivenWindowTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
        else if (Display.FindOnPath("xdotool") == null) Skip = DrivenWindowFactAttribute.NoXdotool;
    }
}

/// <summary>A window test that drives the game with xdotool; skipped with the reason where either is missing.</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public DrivenWindowFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
        else if (Display.FindOnPath("xdotool") == null) Skip = NoXdotool;
    }

    public const string NoXdotool = "Driven window tests need xdotool (Debian package xdotool); it is not installed here.";
}
