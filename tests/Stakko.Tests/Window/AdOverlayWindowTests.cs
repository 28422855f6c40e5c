/*
 * Checks that ads cover the running game and that closing them has the right effect. Each test
 * calls Start to launch the program and attach an xdotool driver, uses ToInterstitial or ToVideo
 * to bring up an ad, and calls End to stop the game and load its screenshot. Evidence comes from
 * two places: log lines on standard error, and the colours of single pixels in that last picture.
 */
using System.Numerics;
using Stakko.Scene;

namespace Stakko.Tests.Window;

/// <summary>Full-screen ads in the real window: they cover the game, and their close control ends them.</summary>
public sealed class AdOverlayWindowTests : IDisposable
{
    // the ad badge (top left) and the close control (top right), centre-relative in the reference space
    private static readonly Vector3 Badge = new(80 - 540, 1920 - 60 - 960, 0);
    /// <summary>
    /// Points use a 1080x1920 space with the origin in the centre and y upwards. This one is (460,
    /// 880), which the driver turns into pixel (500, 40) of a 540x960 window.
    /// </summary>
    private static readonly Vector3 CloseControl = new(1080 - 80 - 540, 1920 - 80 - 960, 0);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-ads-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front because Dispose deletes it without checking that it exists.
    /// </summary>
    public AdOverlayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The caller owns the returned process and must dispose it. Each name gets its own data
    /// directory, so saved state does not pass from one launch to another.
    /// </summary>
    private (GameProcess Game, ScreensFlowTests.Driver X, string Shot) Start(string name, params string[] settings)
    {
        var display = Display.Get();
        var shot = Path.Combine(_dir, name + ".png");
        var args = new List<string> { "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + name), "--set", "AdNetwork:LoadSeconds=0.2" };
        foreach (var s in settings) { args.Add("--set"); args.Add(s); }
        var game = GameProcess.Start(args, display);
        return (game, ScreensFlowTests.Driver.Attach(game, display), shot);
    }

    /// <summary>
    /// The order matters: the picture is read only after the process has ended with code 0. The
    /// optional copy is made before the caller checks any pixel, so pictures of failing tests are
    /// kept too, outside the directory Dispose removes.
    /// </summary>
    private static Screenshot End(GameProcess game, string shot)
    {
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        var keep = Environment.GetEnvironmentVariable("STAKKO_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
        return Screenshot.Load(shot);
    }

    /// <summary>
    /// Halving the offsets fits only the default 540x960 window, half the reference size; y is
    /// flipped because pixel rows count downwards. The badge at (-460, 900) lands on pixel (40,
    /// 30).
    /// </summary>
    private static (byte R, byte G, byte B) At(Screenshot png, Vector3 reference)
        => png.Pixel((int)Math.Round(png.Width / 2.0 + reference.X / 2), (int)Math.Round(png.Height / 2.0 - reference.Y / 2));

    /// <summary>
    /// The low blue limit is what tells yellow from white, which passes the other two.
    /// </summary>
    private static bool BadgeYellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 160 && c.B < 120;

    /// <summary>Pausing a game shows an interstitial over the pause screen.</summary>
    private static void ToInterstitial(ScreensFlowTests.Driver x)
    {
        x.Key("Return");
        x.WaitFor("Start Gameplay");
        x.Key("Escape");
        // A fixed sleep, because the game's log stands still behind the ad and offers no line to
        // wait for.
        Thread.Sleep(1200);
    }

    [DrivenWindowFact]
    public void AnInterstitialCoversTheWholeGame()
    {
        var (game, x, shot) = Start("interstitial");
        using (game)
        {
            ToInterstitial(x);
            // frames stand still behind the ad: nothing of the menu's start is logged yet
            Assert.DoesNotContain("HandleInterstitialClosed event received", x.Lines);
            var png = End(game, shot);
            Assert.True(BadgeYellow(At(png, Badge)), "no ad badge in the screenshot: " + At(png, Badge));
        }
    }

    [DrivenWindowFact]
    public void AnInterstitialClosesByItsControlAndThePauseScreenComesBack()
    {
        var (game, x, shot) = Start("interstitial-closed");
        using (game)
        {
            ToInterstitial(x);
            x.Click(CloseControl);
            x.WaitFor("HandleInterstitialClosed event received");
            // Gives the game time to draw the pause screen before the last frame is captured.
            Thread.Sleep(800);
            var png = End(game, shot);
            Assert.False(BadgeYellow(At(png, Badge)), "the ad is still drawn");
            // The click must count as closing only, not also as a tap on the ad.
            Assert.DoesNotContain(x.Lines, l => l.StartsWith("Interstitial tapped", StringComparison.Ordinal));
            // Samples 200 units left of the button's centre. Green must exceed red by more than
            // 60, which rules out greys, white and yellow.
            var resume = At(png, ScreensLayout.ResumePosition + new Vector3(-200f, 0f, 0f));
            Assert.True(resume.G > resume.R + 60, "the pause screen's resume button is not shown: " + resume);
        }
    }

    /// <summary>Play, hard drops to a game over, then Enter takes the panel's continue offer.</summary>
    private static void ToVideo(ScreensFlowTests.Driver x)
    {
        x.Key("Return");
        x.WaitFor("Start Gameplay");
        x.DropUntil(() => x.Count("GameOverState") >= 1);
        // Lets the panel finish counting up before Enter takes its offer.
        Thread.Sleep(1500);
        x.Key("Return");
        Thread.Sleep(1500);
    }

    [DrivenWindowFact]
    public void ARewardedVideoCoversTheGameOverPanel()
    {
        // Thirty seconds keeps the video running well past the waits in ToVideo, and a fill rate
        // of 0 keeps interstitials out of the way.
        var (game, x, shot) = Start("video", "AdNetwork:VideoSeconds=30", "AdNetwork:Interstitial:FillRate=0");
        using (game)
        {
            ToVideo(x);
            var png = End(game, shot);
            Assert.True(BadgeYellow(At(png, Badge)), "no ad badge in the screenshot: " + At(png, Badge));
        }
    }

    [DrivenWindowFact]
    public void ClosingARewardedVideoEarlyPaysNothing()
    {
        var (game, x, shot) = Start("video-closed", "AdNetwork:VideoSeconds=30", "AdNetwork:Interstitial:FillRate=0");
        using (game)
        {
            ToVideo(x);
            x.Click(CloseControl);
            x.WaitFor("HandleRewardBasedVideoClosed event received");
            // Leaves time for a late reward line to reach the log; without it the absence checks
            // could pass too early.
            Thread.Sleep(500);
            Assert.DoesNotContain(x.Lines, l => l.StartsWith("HandleRewardBasedVideoRewarded", StringComparison.Ordinal));
            Assert.DoesNotContain("Continue", x.Lines);
            // The picture is not needed here; the call still verifies a clean exit on SIGTERM.
            End(game, shot);
        }
    }
}
