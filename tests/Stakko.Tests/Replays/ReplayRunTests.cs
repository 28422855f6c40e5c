/*
 * Starts the real program as child processes, records runs into .jsonl files under a temporary
 * folder, replays them and compares summaries, exit codes and error output. The constructor fills
 * that folder's local web server with a configuration and two icons, and Dispose takes server and
 * folder away again. Run and Replay serve runs that must end with exit code 0, while ReplayForged
 * and the loop over bad files start the program directly, because they read other exit codes.
 * Resummed lets a test change a recording's values and still give it a matching checksum.
 */
using System.Text.Json;
using Stakko.Tests.Promo;
using Stakko.Tests.Window;

namespace Stakko.Tests.Replays;

/// <summary>Runs of the real program recorded and replayed, against a configuration served on 127.0.0.1.</summary>
public sealed class ReplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives each test a
    /// folder of its own, also when runs overlap.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stakko-replay-test-" + Guid.NewGuid().ToString("N"));
    private readonly LocalWebServer _server = new();

    public ReplayRunTests()
    {
        Directory.CreateDirectory(_root);
        _server.Set("/icons/one.png", WebReply.Bytes(PromoWorld.Png(24, 24)));
        _server.Set("/icons/two.png", WebReply.Bytes(PromoWorld.Png(16, 16, red: 10)));
        // The catalogue carries full addresses taken from _server.Url, so following the
        // configuration leads the program back to this same server for its icons.
        var catalogue = PromoWorld.Array(
            PromoWorld.App("one", "One", _server.Url("/icons/one.png"), 3, active: 1),
            PromoWorld.App("two", "Two", _server.Url("/icons/two.png"), 1, active: 1));
        // With two dollar signs single braces are plain JSON and {{catalogue}} is the one place
        // filled in.
        _server.Set("/config.json", WebReply.Json($$"""
            { "SpeedUp": 0.6, "NumberBomb": 2, "ShowCross": 1, "ShowAd": 1, "PercentShowStart": 1, "PercentShowCross": 0.5, "AppPromotion": {{catalogue}} }
            """));
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Arguments for a run that takes its configuration from the local server. The name picks the
    /// data folder under _root, so two runs share cached icons and preferences if they are given
    /// the same name. --summary is included because Summary needs that line.
    /// </summary>
    private string[] Served(string name) =>
    [
        "--data-dir", Path.Combine(_root, name), "--summary",
        "--set", "RemoteConfig:Url=" + _server.Url("/config.json"),
        // ads come and go: some loads fail, videos are short
        "--set", "AdNetwork:FillRate=0.7", "--set", "AdNetwork:VideoSeconds=2",
    ];

    /// <summary>
    /// Checks the exit code first, so a failed run shows its standard error and not a parsing
    /// failure. The last output line that begins with a brace is taken, which lets other output
    /// come before it; if there is none, Last throws.
    /// </summary>
    private static JsonElement Summary(GameProcess game)
    {
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        var line = game.StandardOutput.Split('\n').Last(l => l.StartsWith('{'));
        using var doc = JsonDocument.Parse(line);
        // The using disposes the document on return, and an element still tied to it would throw
        // when read. Clone gives the caller one that lives on.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Waits for the end and returns the summary, so args must contain --summary. The limit turns a
    /// hang into a failure that shows the program's error output.
    /// </summary>
    private static JsonElement Run(IEnumerable<string> args)
    {
        using var game = GameProcess.Start(args);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the run did not end\n" + game.StandardError);
        return Summary(game);
    }

    /// <summary>
    /// No data folder, configuration address or ad setting is passed, so whatever the replay needs
    /// of them has to come from the recording.
    /// </summary>
    private JsonElement Replay(string file) => Run(["--headless", "--replay", file, "--summary"]);

    /// <summary>
    /// ToString gives the raw JSON text of numbers and arrays, so one comparison serves all the
    /// fields, and a number must be written the same way in both: 1 and 1.0 would differ.
    /// </summary>
    private static void AssertSameEnd(JsonElement recorded, JsonElement replayed)
    {
        foreach (var f in EndFields) Assert.True(recorded.GetProperty(f).ToString() == replayed.GetProperty(f).ToString(), f + ": recorded " + recorded.GetProperty(f) + ", replayed " + replayed.GetProperty(f));
    }

    /// <summary>
    /// A summary field left out here, such as gameTime, can differ without failing AssertSameEnd.
    /// </summary>
    private static readonly string[] EndFields = ["board", "piece", "score", "lines", "level", "stateHash", "pieces", "gameOvers", "continues", "gameFrames", "realTime"];

    [Fact]
    public void AHeadlessRunReplaysToTheSameEndWithoutAskingTheServerAgain()
    {
        var file = Path.Combine(_root, "headless.jsonl");
        var recorded = Run(["--headless", "--autoplay", "--frames", "20000", "--record", file, .. Served("rec")]);
        // Without this check the unchanged hit counts below could pass for a run that had never
        // fetched its icons.
        Assert.True(File.Exists(Path.Combine(_root, "rec", "Apps", "one.png")), "the icons were not cached");
        // Taken after the recorded run has done its fetching, so a higher total at the end can
        // only come from the replay.
        var asked = _server.Hits("/config.json") + _server.Hits("/icons/one.png") + _server.Hits("/icons/two.png");

        var replayed = Replay(file);

        AssertSameEnd(recorded, replayed);
        // Guards against two ends that agree because hardly anything happened in either run.
        Assert.True(recorded.GetProperty("pieces").GetInt64() > 50, "the built-in player did not play");
        Assert.Equal(asked, _server.Hits("/config.json") + _server.Hits("/icons/one.png") + _server.Hits("/icons/two.png"));
    }

    [Fact]
    public void AFocusLostInARecordedRunIsWrittenAndReplayedToTheSameEnd()
    {
        var script = Path.Combine(_root, "focus-script.jsonl");
        // Focus returns at frame 1000, but the game stays frozen until the Enter of frame 1100
        // starts the count. Each key goes up two frames after it goes down.
        File.WriteAllLines(script,
        [
            "{\"frame\": 30, \"down\": [\"Enter\"]}", "{\"frame\": 32, \"up\": [\"Enter\"]}",
            "{\"frame\": 400, \"focus\": false}", "{\"frame\": 1000, \"focus\": true}",
            "{\"frame\": 1100, \"down\": [\"Enter\"]}", "{\"frame\": 1102, \"up\": [\"Enter\"]}",
        ]);
        var file = Path.Combine(_root, "focus.jsonl");
        // At 60 frames a second 1600 frames are 26.7 s. Frames 400 to 1100 take 11.7 s of that and
        // the count about 3 s more, which leaves about 12 s of game time; a run that ignored the
        // lost focus would come near 26.7.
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
        // Each variant spoils one thing: half the text is cut off, a 1 is put before the seed's
        // digits (42 would become 142) while the checksum stays as it was, or the version gets
        // another one in front.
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
            // Empty entries are dropped, so the final line break does not count, and a stack trace
            // under the message would fail here.
            var line = Assert.Single(lines);
            Assert.StartsWith("error: --replay " + path + ": ", line, StringComparison.Ordinal);
            Assert.Equal("", game.StandardOutput.Trim());
        }
    }

    // an edited recording with its checksum made anew, so only the values themselves can give it away
    private static string Resummed(IEnumerable<string> lines, Func<string, string>? end = null)
    {
        // The checksum covers the lines before the last, each closed by a single line feed, so the
        // body must be joined in just this way.
        var body = string.Concat(lines.SkipLast(1).Select(l => l + "\n"));
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(body)));
        // The sum goes in before end is applied, and it does not cover the last line, so a test
        // can alter that line freely.
        var last = System.Text.RegularExpressions.Regex.Replace(lines.Last(), "\"sha256\":\"[0-9a-f]+\"", "\"sha256\":\"" + sum + "\"");
        return body + (end ?? (l => l))(last) + "\n";
    }

    /// <summary>
    /// Writes the text to a file named after the case and returns the ended process for the caller
    /// to read its exit code and errors, so name must be usable as a file name.
    /// </summary>
    private GameProcess ReplayForged(string name, string text)
    {
        var path = Path.Combine(_root, name + ".jsonl");
        File.WriteAllText(path, text);
        var game = GameProcess.Start(["--headless", "--replay", path, "--summary"]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), name + ": the replay did not end");
        return game;
    }

    [Fact]
    public void AForgedRecordingFailsCleanlyAndAReplayThatGoesAnotherWaySaysSoWithExitSeven()
    {
        var file = Path.Combine(_root, "forge.jsonl");
        var config = Path.Combine(_root, "forge-config.json");
        File.WriteAllText(config, "{\"SpeedUp\": 0.3}");
        Run(["--headless", "--frames", "240", "--summary", "--record", file, "--data-dir", Path.Combine(_root, "forge"), "--set", "RemoteConfig:Url=" + config]);
        var lines = File.ReadAllLines(file);
        // The control case: a recording that only went through Resummed is accepted, so the
        // refusals below come from the changed values and not from a badly made checksum.
        Assert.Equal(0, ReplayForged("untouched", Resummed(lines)).ExitCode);

        // Each case pairs one changed value with words its error must contain. The time step
        // matches on 0.01666, the first digits of 1/60, and the end is changed through the end
        // argument because it stands on the last line; its new value is the largest long.
        var refused = new (string Name, string Text, string Reason)[]
        {
            ("screen of one number", Resummed(lines.Select(l => l.Replace("\"screen\":[1080,1920]", "\"screen\":[1080]", StringComparison.Ordinal))), "\"screen\" is not [width, height]"),
            ("screen of no pixels", Resummed(lines.Select(l => l.Replace("\"screen\":[1080,1920]", "\"screen\":[0,1920]", StringComparison.Ordinal))), "is not 1 to 16384"),
            ("a negative time step", Resummed(lines.Select(l => l.Replace("\"dt\":0.01666", "\"dt\":-0.01666", StringComparison.Ordinal))), "is not between 0 and"),
            ("start in 9999", Resummed(lines.Select(l => System.Text.RegularExpressions.Regex.Replace(l, "\"startUtc\":\"[^\"]+\"", "\"startUtc\":\"9999-12-31T00:00:00Z\""))), "is not between 1970 and 9000"),
            ("an end of 2^63-1", Resummed(lines, l => l.Replace("\"end\":240", "\"end\":9223372036854775807", StringComparison.Ordinal)), "more than a week of play"),
            ("a wait past the end", Resummed(lines.Select(l => System.Text.RegularExpressions.Regex.Replace(l, "^\\{\"wait\":0,\"at\":\\d+", "{\"wait\":0,\"at\":999999"))), "is outside the recording"),
        };
        foreach (var (name, text, reason) in refused)
        {
            // Replace returns its input when nothing matches. Should the recording's format
            // change, this line shows that a case no longer alters anything.
            Assert.NotEqual(Resummed(lines), text);
            using var game = ReplayForged(name, text);
            Assert.True(game.ExitCode == 2, name + ": exit code " + game.ExitCode + "\n" + game.StandardError);
            var line = Assert.Single(game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(reason, line, StringComparison.Ordinal);
        }

        // the document's answer taken out: the wait on it ends at once and the replay says it went another way
        using (var unanswered = ReplayForged("no answer", Resummed(lines.Where(l => !l.StartsWith("{\"answer\":\"config\"", StringComparison.Ordinal)))))
        {
            // Code 7 and not 2: the file was accepted, and the difference came out in replaying
            // it.
            Assert.True(unanswered.ExitCode == 7, "exit code " + unanswered.ExitCode + "\n" + unanswered.StandardError);
            Assert.Contains("never answered", unanswered.StandardError, StringComparison.Ordinal);
        }
        // an end state the replay does not reach
        using (var otherEnd = ReplayForged("other end", Resummed(lines, l => System.Text.RegularExpressions.Regex.Replace(l, "\"stateHash\":\"[0-9a-f]+\"", "\"stateHash\":\"0000000000000000\""))))
        {
            Assert.True(otherEnd.ExitCode == 7, "exit code " + otherEnd.ExitCode + "\n" + otherEnd.StandardError);
            Assert.Contains("the recording 0000000000000000", otherEnd.StandardError, StringComparison.Ordinal);
        }
    }
}
