using System.Numerics;
using Stakko.Scene;
using Stakko.Sprint;

namespace Stakko.Tests.Window;

/// <summary>
/// The sprint and the handling switch in the real window, driven with keys and clicks; the run ends on
/// the screen looked at and its last frame is checked. Set STAKKO_SCREENSHOTS to keep the pictures.
/// </summary>
[StartEarly(Weight = 2)]
public sealed class SprintWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives a test its own folder,
    /// and the data folder inside starts without saved results or preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-sprint-window-" + Guid.NewGuid().ToString("N"));

    public SprintWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly Vector3 HoldBox = new(SprintLayout.SideX, SprintLayout.HoldY - SprintLayout.SideBox.Y / 2f, 0f);
    private static readonly Vector3 FirstNext = new(SprintLayout.SideX, SprintLayout.NextY - 10f - SprintLayout.NextStep * 0.5f, 0f);
    private static readonly Vector3 AgainButton = new(-200f, 60f - 170f, 0f);
    // the sound switch, the music and effects sliders, the language, then the handling
    private static readonly Vector3 HandlingButton = ScreensLayout.PopUpPosition + new Vector3(190f - 100f, ScreensLayout.SettingsFirstRowY - 4 * ScreensLayout.SettingsRowStep, 0f);

    /// <summary>
    /// Tells a piece from the dark background by summed brightness, which must pass 330: (120, 120,
    /// 120) counts with 360, (100, 100, 100) does not with 300.
    /// </summary>
    private static bool Block((byte R, byte G, byte B) c) => c.R + c.G + c.B > 330;

    // a held piece is drawn dimmed until the next piece may be held; the empty box is near black
    private static bool DimOrBright((byte R, byte G, byte B) c) => c.R + c.G + c.B > 150;

    // any point of a small piece box (blocks may meet at its very centre)
    private static bool AnyBlock(Func<Vector3, bool> seen, Vector3 centre)
    {
        for (var dx = -66f; dx <= 66f; dx += 22f)
            for (var dy = -44f; dy <= 44f; dy += 22f)
                if (seen(centre + new Vector3(dx, dy, 0f))) return true;
        return false;
    }

    /// <summary>
    /// Counts the block-coloured pixels of a box given in game units. A 540 by 960 picture has
    /// scale 0.5, so half sizes of 110 and 80 cover about 110 by 80 pixels.
    /// </summary>
    private static int BlockPixels(Screenshot png, Vector3 centre, float halfWidth, float halfHeight)
    {
        var scale = Math.Min(png.Width / 1080.0, png.Height / 1920.0);
        int Px(float x) => (int)Math.Round(png.Width / 2.0 + x * scale);
        // Picture rows grow downwards while game y grows upwards, hence the minus; it also makes
        // the upper edge the loop's first row.
        int Py(float y) => (int)Math.Round(png.Height / 2.0 - y * scale);
        var n = 0;
        for (var y = Py(centre.Y + halfHeight); y < Py(centre.Y - halfHeight); y++)
            for (var x = Px(centre.X - halfWidth); x < Px(centre.X + halfWidth); x++)
                if (Block(png.Pixel(x, y))) n++;
        return n;
    }

    private Screenshot End(GameProcess game, string shot, string name)
    {
        game.EndCleanly();
        return Screenshot.LoadKept(shot, name);
    }

    [DrivenWindowFact]
    public void The_sprint_shows_the_held_piece_and_the_next_ones_and_hides_the_banner()
    {
        var shot = Path.Combine(_dir, "sprint.png");
        using var game = GameProcess.StartWindow(["--mode", "sprint", "--seed", "3", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")]);
        using var x = Driver.Attach(game, waitForMenu: false);
        x.WaitFor("Sprint: go");
        // the frame on screen may still be the last one under the countdown's shade
        x.Until(() => AnyBlock(p => x.Seen(p, Block), FirstNext), "the next piece");
        Assert.False(AnyBlock(p => x.Seen(p, Block), HoldBox), "the hold box is not empty at the start");
        x.Press("c", () => AnyBlock(p => x.Seen(p, DimOrBright), HoldBox), "the held piece");
        x.Key("Left");
        x.Key("space");
        x.Key("Right");
        var png = End(game, shot, "sprint");
        Assert.True(BlockPixels(png, HoldBox, 110f, 80f) > 200, "the held piece is not in the last frame");
        Assert.True(BlockPixels(png, FirstNext, 110f, 70f) > 200, "the next piece is not in the last frame");
        // below the board lies the dark background, where the menu has its banner
        var scale = Math.Min(png.Width / 1080.0, png.Height / 1920.0);
        var (r, g, b) = png.Pixel((int)Math.Round(png.Width / 2.0 - 400 * scale), (int)Math.Round(png.Height / 2.0 + 820 * scale));
        Assert.True(r + g + b < 250, "a banner covers the bottom of the sprint: " + (r, g, b));
    }

    [DrivenWindowFact]
    public void A_finished_sprint_shows_its_result_screen()
    {
        var shot = Path.Combine(_dir, "result.png");
        using var game = GameProcess.StartWindow(["--mode", "sprint", "--autoplay", "--seed", "3", "--set", "Sprint:Rows=4", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")]);
        using var x = Driver.Attach(game, waitForMenu: false);
        x.Until(() => x.Lines.Any(l => l.StartsWith("Sprint finished: ", StringComparison.Ordinal)), "the end of the sprint");
        // The log line can come before the result screen is drawn, so the button has to be seen
        // before the run is ended on it.
        x.UntilSeen(AgainButton, Colours.Green, "the green again button");
        var png = End(game, shot, "sprint-result");
        var (px, py) = x.ToPixel(AgainButton);
        Assert.True(Colours.Green(png.Pixel(px, py)), "the again button is not in the last frame");
        // The data folder was new for this run, so the sprint has no earlier result to beat.
        Assert.Contains(" (new best)", game.StandardError);
    }

    [DrivenWindowFact]
    public void The_settings_switch_turns_the_handling_modern()
    {
        var shot = Path.Combine(_dir, "settings.png");
        using var game = GameProcess.StartWindow(["--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--set", "AdNetwork:Interstitial:FillRate=0"]);
        using var x = Driver.Attach(game);
        x.ClickUntil(Places.MenuRow(0, 3), () => x.Seen(Places.PopUpClose, Colours.Pink), "the settings' close button");
        x.ClickUntil(HandlingButton, () => x.Lines.Contains("Handling Modern"), "the modern handling");
        x.UntilSeen(HandlingButton, Colours.Light, "the handling button");
        End(game, shot, "settings-handling");
        Assert.Contains("\"INPUT_HANDLING\": \"Modern\"", File.ReadAllText(Path.Combine(_dir, "data", "prefs.json")));
    }
}
