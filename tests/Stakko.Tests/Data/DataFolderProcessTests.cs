/*
 * Starts the game as separate headless processes and checks how they lock, share and save a data
 * folder. One group runs two games on the same folder and expects the second to exit while the
 * first goes on. The other kills an autoplaying game shortly after its first save, then starts it
 * again on whatever is left. Both use the static helpers here to build arguments, read prefs.json
 * and poll with a time limit. Each test instance owns a temporary root, created in its constructor
 * and deleted in Dispose, so its processes must have ended by then.
 */
using System.Diagnostics;
using System.Text.Json;
using Stakko.Tests.Window;
using static Stakko.Tests.Data.DataFolderProcessTests;

namespace Stakko.Tests.Data;

/// <summary>Real game processes on one data folder: a second instance, and something planted at its lock.</summary>
public sealed class DataFolderProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases do not see each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stakko-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderProcessTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The limit applies to each single wait, not to a whole test.
    /// </summary>
    internal static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The frame count is so large that the run does not end by itself in practice, so a test must
    /// terminate or kill the process.
    /// </summary>
    internal static string[] Autoplay(string dir, int seed, params string[] more)
        => ["--headless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "500000000", "--data-dir", dir, .. more];

    /// <summary>The int section of prefs.json, or null while there is none yet.</summary>
    internal static Dictionary<string, long>? ReadInts(string dir)
    {
        var path = Path.Combine(dir, "prefs.json");
        // The file is read while a game may be saving it. A half-written file would make the parse
        // below throw, so each poll also checks that a reader sees only complete JSON.
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("int").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
    }

    /// <summary>
    /// A missing file and a missing key both count as 0, so waiting for more than 0 means waiting
    /// for a real score on disk.
    /// </summary>
    internal static long Best(Dictionary<string, long>? ints) => ints != null && ints.TryGetValue("H_Score", out var v) ? v : 0;

    /// <summary>
    /// Callers that wait on a running game add HasExited to the condition, so that a game that dies
    /// ends the wait at once instead of using up the whole limit. They must then assert that it has
    /// not exited.
    /// </summary>
    internal static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Bound, "waited too long for " + what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_refuses_in_one_line_and_the_first_keeps_its_best_and_statistics()
    {
        var dir = Path.Combine(_root, "shared");
        using var first = GameProcess.Start(Autoplay(dir, 1, "--summary"));
        // A saved score proves that the first game is up and using the folder before the second
        // one is started; without this wait the second could win the lock.
        WaitUntil(() => Best(ReadInts(dir)) > 0 || first.HasExited, "the first game's first best score");
        Assert.False(first.HasExited, first.StandardError);

        using var second = GameProcess.Start(["--headless", "--frames", "600", "--data-dir", dir]);
        Assert.True(second.WaitForExit(Bound), "the second game did not give up");
        Assert.Equal(4, second.ExitCode);
        var lines = second.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("already running with the data folder " + dir, lines[0]);

        // Read while the first game is still playing, so the final best may be higher than this
        // but must not be lower.
        var bestSeen = Best(ReadInts(dir));
        first.Terminate();
        Assert.True(first.WaitForExit(Bound), "the first game did not end");
        Assert.Equal(0, first.ExitCode);

        // The summary is taken from the last line of standard output; trimming first keeps a final
        // newline from making that line empty. A missing game-over counter reads as 0, which
        // matches a run without any game over.
        using var summary = JsonDocument.Parse(first.StandardOutput.Trim().Split('\n')[^1]);
        var ints = ReadInts(dir)!;
        Assert.True(Best(ints) >= bestSeen && Best(ints) > 0, "best " + Best(ints) + " after " + bestSeen);
        Assert.Equal(summary.RootElement.GetProperty("gameOvers").GetInt64(), ints.GetValueOrDefault("NUMBER_GAMEOVER"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("link")]
    [InlineData("pipe")]
    public void Something_planted_at_the_lock_is_moved_aside_and_the_lock_still_keeps_a_second_game_out(string planted)
    {
        var dir = Path.Combine(_root, "planted-" + planted);
        Directory.CreateDirectory(dir);
        var lockPath = Path.Combine(dir, "stakko.lock");
        var outside = Path.Combine(_root, "outside-" + planted);
        // This file is the link's target. Its text is compared at the end, to show that the game
        // did not write through the link.
        File.WriteAllText(outside, "outside");
        switch (planted)
        {
            case "folder": Directory.CreateDirectory(lockPath); break;
            case "link": File.CreateSymbolicLink(lockPath, outside); break;
            default:
                // The pipe is made by the external mkfifo program, so this case needs a Unix-like
                // system with that command.
                using (var mkfifo = Process.Start("mkfifo", lockPath)!) mkfifo.WaitForExit();
                break;
        }

        using var first = GameProcess.Start(Autoplay(dir, 1));
        // The second game starts only after the first has reported the move; otherwise the second
        // might be the one to find the planted entry.
        WaitUntil(() => first.StandardError.Contains("moved aside as", StringComparison.Ordinal) || first.HasExited, "the first game's start");
        Assert.False(first.HasExited, first.StandardError);
        Assert.Contains("The single-game lock: " + lockPath, first.StandardError, StringComparison.Ordinal);
        using var second = GameProcess.Start(["--headless", "--frames", "600", "--data-dir", dir]);
        Assert.True(second.WaitForExit(Bound), "the second game did not give up");
        first.Terminate();
        Assert.True(first.WaitForExit(Bound), "the first game did not end");

        Assert.Equal(4, second.ExitCode);
        // File.Exists is false for a folder but follows links, so the LinkTarget check is needed
        // to rule out a link still in place. Path.Exists below accepts a folder as well as a file.
        Assert.True(File.Exists(lockPath) && new FileInfo(lockPath).LinkTarget == null, "no lock file of the game's own");
        Assert.True(Path.Exists(lockPath + ".corrupt"), "the planted " + planted + " is gone");
        Assert.Equal("outside", File.ReadAllText(outside));
    }
}

/// <summary>
/// A game killed at thirty moments of saving its preferences: they always parse, are never older than
/// the last save, and no temporary survives the next start. The thirty rounds, each two game starts,
/// are shared out over three classes so they run side by side.
/// </summary>
public abstract class KilledWhileSavingTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stakko-killed-" + Guid.NewGuid().ToString("N"));

    protected KilledWhileSavingTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Rounds <paramref name="first"/> to <paramref name="first"/> + 9 of the thirty: each round's
    /// moment is drawn in turn from one seeded sequence, so the thirty are the same however they are shared out.
    /// </summary>
    protected void Killed_at_ten_of_the_thirty_moments(int first)
    {
        var random = new Random(14);
        var report = new List<string>();
        for (var round = 0; round < first + 10; round++)
        {
            var delay = TimeSpan.FromMilliseconds(random.Next(0, 400));
            // The draw above must stay before this skip. With first = 20, rounds 0 to 19 use up
            // twenty numbers and round 20 gets the twenty-first; skipping earlier would give all
            // three classes the same ten delays.
            if (round < first) continue;
            var dir = Path.Combine(_root, "kill-" + round);
            long seen = 0;
            using (var game = GameProcess.Start(Autoplay(dir, round + 1)))
            {
                WaitUntil(() => File.Exists(Path.Combine(dir, "prefs.json")) || game.HasExited, "the first save");
                // The delay counts from the first save, so start-up time does not use it up. Until
                // it ends, the loop keeps the highest best score read from disk, which is the
                // least that must survive the kill. A very short delay can leave it at 0.
                var until = Stopwatch.StartNew();
                while (until.Elapsed < delay) seen = Math.Max(seen, Best(ReadInts(dir)));
                Assert.False(game.HasExited, game.StandardError);
                game.KillHard();
            }
            // Counted for the report only: a kill in the middle of a save may leave a temporary,
            // and it is the next start that has to remove it.
            var temporaries = Directory.GetFiles(dir, "*.tmp").Length;
            var after = ReadInts(dir);
            Assert.NotNull(after);
            Assert.True(Best(after) >= seen, "round " + round + ": " + Best(after) + " on disk after " + seen + " was seen saved");

            using (var next = GameProcess.Start(["--headless", "--frames", "1", "--data-dir", dir]))
            {
                Assert.True(next.WaitForExit(Bound), "the next start did not end");
                Assert.Equal(0, next.ExitCode);
            }
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            // No file set aside means that the next start accepted the preferences as the kill
            // left them.
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt*"));
            Assert.Equal(Best(after), Best(ReadInts(dir)));
            report.Add(round + ": killed after " + delay.TotalMilliseconds + " ms, best " + Best(after) + " (seen " + seen + "), temporaries left " + temporaries);
        }
        // the figures for whoever reads the test log
        Console.WriteLine(string.Join(Environment.NewLine, report));
    }
}

public sealed class KilledWhileSavingFirstTenTests : KilledWhileSavingTests
{
    [Fact]
    public void Killed_at_the_first_ten_of_thirty_moments_of_saving_the_preferences_always_parse_are_never_older_than_the_last_save_and_no_temporary_survives_a_start()
        => Killed_at_ten_of_the_thirty_moments(0);
}

/// <summary>
/// Runs rounds 10 to 19, with game seeds 11 to 20.
/// </summary>
public sealed class KilledWhileSavingSecondTenTests : KilledWhileSavingTests
{
    [Fact]
    public void Killed_at_the_second_ten_of_thirty_moments_of_saving_the_preferences_always_parse_are_never_older_than_the_last_save_and_no_temporary_survives_a_start()
        => Killed_at_ten_of_the_thirty_moments(10);
}

/// <summary>
/// Runs rounds 20 to 29, with game seeds 21 to 30. The ten in the shared loop and the starting
/// numbers of the three classes must change together, or rounds are missed or repeated.
/// </summary>
public sealed class KilledWhileSavingLastTenTests : KilledWhileSavingTests
{
    [Fact]
    public void Killed_at_the_last_ten_of_thirty_moments_of_saving_the_preferences_always_parse_are_never_older_than_the_last_save_and_no_temporary_survives_a_start()
        => Killed_at_ten_of_the_thirty_moments(20);
}
