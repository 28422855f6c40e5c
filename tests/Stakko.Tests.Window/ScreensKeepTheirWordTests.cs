using System.Numerics;
using Stakko.Platform.Ads;
using Stakko.Scene;
using Stakko.Screens;

namespace Stakko.Tests.Window;

/// <summary>
/// Real keys in the real window: the continue offer with no video, a rewarded video closed early, and
/// pop-ups that hide what lies beneath them.
/// </summary>
public abstract class ScreensKeepTheirWordTests : AdOverlayWindowTests
{
    protected const string NoInterstitial = "AdNetwork:Interstitial:FillRate=0";

    /// <summary>A point of the ads' screen (origin bottom left) made centre-relative.</summary>
    protected static Vector3 FromCorner(Vector2 p) => new(p.X - 540, p.Y - 960, 0);

    protected const string VideoUp = FullScreenAdOverlay.OnScreenLog + nameof(AdFormat.RewardedVideo);

    protected static int CountPixels(Screenshot png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> looks)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (looks(png.Pixel(x, y))) n++;
        return n;
    }

    /// <summary>Play, then hard drops until the game is over.</summary>
    protected static void ToGameOver(Driver x)
    {
        x.Press("Return", () => x.Count("Gameplay State OnActive") >= 1, "play");
        x.DropUntil(() => x.Count("GameOverState") >= 1);
    }

    protected static bool Grey((byte R, byte G, byte B) c) => Math.Abs(c.R - c.B) < 40 && c.R is > 90 and < 190;
    protected static bool Warning((byte R, byte G, byte B) c) => c.R > 110 && c.G < 70 && c.B < 90;
    protected static bool WarningArmed((byte R, byte G, byte B) c) => c.R > 190 && c.G < 90 && c.B < 110;
    protected static readonly Vector3 CloseLabelEdge = FromCorner(FullScreenAdOverlay.CloseLabelCenter) + new Vector3(FullScreenAdOverlay.CloseLabelSize.X / 2 - 6, 0f, 0f);
}

/// <summary>The continue offer with no video ready.</summary>
[StartEarly(Weight = 3)]
public sealed class ContinueOfferWindowTests : ScreensKeepTheirWordTests
{
    [DrivenWindowFact]
    public void With_no_video_ready_Enter_on_the_continue_offer_only_says_so_and_the_panel_stays()
    {
        var (game, x, shot) = Start("no-video", NoInterstitial, "AdNetwork:RewardedVideo:FillRate=0");
        using (game)
        {
            ToGameOver(x);
            var menus = x.Count("MenuState");
            x.UntilSeen(Places.ContinueButton, Grey, "the greyed continue button");
            x.PressOnPanel("Return", () => x.Lines.Contains(VideoOfferButton.NoVideoLog), "the no-video line");
            x.Press("Return", () => x.Count(VideoOfferButton.NoVideoLog) >= 2, "the second press");
            Assert.Equal(menus, x.Count("MenuState"));
            Assert.DoesNotContain("cancel", x.Lines);
            Assert.DoesNotContain("Failed", x.Lines);
            var png = End(game, shot);

            // the button is grey, not its yellow, and carries its line under the lifted caption
            var frame = ScreensLayout.GameOverFramePosition;
            var face = At(png, frame + new Vector3(240f, ScreensLayout.GameOverContinueY, 0f));
            Assert.True(Math.Abs(face.R - face.B) < 40 && face.R is > 90 and < 190, "the continue button is not greyed: " + face);
            var line = new Vector3(0f, ScreensLayout.GameOverContinueY + ScreensLayout.NoVideoLineY, 0f) + frame;
            var x0 = (int)(png.Width / 2.0 - 120);
            var y0 = (int)(png.Height / 2.0 - line.Y / 2 - 8);
            Assert.True(png.DistinctColours(x0, y0, x0 + 240, y0 + 16) > 6, "no line on the greyed button");
            // the game-over panel is still up: its yellow title stands where the layout puts it
            var ty = (int)(png.Height / 2.0 - (frame.Y + ScreensLayout.GameOverTitleY) / 2);
            Assert.True(CountPixels(png, png.Width / 2 - 80, ty - 15, png.Width / 2 + 80, ty + 15, c => c.R > 200 && c.G > 170 && c.B < 120) > 100, "the game-over panel's title is gone");
        }
    }
}

/// <summary>A rewarded video closed early; its two tests sit in classes of their own so they run side by side.</summary>
public abstract class VideoCloseTests : ScreensKeepTheirWordTests
{
    /// <summary>To a game over and its video, whose close control says, before any close, that closing now gives no reward.</summary>
    protected static void ToVideo(Driver x)
    {
        ToGameOver(x);
        x.UntilSeen(Places.ContinueButton, Colours.Yellow, "the continue button");
        // the panel takes a press only once its buttons have been up a moment
        x.PressOnPanel("Return", () => x.Seen(Places.AdBadge, Colours.BadgeYellow), "the video");
        x.UntilSeen(CloseLabelEdge, Warning, "the no-reward warning under the close control");
    }
}

/// <summary>A rewarded video closed by Escape.</summary>
[StartEarly(Weight = 3)]
public sealed class VideoCloseWindowTests : VideoCloseTests
{
    [DrivenWindowFact]
    public void A_rewarded_video_says_its_close_gives_no_reward_and_a_close_by_Escape_pays_nothing()
    {
        var (game, x, shot) = Start("video-early", NoInterstitial, "AdNetwork:VideoSeconds=30");
        using (game)
        {
            ToVideo(x);
            Assert.Contains(VideoUp, x.Lines);
            // the first Escape only warns harder; the second closes
            x.Press("Escape", () => x.Lines.Contains(FullScreenAdOverlay.ConfirmLog), "the first Escape's warning");
            x.UntilSeen(CloseLabelEdge, WarningArmed, "the Escape-again warning");
            Assert.DoesNotContain("HandleRewardBasedVideoClosed event received", x.Lines);
            // the second Escape counts within a few seconds of the first: a missed one is made again
            // soon, and a later one arms the warning again for the next
            x.Press("Escape", () => x.Lines.Contains("Skipped"), "the close", every: 1);
            Assert.DoesNotContain(x.Lines, l => l.StartsWith("HandleRewardBasedVideoRewarded", StringComparison.Ordinal));
            Assert.DoesNotContain("Continue", x.Lines);
            End(game, shot);
        }
    }
}

/// <summary>
/// A rewarded video over the game-over panel, with the warning on its close control: one game played
/// to its video and ended while it plays, whose last frame both tests look at.
/// </summary>
[StartEarly(Weight = 3)]
public sealed class VideoOverPanelWindowTests(VideoOverPanelWindowTests.VideoOnScreen video) : VideoCloseTests, IClassFixture<VideoOverPanelWindowTests.VideoOnScreen>
{
    [DrivenWindowFact]
    public void ARewardedVideoCoversTheGameOverPanel()
    {
        var png = video.Shot;
        Assert.True(BadgeYellow(At(png, Badge)), "no ad badge in the screenshot: " + At(png, Badge));
    }

    [DrivenWindowFact]
    public void While_a_video_plays_its_close_control_carries_the_no_reward_warning()
    {
        var png = video.Shot;
        var box = FromCorner(FullScreenAdOverlay.CloseLabelCenter);
        var (cx, cy) = ((int)(png.Width / 2.0 + box.X / 2), (int)(png.Height / 2.0 - box.Y / 2));
        Assert.True(png.BrightPixels(cx - 120, cy - 10, cx + 120, cy + 10) > 20, "the warning has no text");
    }

    /// <summary>The game over and its video, played once for the class: the last frame, taken while the video plays.</summary>
    public sealed class VideoOnScreen : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-video-panel-" + Guid.NewGuid().ToString("N"));
        private readonly Lazy<Screenshot> _shot;

        // played on first use, so a run where the window tests are skipped starts no game
        public VideoOnScreen() => _shot = new Lazy<Screenshot>(Play);

        public Screenshot Shot => _shot.Value;

        private Screenshot Play()
        {
            Directory.CreateDirectory(_dir);
            var (game, x, shot) = StartIn(_dir, "video-over-panel", NoInterstitial, "AdNetwork:VideoSeconds=30");
            using (game)
            using (x)
            {
                ToVideo(x);
                return End(game, shot);
            }
        }

        public void Dispose()
        {
            if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        }
    }
}

/// <summary>Pop-ups that hide what lies beneath them, and the statistics they show.</summary>
[StartEarly(Weight = 3)]
public sealed class PopUpWindowTests : ScreensKeepTheirWordTests
{
    /// <summary>Where the i-th of the menu's three round buttons sits with no game in progress.</summary>
    private static Vector3 MenuRow(int i)
    {
        const float spacing = 50f;
        var w = ScreensLayout.RoundButton.X;
        var total = 3 * w + 2 * spacing;
        return new Vector3(-total / 2f + w / 2f + i * (w + spacing), ScreensLayout.MenuRowY, 0f);
    }

    public static TheoryData<string, Vector3, Vector3> PopUps => new()
    {
        // two points of the pop-up's plain interior at one height: the first over a bright button beneath
        { "settings", ScreensLayout.PlayPosition + new Vector3(-200f, 0f, 0f), ScreensLayout.PlayPosition + new Vector3(380f, 0f, 0f) },
        { "statistics", ScreensLayout.PlayPosition + new Vector3(-200f, 0f, 0f), ScreensLayout.PlayPosition + new Vector3(380f, 0f, 0f) },
        // the rating prompt over the game-over panel: over its green restart and its light menu button
        { "rating", ScreensLayout.PopUpPosition + new Vector3(-350f, -110f, 0f), ScreensLayout.PopUpPosition + new Vector3(350f, -110f, 0f) },
    };

    /// <summary>
    /// Settings, statistics, and the rating prompt at the second game over: one pop-up, opaque, over a
    /// dimmed screen; what lies beneath does not show through it.
    /// </summary>
    [DrivenWindowTheory]
    [MemberData(nameof(PopUps))]
    public void A_pop_up_hides_what_lies_beneath_it(string popUp, Vector3 overSomething, Vector3 overNothing)
    {
        var remote = ShotPath("remote-" + popUp) + ".json";
        File.WriteAllText(remote, "{\"ShowPanelRate\": 1, \"TypeRate\": 1, \"TypeShowFullBanner\": 0}");
        if (popUp == "rating") LoseAGameHeadless(DataDir("popup-" + popUp));
        var (game, x, shot) = Start("popup-" + popUp, NoInterstitial, "RemoteConfig:Url=" + remote);
        using (game)
        {
            switch (popUp)
            {
                case "settings":
                    x.ClickUntil(MenuRow(0), () => x.Seen(Places.PopUpClose, Colours.Pink), "the settings' close button");
                    break;
                case "statistics":
                    x.ClickUntil(MenuRow(1), () => x.Seen(Places.PopUpClose, Colours.Pink), "the statistics' close button");
                    break;
                default:
                    // the data folder's first game was lost headless: this is its second game over
                    ToGameOver(x);
                    x.UntilSeen(Places.RatingLater, Colours.Light, "the rating prompt's later button");
                    break;
            }
            var png = End(game, shot);
            var (a, b) = (At(png, overSomething), At(png, overNothing));
            Assert.True(Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3, $"the {popUp} pop-up lets what is beneath show through: {a} against {b}");
            // and it is the pop-up's own dark face, not the screen beneath
            Assert.True(a.B > a.R && a.R < 60, $"no {popUp} pop-up at the probe: {a}");
        }
    }

    /// <summary>
    /// One game played to its game over by the built-in player, headless, in the data folder a window
    /// run then takes up: the window's first game over is the folder's second, as if a player had
    /// lost a game, given it up and come back.
    /// </summary>
    private static void LoseAGameHeadless(string data)
    {
        // seed 1 loses its first game well before this frame and its second long after
        using var run = GameProcess.Start(["--headless", "--autoplay", "--seed", "1", "--frames", "20000", "--summary", "--data-dir", data, "--set", "AdNetwork:RewardedVideo:FillRate=0"]);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(120)), "the headless run did not end");
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.StandardError);
        using var summary = System.Text.Json.JsonDocument.Parse(run.StandardOutput.Trim().Split('\n')[^1]);
        Assert.True(summary.RootElement.GetProperty("gameOvers").GetInt64() == 1, "the headless run is no longer one game over: " + summary.RootElement);
    }

    /// <summary>
    /// Three games played headless by the built-in player (each given up: no video), then the
    /// statistics panel in the window on the same data: the preferences hold the figures, they agree
    /// with the run's summary, and the panel shows them.
    /// </summary>
    [DrivenWindowFact]
    public void After_three_games_the_preferences_hold_the_statistics_and_the_panel_shows_them()
    {
        var data = DataDir("stats");
        // seed 1 ends its third game shortly before this frame and starts no fourth
        using (var run = GameProcess.Start(["--headless", "--autoplay", "--seed", "1", "--frames", "70000", "--summary", "--data-dir", data, "--set", "AdNetwork:RewardedVideo:FillRate=0"]))
        {
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(120)), "the headless run did not end");
            Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.StandardError);
            using var summary = System.Text.Json.JsonDocument.Parse(run.StandardOutput.Trim().Split('\n')[^1]);
            var sum = summary.RootElement;
            using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
            var ints = prefs.RootElement.GetProperty("int");
            var games = ints.GetProperty("STATS_NUMBER_OF_GAMES").GetInt32();
            var total = ints.GetProperty("STATS_TOTAL_SCORE").GetInt32();
            var best = ints.GetProperty("STATS_HIGH_SCORE").GetInt32();
            var time = prefs.RootElement.GetProperty("float").GetProperty("STATS_TIME_SPENT").GetDouble();
            var figures = $"games {games}, total {total}, best {best}, time {time}; summary {sum}";
            Assert.True(sum.GetProperty("games").GetInt64() == 3 && sum.GetProperty("gameOvers").GetInt64() == 3, "the run is no longer three whole games: " + figures);
            Assert.True(games == 3, figures);
            Assert.True(best == sum.GetProperty("highScore").GetInt64() && best > 0, figures);
            // three games, each at most the best
            Assert.True(total > best && total <= 3 * best, figures);
            // play is most of the run: each game over and its way back to play takes seconds, not minutes
            var gameTime = sum.GetProperty("gameTime").GetDouble();
            Assert.True(time <= gameTime && time >= gameTime - 3 * 20, figures);
        }

        var (game, x, shot) = Start("stats", NoInterstitial);
        using var _ = game;
        x.ClickUntil(MenuRow(1), () => x.Seen(Places.PopUpClose, Colours.Pink), "the statistics' close button");
        var png = End(game, shot);
        // the four values stand right-aligned in their rows (the texts themselves are checked headless);
        // the three scores and the time take several figures each
        for (var row = 0; row < 4; row++)
        {
            var y = (int)(png.Height / 2.0 - (ScreensLayout.PopUpPosition.Y + ScreensLayout.StatsFirstRowY - row * ScreensLayout.StatsRowStep) / 2);
            var x0 = (int)(png.Width / 2.0 + (ScreensLayout.PopUpPosition.X + 160f - 200f) / 2);
            Assert.True(png.BrightPixels(x0, y - 15, x0 + 200, y + 15) > (row < 3 ? 60 : 10), "row " + row + " of the statistics shows no figures");
        }
    }
}
