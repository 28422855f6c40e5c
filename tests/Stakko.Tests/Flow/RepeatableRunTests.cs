/*
 * Starts the real program as a separate process and checks that repeated runs give the same
 * results. The constructor fills a local web server with two icons and a configuration that points
 * to them. Run starts the program against that server with a data folder of its own and returns
 * the parsed summary and the folder. One test reads the files left in the folder, the other
 * compares two summaries field by field.
 */
using System.Text.Json;
using Stakko.Tests.Promo;
using Stakko.Tests.Window;

namespace Stakko.Tests.Flow;

/// <summary>Headless runs of the real program against a configuration served on 127.0.0.1.</summary>
public sealed class RepeatableRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stakko-repeat-" + Guid.NewGuid().ToString("N"));
    private readonly LocalWebServer _server = new();

    public RepeatableRunTests()
    {
        _server.Set("/icons/one.png", WebReply.Bytes(PromoWorld.Png(24, 24)));
        _server.Set("/icons/two.png", WebReply.Bytes(PromoWorld.Png(16, 16, red: 10)));
        var catalogue = PromoWorld.Array(
            PromoWorld.App("one", "One", _server.Url("/icons/one.png"), 3, active: 1),
            PromoWorld.App("two", "Two", _server.Url("/icons/two.png"), 1, active: 1));
        // With the $$ prefix only double braces interpolate, so single braces stay literal JSON
        // and the catalogue is spliced in as raw text.
        _server.Set("/config.json", WebReply.Json($$"""
            { "SpeedUp": 0.45, "NumberBomb": 3, "ShowCross": 1, "ShowAd": 1, "AppPromotion": {{catalogue}} }
            """));
    }

    public void Dispose()
    {
        _server.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private (JsonElement Summary, string Dir) Run(string name, params string[] args)
    {
        var dir = Path.Combine(_root, name);
        using var game = GameProcess.Start(
            ["--headless", "--summary", "--data-dir", dir, "--set", "RemoteConfig:Url=" + _server.Url("/config.json"), .. args]);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the run did not end");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        // Standard output must hold one JSON document and nothing more, or Parse throws. The root
        // is cloned because the element cannot be read once its document is disposed on return.
        using var doc = JsonDocument.Parse(game.StandardOutput.Trim());
        return (doc.RootElement.Clone(), dir);
    }

    [Fact]
    public void AShortRunLandsTheServedValuesAndBothIconsEveryTime()
    {
        // Folders short0 to short2 keep the runs apart, so none can find an icon or a preference
        // left by an earlier one.
        for (var i = 0; i < 3; i++)
        {
            var (_, dir) = Run("short" + i, "--frames", "900");
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
            Assert.Equal(0.45f, prefs.RootElement.GetProperty("float").GetProperty("SPEED_UP").GetSingle());
            Assert.Equal(3, prefs.RootElement.GetProperty("int").GetProperty("NUMBER_BOMB").GetInt32());
            Assert.True(File.Exists(Path.Combine(dir, "Apps", "one.png")), "run " + i + ": icon one not cached");
            Assert.True(File.Exists(Path.Combine(dir, "Apps", "two.png")), "run " + i + ": icon two not cached");
        }
    }

    [Fact]
    public void TwoSeededAutoplayRunsEndAlike()
    {
        var a = Run("auto-a", "--autoplay", "--seed", "4", "--frames", "36000").Summary;
        var b = Run("auto-b", "--autoplay", "--seed", "4", "--frames", "36000").Summary;
        // Two runs in which nothing was played would also be equal, so this shows first that there
        // is something to compare.
        Assert.True(a.GetProperty("pieces").GetInt64() > 100, "the built-in player did not play");
        // everything but the wall-clock figures
        foreach (var field in a.EnumerateObject())
        {
            if (field.Name.EndsWith("FrameMs", StringComparison.Ordinal) || field.Name is "wallSeconds" or "cpuSeconds") continue;
            Assert.Equal(field.Value.ToString(), b.GetProperty(field.Name).ToString());
        }
        Assert.Matches("^[0-9a-f]{16}$", a.GetProperty("stateHash").GetString());
    }
}
