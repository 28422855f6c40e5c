using System.Diagnostics;

namespace Stakko.Tests.Window;

/// <summary>A tall window keeps the portrait game's aspect: letterboxed, nothing drawn outside.</summary>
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

    protected void RunWideAndAssertLandscape(string name, string size, int w, int h)
    {
        var png = Run(name, ["--set", "Window:Size=" + size, "--frames", "1500", "--autoplay"]);
        Assert.Equal((w, h), (png.Width, png.Height));
        AssertLandscape(png);
    }

    /// <summary>
    /// No black bars (the share of the window in all-black edge columns and rows stays under 2 %), and
    /// the board's frame centred in the middle row, drawn as wide as the layout's zoom makes it.
    /// </summary>
    internal static void AssertLandscape(Screenshot png)
    {
        var bars = BarShare(png);
        Assert.True(bars < 0.02, $"{bars:P1} of the window is black bars");
        var layout = Stakko.View.WindowLayout.For(png.Width, png.Height);
        var scale = png.Height / 1920.0;
        var expected = 2 * Stakko.View.WindowLayout.BoardHalfWidth * layout.Zoom * scale;
        // the frame's bright edges, looked for in the middle half of the width, where nothing else is drawn
        var y = png.Height / 2;
        int? left = null, right = null;
        for (var x = png.Width / 4; x < png.Width * 3 / 4; x++)
        {
            var c = png.Pixel(x, y);
            if (Math.Max(c.R, Math.Max(c.G, c.B)) < 120) continue;
            left ??= x;
            right = x;
        }
        Assert.True(left != null && right != null, "no board frame in the middle row");
        Assert.InRange(left!.Value + right!.Value - png.Width, -6, 6);
        Assert.InRange(right.Value - left.Value, expected * 0.9, expected * 1.1);
    }

    /// <summary>The share of the window in edge columns and rows that are black all along.</summary>
    internal static double BarShare(Screenshot png)
    {
        static bool Black((byte R, byte G, byte B) c) => c.R < 4 && c.G < 4 && c.B < 4;
        bool Column(int x) => Enumerable.Range(0, png.Height).All(y => Black(png.Pixel(x, y)));
        bool Row(int y) => Enumerable.Range(0, png.Width).All(x => Black(png.Pixel(x, y)));
        var l = 0;
        while (l < png.Width && Column(l)) l++;
        var r = 0;
        while (r < png.Width - l && Column(png.Width - 1 - r)) r++;
        var t = 0;
        while (t < png.Height && Row(t)) t++;
        var b = 0;
        while (b < png.Height - t && Row(png.Height - 1 - b)) b++;
        var inner = (double)(png.Width - l - r) * (png.Height - t - b);
        return 1 - inner / ((double)png.Width * png.Height);
    }
}

/// <summary>Portrait windows, small and large, on the menu.</summary>
[StartEarly]
public sealed class PortraitWindowLayoutTests : WindowLayoutTests
{
    [WindowTheory]
    [InlineData("menu-540x960", "540x960", false, 540, 960)]
    [InlineData("menu-1080x1920", "1080x1920", false, 1080, 1920)]
    public void TheGameFillsItsPortraitAreaAndLetterboxesTheRest(string name, string size, bool autoplay, int w, int h)
        => RunSizedAndAssertLetterboxed(name, size, autoplay, w, h);
}

/// <summary>A portrait window in play: 1500 frames of the built-in player, in a class of its own so they run beside the menus.</summary>
[StartEarly(Weight = 3)]
public sealed class PortraitPlayWindowLayoutTests : WindowLayoutTests
{
    [WindowTheory]
    [InlineData("play-540x960", "540x960", true, 540, 960)]
    public void TheGameFillsItsPortraitAreaAndLetterboxesTheRest(string name, string size, bool autoplay, int w, int h)
        => RunSizedAndAssertLetterboxed(name, size, autoplay, w, h);
}

/// <summary>A landscape window, opened so: the board in the middle, drawn larger, and no bars.</summary>
[StartEarly(Weight = 3)]
public sealed class LandscapeWindowLayoutTests : WindowLayoutTests
{
    [WindowTheory]
    [InlineData("play-800x600", "800x600", 800, 600)]
    public void A_wide_window_has_the_board_in_the_middle_and_no_bars(string name, string size, int w, int h)
        => RunWideAndAssertLandscape(name, size, w, h);
}

/// <summary>A wider landscape window, opened so.</summary>
[StartEarly(Weight = 4)]
public sealed class WideWindowLayoutTests : WindowLayoutTests
{
    [WindowTheory]
    [InlineData("play-1280x720", "1280x720", 1280, 720)]
    public void A_wide_window_has_the_board_in_the_middle_and_no_bars(string name, string size, int w, int h)
        => RunWideAndAssertLandscape(name, size, w, h);
}

/// <summary>A portrait window resized to landscape while the game runs.</summary>
[StartEarly(Weight = 2)]
public sealed class ResizedWindowLayoutTests : WindowLayoutTests
{
    [WindowFact(NeedsXdotool = true)]
    public void AResizedWindowIsRedrawnAtItsNewSize()
    {
        var xdotool = Display.FindOnPath("xdotool");
        var png = Run("resized-800x600", new[] { "--frames", "700", "--autoplay" }, game =>
        {
            // wait for the window, then resize it while the game runs
            string? window = null;
            var until = DateTime.UtcNow.AddSeconds(30);
            while (window == null && DateTime.UtcNow < until && !game.HasExited)
            {
                window = Xdo(xdotool!, game.DisplayName!, "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                if (window == null) Thread.Sleep(50);
            }
            Assert.NotNull(window);
            Xdo(xdotool!, game.DisplayName!, "windowsize", window!, "800", "600");
        });
        Assert.Equal((800, 600), (png.Width, png.Height));
        AssertLandscape(png);
    }
}

/// <summary>A window made wide while a game is played switches to the landscape layout at once.</summary>
public sealed class LayoutSwitchWindowTests
{
    [DrivenWindowFact]
    public void A_portrait_window_resized_wide_in_play_moves_the_display_beside_the_board()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-switch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "switched.png");
            using var game = GameProcess.StartWindow(["--set", "Window:Size=540x960", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"),
                "--set", "AdNetwork:Interstitial:FillRate=0"]);
            using var x = Driver.Attach(game);
            x.Press("Return", () => x.Lines.Contains("Start Gameplay"), "play");
            x.UntilSeen(Places.PauseButton, Colours.Blue, "the pause button atop the portrait board");
            x.Resize(1280, 720);
            x.UntilSeen(Places.PauseButtonIn(1280, 720), Colours.Blue, "the pause button atop the left column");
            game.EndCleanly();
            var png = Screenshot.LoadKept(shot, "switched-1280x720");
            Assert.Equal((1280, 720), (png.Width, png.Height));
            WindowLayoutTests.AssertLandscape(png);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
