using System.Numerics;

namespace Stakko.Tests.Window;

/// <summary>
/// Each screen as a player reaches it, in a screenshot of the last frame: the run ends on that
/// screen, writes no missing-glyph warning, and a control of that screen has its colour where the
/// layout puts it. Set STAKKO_SCREENSHOTS to a folder to keep the pictures. The cases are split in
/// tables by window size so that they run side by side.
/// </summary>
public abstract class ScreensFlowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-flow-" + Guid.NewGuid().ToString("N"));

    protected ScreensFlowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    protected void Shows_its_controls_where_the_layout_puts_them(string screen, string size)
    {
        var name = screen + "-" + size;
        var shot = Path.Combine(_dir, name + ".png");
        var parts = size.Split('x');
        var (w, h) = (int.Parse(parts[0]), int.Parse(parts[1]));
        using var game = GameProcess.StartWindow(["--set", "Window:Size=" + size, "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"),
            "--set", "AdNetwork:Interstitial:FillRate=0", "--set", "AdNetwork:VideoSeconds=3"]);
        using var x = Driver.Attach(game, w, h);
        (Vector3 At, Func<(byte R, byte G, byte B), bool> Looks, string What) probe;
        switch (screen)
        {
            case "menu":
                probe = (Places.PlayButton, Colours.Green, "the green play button");
                break;
            case "hud":
                x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "play");
                probe = (Places.PauseButtonIn(w, h), Colours.Blue, "the blue pause button");
                break;
            case "pause":
                x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "play");
                x.Press("Escape", () => x.Seen(Places.ResumeButton, Colours.Green), "the pause screen");
                probe = (Places.ResumeButton, Colours.Green, "the green resume button");
                break;
            case "countdown":
                // resume from the pause screen: the 3-2-1 runs over the frozen board
                x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "play");
                x.Press("Escape", () => x.Seen(Places.ResumeButton, Colours.Green), "the pause screen");
                x.Press("Return", () => !x.Seen(Places.ResumeButton, Colours.Green), "the countdown");
                probe = (Places.PauseButtonIn(w, h), Colours.Blue, "the blue pause button");
                break;
            case "gameover":
                x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "play");
                x.DropUntil(() => x.Count("GameOverState") >= 1);
                probe = (Places.ContinueButton, Colours.Yellow, "the yellow continue button");
                break;
            case "settings":
                probe = (Places.PopUpClose, Colours.Pink, "the close button");
                x.ClickUntil(Places.MenuRow(0, 3), () => x.Seen(probe.At, probe.Looks), "the settings");
                break;
            case "statistics":
                probe = (Places.PopUpClose, Colours.Pink, "the close button");
                x.ClickUntil(Places.MenuRow(1, 3), () => x.Seen(probe.At, probe.Looks), "the statistics");
                break;
            default:
                probe = (Places.RatingLater, Colours.Light, "the light later button");
                x.ClickUntil(Places.MenuRow(2, 3), () => x.Seen(probe.At, probe.Looks), "the rating prompt");
                break;
        }

        // the run ends once the window shows the control, so the last frame has it
        x.UntilSeen(probe.At, probe.Looks, probe.What);
        game.EndCleanly();
        var png = Screenshot.LoadKept(shot, name);
        Assert.Equal((w, h), (png.Width, png.Height));
        var scale = Math.Min(png.Width / 1080.0, png.Height / 1920.0);
        var px = (int)Math.Round(png.Width / 2.0 + probe.At.X * scale);
        var py = (int)Math.Round(png.Height / 2.0 - probe.At.Y * scale);
        var colour = png.Pixel(px, py);
        Assert.True(probe.Looks(colour), $"{probe.What} is not at ({px}, {py}) of the {screen} screenshot: {colour}");
    }
}

/// <summary>Every screen at the default window size.</summary>
[StartEarly]
public sealed class ScreensAtDefaultSizeTests : ScreensFlowTests
{
    [DrivenWindowTheory]
    [InlineData("menu")]
    [InlineData("hud")]
    [InlineData("pause")]
    [InlineData("countdown")]
    [InlineData("settings")]
    [InlineData("statistics")]
    [InlineData("rating")]
    public void Every_screen_shows_its_controls_where_the_layout_puts_them(string screen)
        => Shows_its_controls_where_the_layout_puts_them(screen, "540x960");
}

/// <summary>The game-over screen at the default window size: a game played to its end, beside the other screens.</summary>
[StartEarly(Weight = 3)]
public sealed class GameOverAtDefaultSizeTests : ScreensFlowTests
{
    [DrivenWindowTheory]
    [InlineData("gameover")]
    public void Every_screen_shows_its_controls_where_the_layout_puts_them(string screen)
        => Shows_its_controls_where_the_layout_puts_them(screen, "540x960");
}

/// <summary>The screens most sensitive to the window's shape in a large window.</summary>
[StartEarly(Weight = 4)]
public sealed class ScreensInALargeWindowTests : ScreensFlowTests
{
    [DrivenWindowTheory]
    [InlineData("menu")]
    [InlineData("countdown")]
    [InlineData("gameover")]
    public void Every_screen_shows_its_controls_where_the_layout_puts_them(string screen)
        => Shows_its_controls_where_the_layout_puts_them(screen, "1080x1920");
}

/// <summary>The screens most sensitive to the window's shape in a landscape window; the menu's buttons take clicks there.</summary>
[StartEarly(Weight = 4)]
public sealed class ScreensInALandscapeWindowTests : ScreensFlowTests
{
    [DrivenWindowTheory]
    [InlineData("menu")]
    [InlineData("hud")]
    [InlineData("countdown")]
    [InlineData("gameover")]
    [InlineData("settings")]
    public void Every_screen_shows_its_controls_where_the_layout_puts_them(string screen)
        => Shows_its_controls_where_the_layout_puts_them(screen, "800x600");
}

/// <summary>A wide 16:9 window: the display in its columns, a menu button clicked.</summary>
public sealed class ScreensInAWideWindowTests : ScreensFlowTests
{
    [DrivenWindowTheory]
    [InlineData("hud")]
    [InlineData("statistics")]
    public void Every_screen_shows_its_controls_where_the_layout_puts_them(string screen)
        => Shows_its_controls_where_the_layout_puts_them(screen, "1280x720");
}
