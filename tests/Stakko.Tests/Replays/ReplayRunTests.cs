using System.Text.Json;
using Stakko.Tests.Promo;
using Stakko.Tests.Window;

namespace Stakko.Tests.Replays;

/// <summary>Runs of the real program recorded and replayed, against a configuration served on 127.0.0.1.</summary>
public sealed class ReplayRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stakko-replay-test-" + Guid.NewGuid().ToString("N"));
    private readonly LocalWebServer _server = new();

    public ReplayRunTests()
    {
        Directory.CreateDirectory(_root);
        _server.Set("/icons/one.png", WebReply.Bytes(PromoWorld.Png(24, 24)));
        _server.Set("/icons/two.png", WebReply.Bytes(PromoWorld.Png(16, 16, red: 10)));
        var catalogue = PromoWorld.Array(
            PromoWorld.App("one", "One", _server.Url("/icons/one.png"), 3, active: 1),
            PromoWorld.App("two", "Two", _server.Url("/icons/two.png"), 1, active: 1));
        _server.Set("/config.json", WebReply.Json($$"""
            { "SpeedUp": 0.6, "NumberBomb": 2, "ShowCross": 1, "ShowAd": 1, "PercentShowStart": 1, "PercentShowCross": 0.5, "AppPromotion": {{catalogue}} }
            """));
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string[] Served(string name) =>
    [
        "--data-dir", Path.Combine(_root, name), "--summary",
        "--set", "RemoteConfig:Url=" + _server.Url("/config.json"),
        // ads come and go: some loads fail, videos are short
        "--set", "AdNetwork:FillRate=0.7", "--set", "AdNetwork:VideoSeconds=2",
    ];

    private static JsonElement Summary(GameProcess game)
    {
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        var line = game.StandardOutput.Split('\n').Last(l => l.StartsWith('{'));
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    private static JsonElement Run(IEnumerable<string> args)
    {
        using var game = GameProcess.Start(args);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the run did not end\n" + game.StandardError);
        return Summary(game);
    }

    private JsonElement Replay(string file) => Run(["--headless", "--replay", file, "--summary"]);

    private static void AssertSameEnd(JsonElement recorded, JsonElement replayed)
    {
        foreach (var f in EndFields) Assert.True(recorded.GetProperty(f).ToString() == replayed.GetProperty(f).ToString(), f + ": recorded " + recorded.GetProperty(f) + ", replayed " + replayed.GetProperty(f));
    }

    private static readonly string[] EndFields = ["board", "piece", "score", "lines", "level", "stateHash", "pieces", "gameOvers", "continues", "gameFrames", "realTime"];

    [Fact]
    public void AHeadlessRunReplaysToTheSameEndWithoutAskingTheServerAgain()
    {
        var file = Path.Combine(_root, "headless.jsonl");
        var recorded = Run(["--headless", "--autoplay", "--frames", "20000", "--record", file, .. Served("rec")]);
        Assert.True(File.Exists(Path.Combine(_root, "rec", "Apps", "one.png")), "the icons were not cached");
        var asked = _server.Hits("/config.json") + _server.Hits("/icons/one.png") + _server.Hits("/icons/two.png");

        var replayed = Replay(file);

        AssertSameEnd(recorded, replayed);
        Assert.True(recorded.GetProperty("pieces").GetInt64() > 50, "the built-in player did not play");
        Assert.Equal(asked, _server.Hits("/config.json") + _server.Hits("/icons/one.png") + _server.Hits("/icons/two.png"));
    }

    [Fact]
    public void AFocusLostInARecordedRunIsWrittenAndReplayedToTheSameEnd()
    {
        var script = Path.Combine(_root, "focus-script.jsonl");
        File.WriteAllLines(script,
        [
            "{\"frame\": 30, \"down\": [\"Enter\"]}", "{\"frame\": 32, \"up\": [\"Enter\"]}",
            "{\"frame\": 400, \"focus\": false}", "{\"frame\": 1000, \"focus\": true}",
            "{\"frame\": 1100, \"down\": [\"Enter\"]}", "{\"frame\": 1102, \"up\": [\"Enter\"]}",
        ]);
        var file = Path.Combine(_root, "focus.jsonl");
        var recorded = Run(["--headless", "--input", script, "--frames", "1600", "--record", file, .. Served("focus")]);
        var lines = File.ReadAllLines(file);
        Assert.Contains(lines, l => l.StartsWith("{\"frame\":400,", StringComparison.Ordinal) && l.Contains("\"focused\":false", StringComparison.Ordinal));
        // frozen from frame 400 to the end of the 3-2-1 after frame 1100: about 15 of the run's 26.7 s
        Assert.InRange(recorded.GetProperty("gameTime").GetDouble(), 8, 13);
        AssertSameEnd(recorded, Replay(file));
    }

    [Fact]
    public void ABadRecordingGivesOneLineAndExitCodeTwo()
    {
        var file = Path.Combine(_root, "short.jsonl");
        Run(["--headless", "--frames", "120", "--summary", "--record", file, "--data-dir", Path.Combine(_root, "short")]);
        var text = File.ReadAllText(file);
        var variants = new (string Name, string Text)[]
        {
            ("truncated", text[..(text.Length / 2)]),
            ("edited", text.Replace("\"seed\":", "\"seed\":1", StringComparison.Ordinal)),
            ("foreign", text.Replace("\"stakko-recording\":\"", "\"stakko-recording\":\"9.9.9+", StringComparison.Ordinal)),
        };
        foreach (var (name, spoiled) in variants)
        {
            var path = Path.Combine(_root, name + ".jsonl");
            File.WriteAllText(path, spoiled);
            using var game = GameProcess.Start(["--headless", "--replay", path, "--summary"]);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), name + ": the replay did not end");
            Assert.True(game.ExitCode == 2, name + ": exit code " + game.ExitCode + "\n" + game.StandardError);
            var lines = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith("error: --replay " + path + ": ", line, StringComparison.Ordinal);
            Assert.Equal("", game.StandardOutput.Trim());
        }
    }
}
