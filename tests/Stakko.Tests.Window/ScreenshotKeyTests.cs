/*
 * Starts the real game with its pictures folder pointed into a temporary directory, presses F12
 * through the driver, then checks the log, the saved PNG and the on-screen notice against each
 * other. The constructor makes the directory and Dispose removes it with everything the game wrote
 * there. The steps depend on their order: the notice must be absent before the key, present after
 * it, and gone again before the game is ended.
 */
using System.Numerics;

namespace Stakko.Tests.Window;

public sealed class ScreenshotKeyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-f12-" + Guid.NewGuid().ToString("N"));

    public ScreenshotKeyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // the notice's backing, left of its text
    private static readonly Vector3 Notice = new(-280f, -876f, 0f);

    /// <summary>
    /// Each channel may differ by at most 7, so red passes from 21 to 35, green from 100 to 114 and
    /// blue from 59 to 73.
    /// </summary>
    private static bool NoticeGreen((byte R, byte G, byte B) c) => Math.Abs(c.R - 28) < 8 && Math.Abs(c.G - 107) < 8 && Math.Abs(c.B - 66) < 8;

    [WindowFact(NeedsXdotool = true)]
    public void F12_saves_a_png_of_the_window_into_the_pictures_folder_and_says_so_on_screen()
    {
        var pictures = Path.Combine(_dir, "My Pictures");
        using var game = GameProcess.StartWindow(["--data-dir", Path.Combine(_dir, "data")],
            environment: new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures });
        using var x = Driver.Attach(game);
        // Without this check, a patch that was green all along would pass for the notice.
        Assert.False(x.Seen(Notice, NoticeGreen), "the notice shows before F12");
        x.Press("F12", () => x.Lines.Any(l => l.StartsWith("Screenshot saved to ", StringComparison.Ordinal)), "the screenshot");
        x.UntilSeen(Notice, NoticeGreen, "the notice");
        var shots = Directory.GetFiles(Path.Combine(pictures, "Stakko"), "Stakko *.png");
        var shot = Assert.Single(shots);
        Assert.Matches(@"^Stakko \d{4}-\d\d-\d\d \d\d-\d\d-\d\d\.png$", Path.GetFileName(shot));
        Assert.Contains("Screenshot saved to " + shot, x.Lines);
        var png = Screenshot.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 8, "the screenshot is (nearly) one colour");
        // the notice is not in the picture it tells of, and goes again
        var (nx, ny) = x.ToPixel(Notice);
        // The PNG has the window's own size, so the window pixel from ToPixel indexes the same
        // spot in it.
        Assert.False(NoticeGreen(png.Pixel(nx, ny)), "the notice is in the screenshot");
        x.UntilGone(Notice, NoticeGreen, "the notice", 10);
        game.EndCleanly();
    }
}
