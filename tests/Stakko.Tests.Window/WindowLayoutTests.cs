/*
 * Runs the game at several window sizes and checks its saved frame for even bars beside a drawn
 * game area. The base class holds the steps: Run starts the process, lets an optional callback act
 * on it, waits for a clean exit and loads the screenshot, and AssertLetterboxed works out where
 * the bars must lie. The derived classes supply the sizes, and one of them resizes the window
 * while the game is running.
 */
using System.Diagnostics;

namespace Stakko.Tests.Window;

/// <summary>The portrait game keeps its aspect in any window: letterboxed, nothing drawn outside.</summary>
public abstract class WindowLayoutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-layout-" + Guid.NewGuid().ToString("N"));

    protected WindowLayoutTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Waits for the game to quit by itself, so extra has to carry a --frames limit. The callback
    /// runs to its end on this thread before the 90 seconds start, and name keeps the picture and
    /// data folder of one run apart from another's.
    /// </summary>
    protected Screenshot Run(string name, IEnumerable<string> extra, Action<GameProcess>? during = null)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var args = new List<string> { "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + name), "--seed", "3" };
        args.AddRange(extra);
        using var game = GameProcess.StartWindow(args);
        during?.Invoke(game);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not quit");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        Assert.DoesNotContain("Missing glyph", game.StandardError);
        return Screenshot.LoadKept(shot, name);
    }

    // the same check for each window shape; the shapes sit in classes of their own so they run side by side
    protected void RunSizedAndAssertLetterboxed(string name, string size, bool autoplay, int w, int h)
    {
        var extra = new List<string> { "--set", "Window:Size=" + size, "--frames", autoplay ? "1500" : "90" };
        if (autoplay) extra.Add("--autoplay");
        var png = Run(name, extra);
        Assert.Equal((w, h), (png.Width, png.Height));
        AssertLetterboxed(png);
    }

    /// <summary>
    /// An 800 by 600 picture gives scale 0.3125, a game area of 337 by 600 (337.5 cut down), left
    /// 231 and top 0. The side bars checked are then columns 0 to 229 and 570 to 799, which stay
    /// just clear of the area's edges, where rounding can shift the border by a pixel.
    /// </summary>
    protected static void AssertLetterboxed(Screenshot png)
    {
        var scale = Math.Min(png.Width / 1080.0, png.Height / 1920.0);
        var gameW = (int)(1080 * scale);
        var gameH = (int)(1920 * scale);
        var left = (png.Width - gameW) / 2;
        var top = (png.Height - gameH) / 2;
        // Bars of four pixels or fewer are skipped; a 540 by 960 window has none, so only the
        // blankness check is left.
        if (left > 4)
        {
            Assert.Equal((byte)0, png.Pixel(left / 2, png.Height / 2).R);
            Assert.Equal(1, png.DistinctColours(0, 0, left - 1, png.Height));
            Assert.Equal(1, png.DistinctColours(png.Width - left + 1, 0, png.Width, png.Height));
        }
        if (top > 4) Assert.Equal(1, png.DistinctColours(0, 0, png.Width, top - 1));
        Assert.True(png.DistinctColours(left, top, left + gameW, top + gameH) > 16, "the game area is (nearly) blank");
    }

    protected static string Xdo(string xdotool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps xdotool from blocking on a full output pipe.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }
}

/// <summary>Portrait windows, small and large.</summary>
public sealed class PortraitWindowLayoutTests : WindowLayoutTests
{
    [WindowTheory]
    [InlineData("menu-540x960", "540x960", false, 540, 960)]
    [InlineData("play-540x960", "540x960", true, 540, 960)]
    [InlineData("menu-1080x1920", "1080x1920", false, 1080, 1920)]
    public void TheGameFillsItsPortraitAreaAndLetterboxesTheRest(string name, string size, bool autoplay, int w, int h)
        => RunSizedAndAssertLetterboxed(name, size, autoplay, w, h);
}

/// <summary>A landscape window, opened so or resized to it.</summary>
public sealed class LandscapeWindowLayoutTests : WindowLayoutTests
{
    [WindowTheory]
    [InlineData("play-800x600", "800x600", true, 800, 600)]
    public void TheGameFillsItsPortraitAreaAndLetterboxesTheRest(string name, string size, bool autoplay, int w, int h)
        => RunSizedAndAssertLetterboxed(name, size, autoplay, w, h);

    [WindowFact(NeedsXdotool = true)]
    public void AResizedWindowIsRedrawnAtItsNewSize()
    {
        var xdotool = Display.FindOnPath("xdotool");
        var png = Run("resized-800x600", new[] { "--frames", "700" }, game =>
        {
            // wait for the window, then resize it while the game runs
            string? window = null;
            var until = DateTime.UtcNow.AddSeconds(30);
            while (window == null && DateTime.UtcNow < until && !game.HasExited)
            {
                // xdotool prints one window id per line and the last is taken; an empty answer
                // leaves window null, so the loop tries again after 50 ms.
                window = Xdo(xdotool!, game.DisplayName!, "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                if (window == null) Thread.Sleep(50);
            }
            Assert.NotNull(window);
            // The resize has to land before the 700 frames are over, as the screenshot checked
            // below must already have the new size.
            Xdo(xdotool!, game.DisplayName!, "windowsize", window!, "800", "600");
        });
        Assert.Equal((800, 600), (png.Width, png.Height));
        AssertLetterboxed(png);
    }
}
