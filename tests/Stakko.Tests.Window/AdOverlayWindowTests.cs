using System.Numerics;
using Stakko.Scene;

namespace Stakko.Tests.Window;

/// <summary>Full-screen ads in the real window: they cover the game, and their close control ends them.</summary>
public abstract class AdOverlayWindowTests : IDisposable
{
    protected static readonly Vector3 Badge = Places.AdBadge;
    protected static readonly Vector3 CloseControl = Places.AdClose;

    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each test its own folder and
    /// parallel runs do not share data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-ads-window-" + Guid.NewGuid().ToString("N"));

    protected AdOverlayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    protected (GameProcess Game, Driver X, string Shot) Start(string name, params string[] settings) => StartIn(_dir, name, settings);

    /// <summary>A game whose screenshot and data folder lie in <paramref name="dir"/>, ads loading quickly, at its menu.</summary>
    protected static (GameProcess Game, Driver X, string Shot) StartIn(string dir, string name, params string[] settings)
    {
        var shot = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--screenshot", shot, "--data-dir", Path.Combine(dir, "data-" + name), "--set", "AdNetwork:LoadSeconds=0.2" };
        foreach (var s in settings) { args.Add("--set"); args.Add(s); }
        var game = GameProcess.StartWindow(args);
        return (game, Driver.Attach(game), shot);
    }

    /// <summary>The data folder of the run started under that name.</summary>
    protected string DataDir(string name) => Path.Combine(_dir, "data-" + name);

    protected string ShotPath(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>
    /// The game must exit with code 0 before the image is loaded, so a run that ends badly fails
    /// here and not on a pixel check.
    /// </summary>
    protected static Screenshot End(GameProcess game, string shot)
    {
        game.EndCleanly();
        return Screenshot.LoadKept(shot);
    }

    /// <summary>
    /// Reference points are centre-relative with y upwards, at two units per pixel. In a 540x960
    /// image (-200, 100) becomes x = 270 - 100 = 170 and y = 480 - 50 = 430. The halving is fixed,
    /// unlike Driver.ToPixel, which scales to the window size.
    /// </summary>
    protected static (byte R, byte G, byte B) At(Screenshot png, Vector3 reference)
        => png.Pixel((int)Math.Round(png.Width / 2.0 + reference.X / 2), (int)Math.Round(png.Height / 2.0 - reference.Y / 2));

    protected static bool BadgeYellow((byte R, byte G, byte B) c) => Colours.BadgeYellow(c);

    /// <summary>Play, hard drops to a game over, then Enter takes the panel's continue offer.</summary>
    protected static void PlayToVideo(Driver x)
    {
        x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "play");
        x.DropUntil(() => x.Count("GameOverState") >= 1);
        x.UntilSeen(Places.ContinueButton, Colours.Yellow, "the continue button");
        x.PressOnPanel("Return", () => x.Seen(Badge, BadgeYellow), "the video's badge");
    }
}

/// <summary>An interstitial over the pause screen.</summary>
public sealed class InterstitialWindowTests : AdOverlayWindowTests
{
    /// <summary>Pausing a game shows an interstitial over the pause screen.</summary>
    private static void ToInterstitial(Driver x)
    {
        x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "play");
        // Press repeats Escape only if about five seconds pass without the badge, so a slow ad
        // load does not bring a second key press.
        x.Press("Escape", () => x.Seen(Badge, BadgeYellow), "the interstitial's badge");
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
            x.ClickUntil(CloseControl, () => x.Lines.Contains("HandleInterstitialClosed event received"), "the interstitial's close");
            x.UntilSeen(Places.ResumeButton, Colours.Green, "the pause screen's resume button");
            var png = End(game, shot);
            Assert.False(BadgeYellow(At(png, Badge)), "the ad is still drawn");
            // ClickUntil may click more than once; this shows that no click was logged as a tap on
            // the ad itself.
            Assert.DoesNotContain(x.Lines, l => l.StartsWith("Interstitial tapped", StringComparison.Ordinal));
            // Samples 200 units left of the button's centre, 100 pixels in the image.
            var resume = At(png, ScreensLayout.ResumePosition + new Vector3(-200f, 0f, 0f));
            Assert.True(resume.G > resume.R + 60, "the pause screen's resume button is not shown: " + resume);
        }
    }
}

/// <summary>A rewarded video closed early by its control.</summary>
[StartEarly(Weight = 3)]
public sealed class EarlyClosedVideoWindowTests : AdOverlayWindowTests
{
    [DrivenWindowFact]
    public void ClosingARewardedVideoEarlyPaysNothing()
    {
        var (game, x, shot) = Start("video-closed", "AdNetwork:VideoSeconds=30", "AdNetwork:Interstitial:FillRate=0");
        using (game)
        {
            PlayToVideo(x);
            // With the video length set to 30 seconds, there is time to click the control before
            // the video runs out.
            x.ClickUntil(CloseControl, () => x.Lines.Contains("HandleRewardBasedVideoClosed event received"), "the video's close");
            // the early close is answered: the game goes on to the menu without a continue
            x.UntilSeen(Places.PlayButton, Colours.Green, "the menu's play button");
            // Checked only after the menu is back, so a reward or continue logged on the way there
            // would be caught.
            Assert.DoesNotContain(x.Lines, l => l.StartsWith("HandleRewardBasedVideoRewarded", StringComparison.Ordinal));
            Assert.DoesNotContain("Continue", x.Lines);
            End(game, shot);
        }
    }
}
