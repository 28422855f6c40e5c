using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stakko.Scene;

namespace Stakko.Tests.Window;

/// <summary>
/// Key presses and clicks for the game's window (xdotool), what the game has logged so far, and what
/// the window shows: every wait is for a log line or a colour on screen, bounded, never a guessed time.
/// </summary>
public sealed class Driver : IDisposable
{
    private readonly GameProcess _game;
    private readonly string _display;
    private readonly string _window;
    private int _width;
    private int _height;
    private readonly WindowPixels _pixels;

    private Driver(GameProcess game, string display, string window, int width, int height)
    {
        _game = game;
        _display = display;
        _window = window;
        _width = width;
        _height = height;
        _pixels = new WindowPixels(display, ulong.Parse(window, CultureInfo.InvariantCulture));
    }

    /// <summary>Finds the game's window once the menu state is entered, focuses it and waits for the menu's play button.</summary>
    public static Driver Attach(GameProcess game, int width = 540, int height = 960, bool waitForMenu = true)
    {
        var display = game.DisplayName ?? throw new InvalidOperationException("the game runs without a window");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var window = "";
        while (DateTime.UtcNow < deadline)
        {
            if (game.HasExited) Assert.Fail("the game quit early (exit code " + game.ExitCode + ")\n" + game.StandardError);
            if (game.StandardError.Contains("MenuState"))
            {
                window = Run(display, "search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                if (window.Length > 0) break;
            }
            Thread.Sleep(50);
        }
        Assert.True(window.Length > 0, "the game's window was not found");
        Run(display, "windowfocus", "--sync", window);
        var driver = new Driver(game, display, window, width, height);
        // a run started in the second mode has the menu waiting behind it
        if (waitForMenu) driver.UntilSeen(Places.PlayButton, Colours.Green, "the menu's play button");
        return driver;
    }

    /// <summary>The window's X id, as xdotool and xprop take it.</summary>
    public string WindowId => _window;

    public string DisplayName => _display;

    public IReadOnlyList<string> Lines => _game.StandardError.Split('\n').Select(l => l.TrimEnd('\r')).ToList();

    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>Holds the key for a few frames, so the game sees it go down.</summary>
    public void Key(string key)
    {
        Run(_display, "keydown", key);
        Thread.Sleep(80);
        Run(_display, "keyup", key);
        Thread.Sleep(40);
    }

    /// <summary>
    /// Presses the key until the condition holds: on a loaded machine a frame can take longer than
    /// the press and the game misses it, so a press without its effect is made again, every few seconds.
    /// </summary>
    /// <remarks>
    /// <paramref name="every"/> is the wait before a press is made again; a press whose meaning lasts
    /// only a moment (a second Escape within a few seconds) needs a shorter one.
    /// </remarks>
    public void Press(string key, Func<bool> until, string what, double seconds = 60, double every = RetrySeconds)
        => Retry(() => Key(key), until, what + " after " + key, seconds, every);

    /// <summary>
    /// Presses a key on a panel that has just come up (the game-over panel, the end of a replay):
    /// its buttons take no press for a moment after they appear, so a key still held from play picks
    /// nothing. A press lost to that moment is made again soon after it, not after the usual wait.
    /// </summary>
    public void PressOnPanel(string key, Func<bool> until, string what, double seconds = 60)
        => Press(key, until, what, seconds, PanelRetrySeconds);

    // the panel's own moment, and a second more for the frame that shows the press
    private const double PanelRetrySeconds = ScreensLayout.PanelReadySeconds + 1.0;

    /// <summary>Clicks until the condition holds, as <see cref="Press"/>.</summary>
    public void ClickUntil(Vector3 reference, Func<bool> until, string what, double seconds = 60)
        => Retry(() => Click(reference), until, what + " after a click", seconds, RetrySeconds);

    /// <summary>Any other xdotool action (a key chord, say) made again until the condition holds, as <see cref="Press"/>.</summary>
    public void XdotoolUntil(string[] args, Func<bool> until, string what, double seconds = 60)
        => Retry(() => Xdotool(args), until, what + " after xdotool " + string.Join(" ", args), seconds, RetrySeconds);

    private void Retry(Action act, Func<bool> until, string what, double seconds, double every)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            act();
            var again = DateTime.UtcNow.AddSeconds(every);
            while (DateTime.UtcNow < again)
            {
                if (until()) return;
                if (_game.HasExited) Assert.Fail("the game quit while waiting for " + what + "\n" + _game.StandardError);
                Thread.Sleep(30);
            }
            if (DateTime.UtcNow > deadline) Assert.Fail("waited in vain for " + what + "\n" + _game.StandardError);
        }
    }

    // long enough for a slow frame to show a press that did arrive, so it is not made twice
    private const double RetrySeconds = 5;

    /// <summary>Clicks at a point of the reference space (centre-relative), letterboxed into the window.</summary>
    public void Click(Vector3 reference)
    {
        var (px, py) = ToPixel(reference);
        Run(_display, "mousemove", "--window", _window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture));
        Run(_display, "mousedown", "1");
        Thread.Sleep(80);
        Run(_display, "mouseup", "1");
    }

    /// <summary>One `xdotool click 1` at a point: press and release back to back, as a touchpad tap.</summary>
    public void Tap(Vector3 reference)
    {
        var (px, py) = ToPixel(reference);
        Run(_display, "mousemove", "--window", _window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture), "click", "1");
    }

    /// <summary>Resizes the window; clicks and looks then go by its new size.</summary>
    public void Resize(int width, int height)
    {
        Run(_display, "windowsize", _window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        (_width, _height) = (width, height);
    }

    /// <summary>Runs xdotool on the game's display; "%w" stands for the game's window.</summary>
    public string Xdotool(params string[] args) => Run(_display, args.Select(a => a == "%w" ? _window : a).ToArray());

    /// <summary>The window pixel of a point of the reference space (centre-relative).</summary>
    public (int X, int Y) ToPixel(Vector3 reference)
    {
        var scale = Math.Min(_width / 1080.0, _height / 1920.0);
        return ((int)Math.Round(_width / 2.0 + reference.X * scale), (int)Math.Round(_height / 2.0 - reference.Y * scale));
    }

    /// <summary>Whether the window shows a colour the predicate accepts at a point of the reference space.</summary>
    public bool Seen(Vector3 reference, Func<(byte R, byte G, byte B), bool> looks)
    {
        var (px, py) = ToPixel(reference);
        return _pixels.At(px, py) is { } c && looks(c);
    }

    /// <summary>The window's colours on a grid of pixels <paramref name="step"/> apart, row by row (null where unreadable).</summary>
    public List<(byte R, byte G, byte B)?> Grid(int step)
    {
        var colours = new List<(byte R, byte G, byte B)?>();
        for (var y = step / 2; y < _height; y += step)
            for (var x = step / 2; x < _width; x += step) colours.Add(_pixels.At(x, y));
        return colours;
    }

    public void UntilSeen(Vector3 reference, Func<(byte R, byte G, byte B), bool> looks, string what, double seconds = 60)
        => Until(() => Seen(reference, looks), what + " on screen", seconds);

    public void UntilGone(Vector3 reference, Func<(byte R, byte G, byte B), bool> looks, string what, double seconds = 60)
        => Until(() => !Seen(reference, looks), what + " gone from the screen", seconds);

    public void WaitFor(string line) => Until(() => Lines.Contains(line), "\"" + line + "\"");

    public void Until(Func<bool> condition, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (_game.HasExited) Assert.Fail("the game quit while waiting for " + what + "\n" + _game.StandardError);
            if (DateTime.UtcNow > deadline) Assert.Fail("waited in vain for " + what + "\n" + _game.StandardError);
            Thread.Sleep(30);
        }
    }

    /// <summary>
    /// Drops pieces fast (Down) until the condition holds: a press drops the falling piece, presses
    /// between pieces find none and do nothing.
    /// </summary>
    public void DropUntil(Func<bool> condition, double seconds = 90)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline && !_game.HasExited) Key("Down");
        Until(condition, "the game over", 5);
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

    public void Dispose() => _pixels.Dispose();
}
