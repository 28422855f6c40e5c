/*
 * Checks that a recorded game can be replayed to the same result across window and headless runs.
 * The abstract base gives each test a temporary folder and a local web server holding the
 * configuration and icons; a test runs the game as a separate process with a recording file, takes
 * the JSON summary it prints on exit, replays the file in a second process and compares the two.
 * The recording must be complete before it is replayed, so the first process is always waited for
 * and disposed first. One test goes the other way and judges the windowed replay by its screenshot
 * instead.
 */
using System.Text.Json;
using Stakko.Tests.Promo;

namespace Stakko.Tests.Window;

/// <summary>
/// Games recorded in the window, with a configuration and icons served on 127.0.0.1 and ads, replayed
/// headless to the same end.
/// </summary>
public abstract class RecordedInTheWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix keeps tests that run side by
    /// side out of each other's recordings and data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stakko-replay-window-" + Guid.NewGuid().ToString("N"));
    private readonly LocalWebServer _server = new();

    protected string Root => _root;

    protected LocalWebServer Server => _server;

    protected RecordedInTheWindowTests()
    {
        Directory.CreateDirectory(_root);
        // Climbs five folders from the one holding the program, so it depends on the depth of the
        // build output below the folder that contains samples.
        var icons = Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath)!, "..", "..", "..", "..", "..", "samples", "icons");
        _server.Set("/icons/one.png", WebReply.Bytes(File.ReadAllBytes(Path.Combine(icons, "block_garden.png"))));
        _server.Set("/icons/two.png", WebReply.Bytes(File.ReadAllBytes(Path.Combine(icons, "star_hopper.png"))));
        var catalogue = "[" + App("one", 3) + "," + App("two", 1) + "]";
        _server.Set("/config.json", WebReply.Json($$"""
            { "SpeedUp": 0.6, "NumberBomb": 2, "ShowCross": 1, "ShowAd": 1, "PercentShowStart": 1, "PercentShowCross": 0.5, "AppPromotion": {{catalogue}} }
            """));
    }

    /// <summary>
    /// The image address is built from the id, so an id needs its icon registered on the server:
    /// "one" points at /icons/one.png.
    /// </summary>
    private string App(string id, int score) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["id"] = id,
        ["name"] = "App " + id,
        ["package"] = "org.example." + id,
        ["image"] = _server.Url("/icons/" + id + ".png"),
        ["link"] = "https://example.org/apps/" + id,
        ["score"] = score,
        ["active"] = 1,
    });

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    protected string[] Served(string name) =>
    [
        "--data-dir", Path.Combine(_root, name), "--summary",
        "--set", "RemoteConfig:Url=" + _server.Url("/config.json"),
        "--set", "AdNetwork:FillRate=0.7", "--set", "AdNetwork:VideoSeconds=2",
    ];

    /// <summary>
    /// Call this only after the game has exited, since it reads the exit code and the whole output.
    /// Log lines may precede the summary: the last line starting with '{' is taken.
    /// </summary>
    protected static JsonElement Summary(GameProcess game)
    {
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        using var doc = JsonDocument.Parse(game.StandardOutput.Split('\n').Last(l => l.StartsWith('{')));
        // The element is backed by the document, which is disposed on return, so the caller needs
        // a copy of its own.
        return doc.RootElement.Clone();
    }

    // the summary, and the replay's log for a failure message (it names where a replay went another way)
    protected static (JsonElement Summary, string Log) Replay(string file)
    {
        // The replay gets the recording but none of the settings from Served, and no frame count:
        // it has to end by itself.
        using var game = GameProcess.Start(["--headless", "--replay", file, "--summary"]);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the replay did not end\n" + game.StandardError);
        return (Summary(game), game.StandardError);
    }

    private static readonly string[] EndFields = ["board", "piece", "score", "lines", "level", "stateHash", "pieces", "gameOvers", "continues", "gameFrames", "realTime"];

    protected static void AssertSameEnd(JsonElement recorded, (JsonElement Summary, string Log) replay)
    {
        var replayed = replay.Summary;
        // Values are compared as their JSON text, so even realTime has no tolerance, and 1 and 1.0
        // would count as different. A field absent from either summary throws.
        foreach (var f in EndFields)
            Assert.True(recorded.GetProperty(f).ToString() == replayed.GetProperty(f).ToString(),
                f + ": recorded " + recorded.GetProperty(f) + ", replayed " + replayed.GetProperty(f) + "\nthe replay's log:\n" + replay.Log);
    }
}

/// <summary>A windowed autoplay game of 1500 frames with ads, in a class of its own so it runs beside the shorter ones.</summary>
[StartEarly(Weight = 3)]
public sealed class AutoplayReplayWindowTests : RecordedInTheWindowTests
{
    [WindowFact]
    public void A_windowed_autoplay_game_with_ads_replays_headless_to_the_same_end()
    {
        var file = Path.Combine(Root, "window.jsonl");
        JsonElement recorded;
        using (var game = GameProcess.StartWindow(["--autoplay", "--frames", "1500", "--record", file, .. Served("window")]))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the run did not end\n" + game.StandardError);
            recorded = Summary(game);
        }
        // Without this, two runs in which nothing happened would agree and pass.
        Assert.True(recorded.GetProperty("pieces").GetInt64() > 3, "the built-in player did not play");
        // Shows that the recording holds the request for the configuration, so the comparison
        // covers a game that asked for it.
        Assert.Contains("\"question\":\"" + Server.Url("/config.json") + "\"", File.ReadAllText(file), StringComparison.Ordinal);

        AssertSameEnd(recorded, Replay(file));
    }
}

/// <summary>A game played with the mouse and keys, and a headless recording watched in the window.</summary>
[StartEarly]
public sealed class ReplayWindowTests : RecordedInTheWindowTests
{
    [DrivenWindowFact]
    public void A_game_played_with_the_mouse_and_keys_replays_headless_to_the_same_end()
    {
        var file = Path.Combine(Root, "human.jsonl");
        JsonElement recorded;
        using (var game = GameProcess.StartWindow(["--record", file, .. Served("human")]))
        {
            using var x = Driver.Attach(game);
            x.ClickUntil(Places.PlayButton, () => x.Lines.Contains("Start Gameplay"), "the game");
            // each key is pressed until the recording has it: the game saw it
            foreach (var (key, name) in new[] { ("Left", "Left"), ("Left", "Left"), ("a", "A"), ("Down", "Down"), ("Right", "Right"), ("d", "D"), ("Right", "Right"), ("Down", "Down"), ("Up", "Up"), ("Left", "Left"), ("Down", "Down") })
            {
                // Keys recur in the list, so a press is judged by a rise in the count: the second
                // Left starts from at least 1 and waits for more.
                var before = Downs(file, name);
                x.Press(key, () => Downs(file, name) > before, "the recorded " + name);
            }
            // The run has no frame limit, so this signal ends it; Summary still demands exit code
            // 0 and a printed summary.
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
            recorded = Summary(game);
        }
        var lines = File.ReadAllLines(file);
        Assert.Contains(lines, l => l.Contains("\"press\":", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"down\":[\"Left\"]", StringComparison.Ordinal));

        AssertSameEnd(recorded, Replay(file));
    }

    /// <summary>How many frames of the recording so far have the key go down (the recorder writes a press out at once).</summary>
    private static int Downs(string file, string key)
    {
        // The game still has the file open for writing, so the reader must share write access.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var n = 0;
        while (reader.ReadLine() is { } line)
        {
            var at = line.IndexOf("\"down\":[", StringComparison.Ordinal);
            if (at < 0) continue;
            // The marker "down":[ is 8 characters long, so the slice holds what lies between the
            // brackets. From "down":["Left","A"] it gives "Left","A", and comparing with the
            // quotes included matches whole key names only. A line adds at most one.
            var list = line[(at + 8)..line.IndexOf(']', at)];
            if (list.Split(',').Contains("\"" + key + "\"")) n++;
        }
        return n;
    }

    [WindowFact]
    public void A_headless_recording_replayed_in_the_window_ends_on_its_last_frame_with_the_screenshot_asked_for()
    {
        var file = Path.Combine(Root, "short.jsonl");
        using (var game = GameProcess.Start(["--headless", "--autoplay", "--frames", "240", "--record", file, "--data-dir", Path.Combine(Root, "rec")]))
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the recording did not end\n" + game.StandardError);
        var shot = Path.Combine(Root, "replayed.png");
        // A separate data folder keeps the replay from picking up anything the recording run
        // saved.
        using var replay = GameProcess.StartWindow(["--replay", file, "--screenshot", shot, "--data-dir", Path.Combine(Root, "play")]);
        Assert.True(replay.WaitForExit(TimeSpan.FromMinutes(2)), "the replay did not end\n" + replay.StandardError);
        Assert.True(replay.ExitCode == 0, "exit code " + replay.ExitCode + "\n" + replay.StandardError);
        Assert.Contains("Screenshot written to", replay.StandardError);
        Assert.True(new FileInfo(shot).Length > 0, "no screenshot");
    }
}
