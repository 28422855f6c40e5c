/*
 * Launches the game four times on one data directory and, after each clean exit, compares the
 * window.json it left with the geometry xdotool reported. Each launch starts from the state the
 * one before it saved, so the blocks cannot be reordered or run alone. Kept reads the saved side
 * and Geometry the live side, both as plain tuples, so a whole placement is compared at once.
 */
using System.Globalization;
using System.Text.Json;

namespace Stakko.Tests.Window;

/// <summary>The window opens where, as big, and as full as it was left.</summary>
public sealed class WindowPlaceWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-place-" + Guid.NewGuid().ToString("N"));

    public WindowPlaceWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Call it only after the game has ended, as the test does, so that the file holds that
    /// launch's final state. A missing file or property throws and so fails the test.
    /// </summary>
    private (int X, int Y, int W, int H, bool Full) Kept()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "window.json")));
        var r = doc.RootElement;
        return (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullScreen").GetBoolean());
    }

    // "Window 123\n  Position: 150,120 (screen: 0)\n  Geometry: 700x500"
    private static (int X, int Y, int W, int H) Geometry(Driver x)
    {
        // For the sample above, the text between the first two colons is " 150,120 (screen";
        // trimming it and cutting at the space leaves "150,120", which splits into 150 and 120.
        // The size line gives "700x500", split at the x.
        var lines = x.Xdotool("getwindowgeometry", "%w").Split('\n');
        var at = lines.First(l => l.Contains("Position:", StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0].Split(',');
        var size = lines.First(l => l.Contains("Geometry:", StringComparison.Ordinal)).Split(':')[1].Trim().Split('x');
        int N(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        return (N(at[0]), N(at[1]), N(size[0]), N(size[1]));
    }

    [WindowFact(NeedsXdotool = true)]
    public void Size_place_and_full_screen_survive_a_restart_and_a_size_on_the_command_line_wins_for_its_launch()
    {
        // The braces end each launch before its file is read and before the next game opens the
        // same data directory.
        using (var game = GameProcess.StartWindow(["--data-dir", Data]))
        {
            using var x = Driver.Attach(game);
            x.Xdotool("windowsize", "--sync", "%w", "700", "500");
            x.Xdotool("windowmove", "--sync", "%w", "150", "120");
            // Polled until all four numbers match, since ending the game earlier could save a
            // placement still in transit.
            x.Until(() => Geometry(x) == (150, 120, 700, 500), "the window moved and resized");
            game.EndCleanly();
        }
        Assert.Equal((150, 120, 700, 500, false), Kept());

        using (var game = GameProcess.StartWindow(["--data-dir", Data]))
        {
            using var x = Driver.Attach(game, 700, 500);
            Assert.Equal((150, 120, 700, 500), Geometry(x));
            // the settings panel's switch, as F11
            x.Press("s", () => x.Seen(Places.PopUpClose, Colours.Pink), "the settings panel");
            x.Press("f", () => x.Lines.Contains("Full screen"), "full screen");
            x.Until(() => Geometry(x).W > 700, "the window filling the screen");
            game.EndCleanly();
        }
        // The flag is now true, yet the numbers are still those of the window before it filled the
        // screen; the next launch needs them to go back to.
        Assert.Equal((150, 120, 700, 500, true), Kept());

        using (var game = GameProcess.StartWindow(["--data-dir", Data]))
        {
            using var x = Driver.Attach(game, 1920, 2160, waitForMenu: false);
            x.Until(() => Geometry(x).W == 1920, "full screen at the start");
            x.Press("F11", () => x.Lines.Contains("Windowed"), "the window back");
            // This launch never had the small window on screen, so its size and place can only
            // come from the saved file.
            x.Until(() => Geometry(x) == (150, 120, 700, 500), "the window's own size and place again");
            game.EndCleanly();
        }
        Assert.Equal((150, 120, 700, 500, false), Kept());

        using (var game = GameProcess.StartWindow(["--data-dir", Data, "--set", "Window:Size=400x700"]))
        {
            using var x = Driver.Attach(game, 400, 700);
            // Only the size is compared here, as the command line sets no position.
            Assert.Equal((400, 700), (Geometry(x).W, Geometry(x).H));
            game.EndCleanly();
        }
        // that launch's size was the command line's: the kept one is the player's still
        Assert.Equal((150, 120, 700, 500, false), Kept());
    }
}
