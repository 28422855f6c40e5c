/*
 * Feeds input scripts to the program in a separate process and judges the run by its JSON summary
 * or, for a bad script, by its exit code and error text. Script writes the events to a .jsonl
 * file, Press and Presses make them, and Run starts the program on that file. Run passes the same
 * seed each time, so two runs of equal length differ only through their scripts. State then turns
 * board and falling piece into one text for comparison.
 */
using System.Text.Json;
using Stakko.Scene;
using Stakko.Tests.Window;

namespace Stakko.Tests.Flow;

/// <summary>Headless runs of the program fed by an input script, compared through their summaries.</summary>
public sealed class ScriptedRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-scripted-" + Guid.NewGuid().ToString("N"));

    public ScriptedRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string Script(string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(_dir, name + ".jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Returns two JSON lines in one string, which WriteAllLines writes with the line break inside,
    /// so the file still has one event per line. Press(30, "Enter") puts the key down at frame 30
    /// and up at frame 31.
    /// </summary>
    private static string Press(int frame, string key) => $"{{\"frame\": {frame}, \"down\": [\"{key}\"]}}\n{{\"frame\": {frame + 1}, \"up\": [\"{key}\"]}}";

    /// <summary>Runs the program headless with a seed and a fresh data folder, ads unfilled; returns the summary.</summary>
    private JsonElement Run(string script, int frames, string run)
    {
        using var game = GameProcess.Start(["--headless", "--seed", "5", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--summary", "--input", script, "--data-dir", Path.Combine(_dir, run), "--set", "AdNetwork:FillRate=0"]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the run did not end");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        using var doc = JsonDocument.Parse(game.StandardOutput.Trim());
        return doc.RootElement.Clone();
    }

    [Fact]
    public void A_bad_line_stops_the_run_before_its_first_frame_with_exit_code_2()
    {
        // The first line is valid and only the second misspells its key, at frame 31. A program
        // that read the script as it went along would have run frames before it met the error.
        var script = Script("bad", ["{\"frame\": 30, \"down\": [\"Enter\"]}", "{\"frame\": 31, \"up\": [\"Entr\"]}"]);
        using var game = GameProcess.Start(["--headless", "--frames", "60", "--input", script, "--data-dir", Path.Combine(_dir, "bad")]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(2, game.ExitCode);
        Assert.Contains("bad.jsonl line 2: \"up\" holds \"Entr\", which is not a key name", game.StandardError);
        Assert.DoesNotContain("MenuState", game.StandardError);
        Assert.False(File.Exists(Path.Combine(_dir, "bad", "prefs.json")), "a frame ran");
    }

    [Fact]
    public void The_summary_shows_the_board_the_falling_piece_the_games_and_the_block_objects()
    {
        // Enter starts the game, Down at 200 drops the first piece and Left at 400 steers the
        // next, which is still falling when the run ends at frame 460.
        var script = Script("play", [Press(30, "Enter"), Press(200, "Down"), Press(400, "Left")]);
        var s = Run(script, 460, "play");
        Assert.Equal(1, s.GetProperty("games").GetInt32());
        Assert.Equal(PlayfieldBuilder.PrewarmBlocks, s.GetProperty("blockObjects").GetInt32());
        var board = s.GetProperty("board").EnumerateArray().Select(r => r.GetString()!).ToList();
        // The board comes as 22 rows of 11 characters from the top down, so index 21 is the bottom
        // row and the columns run from 0 to 10.
        Assert.Equal(22, board.Count);
        Assert.All(board, r => Assert.Matches("^[#.]{11}$", r));
        // the hard-dropped first piece lies at the bottom; nothing else is laid
        Assert.Equal(4, board.Sum(r => r.Count(c => c == '#')));
        Assert.Contains('#', board[21]);
        var piece = s.GetProperty("piece");
        Assert.Matches("^[ITOLJSZ]$", piece.GetProperty("kind").GetString());
        var cells = piece.GetProperty("cells").EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList();
        Assert.Equal(4, cells.Distinct().Count());
        Assert.All(cells, c => Assert.InRange(c.Item1, 0, 10));
    }

    private static readonly string[] Steering = ["Left", "Left", "A", "D", "Down"];

    /// <summary>
    /// Spaces the presses ten frames apart: from 170, the five Steering keys go down at 170, 180,
    /// 190, 200 and 210, each released before the next.
    /// </summary>
    private static IEnumerable<string> Presses(int from, IEnumerable<string> keys) => keys.Select((k, i) => Press(from + 10 * i, k));

    /// <summary>
    /// Joins the rows with slashes and adds the raw JSON of the piece, so equal texts mean equal
    /// settled blocks and an equal falling piece. A null piece adds the word null.
    /// </summary>
    private static string State(JsonElement s) => string.Join("/", s.GetProperty("board").EnumerateArray().Select(r => r.GetString())) + " " + s.GetProperty("piece").GetRawText();

    [Fact]
    public void Presses_while_paused_leave_the_board_and_the_piece_as_they_were()
    {
        string[] start = [Press(30, "Enter")];
        // The pause at 150 comes twenty frames before the first steering press, and all three runs
        // stop at frame 320, so their final states can be compared.
        var paused = Run(Script("paused", [.. start, Press(150, "P")]), 320, "paused");
        var pressed = Run(Script("pressed", [.. start, Press(150, "P"), .. Presses(170, Steering)]), 320, "pressed");
        // the same presses in play do move the piece: they would show if they got through
        var playing = Run(Script("playing", [.. start, .. Presses(170, Steering)]), 320, "playing");

        // Without a falling piece the comparison below could not show that steering left it alone.
        Assert.NotEqual(JsonValueKind.Null, paused.GetProperty("piece").ValueKind);
        Assert.Equal(State(paused), State(pressed));
        Assert.NotEqual(State(paused), State(playing));
    }

    [Fact]
    public void Presses_under_the_game_over_panel_leave_the_board_and_the_piece_as_they_were()
    {
        // hard drops end the game before frame 2400
        string[] play = [Press(30, "Enter"), .. Enumerable.Range(0, 60).Select(i => Press(100 + 40 * i, "Down"))];
        // The 60 drops run from frame 100 to 2460 (100 + 40 * 59). The steering presses start at
        // 2500, after the last drop, and both runs go on to 2700.
        var over = Run(Script("over", play), 2700, "over");
        var pressed = Run(Script("over-pressed", [.. play, .. Presses(2500, Steering)]), 2700, "over-pressed");

        Assert.Equal(1, over.GetProperty("gameOvers").GetInt32());
        Assert.Contains('#', string.Concat(over.GetProperty("board").EnumerateArray().Select(r => r.GetString())));
        Assert.Equal(State(over), State(pressed));
    }
}
