using System.Text.Json;

namespace Stakko.Tests.Window;

/// <summary>
/// A run played in the window enters the records with its replay; watched from the records screen,
/// the replay ends with the run's state hash. Each mode sits in a class of its own: a classic or
/// daily game and its replay play in real time, and side by side they do not queue.
/// </summary>
public abstract class RecordReplayWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-record-replay-" + Guid.NewGuid().ToString("N"));

    protected RecordReplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    protected string Dir => _dir;

    protected static bool HasLine(Driver w, string text) => w.Lines.Any(l => l.EndsWith(text, StringComparison.Ordinal));

    /// <summary>A classic or daily game played at the keys to its game over, then watched from the records screen in the same window.</summary>
    protected void Played_and_watched_in_the_same_window(string mode)
    {
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, mode + "-replay.png");
        var daily = mode == "daily";
        using var game = GameProcess.StartWindow(daily
            ? ["--mode", "daily", "--date", "2027-01-02", "--screenshot", shot, "--data-dir", data]
            : ["--screenshot", shot, "--data-dir", data]);
        using var w = Driver.Attach(game, waitForMenu: !daily);
        if (!daily) w.Press("Return", () => w.Lines.Any(l => l.Contains("Start Gameplay", StringComparison.Ordinal)), "a classic game");
        var over = (daily ? "Daily" : "Classic") + " game over after ";
        // a game at the keys: a piece moved aside now and then, the rest dropped
        w.Key("Left");
        w.Key("Left");
        w.DropUntil(() => w.Lines.Any(l => l.Contains(over, StringComparison.Ordinal)));
        var end = w.Lines.First(l => l.Contains(over, StringComparison.Ordinal));
        var hash = end[(end.IndexOf("stateHash ", StringComparison.Ordinal) + "stateHash ".Length)..].Trim();
        Assert.Matches("^[0-9a-f]{16}$", hash);

        w.PressOnPanel("Escape", () => HasLine(w, "cancel"), "the menu");
        w.Press("k", () => HasLine(w, "Records: classic"), "the records screen");
        if (daily) w.Press("Right", () => HasLine(w, "Records: daily"), "the daily records");
        w.Press("Return", () => w.Lines.Any(l => l.Contains("Replay of " + mode, StringComparison.Ordinal)), "the replay to start");
        w.Key("2");
        w.Until(() => w.Lines.Any(l => l.Contains("Replay ended", StringComparison.Ordinal)), "the end of the replay");
        var replayed = w.Lines.First(l => l.Contains("Replay ended", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Path.Combine(data, "replays")));
        // back to the list the run was chosen on, and the player's records hold the one run still
        w.PressOnPanel("Escape", () => w.Count("Records: " + mode) >= 2, "the records screen again");
        game.EndCleanly();
        Screenshot.LoadKept(shot, mode + "-replay");
        Assert.Contains("stateHash " + hash + ", the run's " + hash + " (the same)", replayed);
        using var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "records.json")));
        Assert.Equal(1, records.RootElement.GetProperty("modes").GetProperty(mode).GetArrayLength());
    }
}

/// <summary>A sprint played in the window, watched from the records screen in a new window at 4×.</summary>
[StartEarly(Weight = 2)]
public sealed class SprintRecordReplayWindowTests : RecordReplayWindowTests
{
    [DrivenWindowFact]
    public void A_top_ten_sprint_watched_from_the_records_screen_ends_with_the_runs_state_hash()
    {
        var data = Path.Combine(Dir, "data");
        string hash;
        using (var run = GameProcess.StartWindow(["--mode", "sprint", "--autoplay", "--seed", "5", "--set", "Sprint:Rows=8", "--summary", "--data-dir", data]))
        {
            using var x = Driver.Attach(run, waitForMenu: false);
            x.Until(() => x.Lines.Any(l => l.StartsWith("Sprint finished: ", StringComparison.Ordinal)), "the end of the sprint");
            run.EndCleanly();
            using var summary = JsonDocument.Parse(run.StandardOutput.Trim().Split('\n')[^1]);
            hash = summary.RootElement.GetProperty("playHash").GetString()!;
        }
        Assert.Matches("^[0-9a-f]{16}$", hash);
        Assert.Single(Directory.GetFiles(Path.Combine(data, "replays")));

        var shot = Path.Combine(Dir, "replay.png");
        using var game = GameProcess.StartWindow(["--set", "Sprint:Rows=8", "--screenshot", shot, "--data-dir", data]);
        using var w = Driver.Attach(game);
        w.Press("k", () => HasLine(w, "Records: classic"), "the records screen");
        // the modes run classic, daily, score attack, then the sprints: one step left is the sprint
        w.Press("Left", () => HasLine(w, "Records: sprint-8"), "the sprint's records");
        w.Press("Return", () => w.Lines.Any(l => l.Contains("Replay of sprint-8", StringComparison.Ordinal)), "the replay to start");
        w.Key("4");
        w.Until(() => w.Lines.Any(l => l.Contains("Replay ended", StringComparison.Ordinal)), "the end of the replay");
        var end = w.Lines.First(l => l.Contains("Replay ended", StringComparison.Ordinal));
        game.EndCleanly();
        Screenshot.LoadKept(shot, "record-replay");
        Assert.Contains("stateHash " + hash + ", the run's " + hash + " (the same)", end);
    }
}

/// <summary>A classic game at the keys, watched from the records screen at 2×.</summary>
[StartEarly(Weight = 4)]
public sealed class ClassicRecordReplayWindowTests : RecordReplayWindowTests
{
    [DrivenWindowFact]
    public void A_top_ten_classic_game_watched_from_the_records_screen_in_the_same_window_ends_with_the_runs_state_hash()
        => Played_and_watched_in_the_same_window("classic");
}

/// <summary>A daily game at the keys, watched from the records screen at 2×.</summary>
[StartEarly(Weight = 5)]
public sealed class DailyRecordReplayWindowTests : RecordReplayWindowTests
{
    [DrivenWindowFact]
    public void A_top_ten_daily_game_watched_from_the_records_screen_in_the_same_window_ends_with_the_runs_state_hash()
        => Played_and_watched_in_the_same_window("daily");
}
