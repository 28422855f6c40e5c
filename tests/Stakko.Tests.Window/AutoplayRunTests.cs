/*
 * Plays a seeded game without a window to its end, then cross-checks three records of it: the log
 * on standard error, the JSON summary on standard output and the stored preferences.
 */
using System.Text.Json;

namespace Stakko.Tests.Window;

public sealed class AutoplayRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is not created here but only named to the game, so it may be absent if the
        // run failed early.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_headless_autoplay_run_continues_by_video_gives_up_and_stores_one_game_over_count_per_game_over()
    {
        using var game = GameProcess.Start(["--headless", "--autoplay", "--seed", "3", "--frames", "100000", "--summary", "--data-dir", _dir,
            "--set", "AdNetwork:VideoSeconds=3"]);
        // The exit must be confirmed first: ExitCode throws on a running process, and the wait
        // also drains the remaining output.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the run did not end");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);

        var lines = game.StandardError.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // The summary is the last output line; trimming first keeps a trailing newline from
        // yielding an empty one.
        using var summary = JsonDocument.Parse(game.StandardOutput.Trim().Split('\n')[^1]);
        var gameOvers = summary.RootElement.GetProperty("gameOvers").GetInt64();
        var continues = summary.RootElement.GetProperty("continues").GetInt64();
        Assert.True(continues >= 2, "continues: " + continues);
        Assert.Equal(continues, lines.Count(l => l == "Continue"));
        Assert.True(lines.Count(l => l == "cancel") >= 1, "no game was given up");
        // every game over is either continued, given up, or the last one, still on screen
        Assert.InRange(gameOvers - continues - lines.Count(l => l == "cancel"), 0, 1);

        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "prefs.json")));
        Assert.Equal(gameOvers, prefs.RootElement.GetProperty("int").GetProperty("NUMBER_GAMEOVER").GetInt64());
    }
}
