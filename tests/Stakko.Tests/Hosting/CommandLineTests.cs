using Stakko.Engine.Diagnostics;
using Stakko.Tests.Window;

namespace Stakko.Tests.Hosting;

/// <summary>Numbers a player gives that cannot be used: a message that says what is wrong with them.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Refused runs and the window size cases leave no folder behind, and Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("--frames", "abc", "--frames takes a whole number of frames, 1 or more; \"abc\" is not one.")]
    [InlineData("--frames", "1.5", "--frames takes a whole number of frames, 1 or more; \"1.5\" is not one.")]
    [InlineData("--frames", "99999999999999999999", "--frames takes a whole number of frames, 1 or more; \"99999999999999999999\" is not one.")]
    [InlineData("--seed", "x7", "--seed takes a whole number from -2147483648 to 2147483647; \"x7\" is not one.")]
    [InlineData("--seed", "99999999999999999999", "--seed takes a whole number from -2147483648 to 2147483647; \"99999999999999999999\" is not one.")]
    public void A_number_that_cannot_be_read_is_named_plainly_and_nothing_runs(string option, string value, string message)
    {
        // The name comes from the option and the length of the value, such as seed-2 for "x7". The
        // folder is not created here, so finding it afterwards means the program went far enough
        // to make it.
        var data = Path.Combine(_dir, option.TrimStart('-') + "-" + value.Length);
        using var game = GameProcess.Start(["--headless", "--data-dir", data, option, value]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
        Assert.NotEqual(0, game.ExitCode);
        Assert.Contains(message, game.StandardError);
        // A "System." in the text would point to an exception type or stack trace reaching the
        // player.
        Assert.DoesNotContain("System.", game.StandardError);
        Assert.False(Directory.Exists(data), "the game started");
    }

    // (option, what is at the path, what the one line says)
    public static TheoryData<string, string, string> RefusedFiles => new()
    {
        { "--record", "link", "is a symbolic link" },
        { "--record", "fifo", "is a pipe, a socket, a device or a folder" },
        { "--record", "/dev/null", "is a pipe, a socket, a device or a folder" },
        { "--record", "data/prefs.json", "is inside the data folder" },
        { "--record", "data-link/new.jsonl", "is inside the data folder" },
        { "--screenshot", "fifo", "is a pipe, a socket, a device or a folder" },
        { "--screenshot", "data/shot.png", "is inside the data folder" },
        { "--input", "fifo", "is a pipe, a socket, a device or a folder" },
        { "--input", "link", "is a symbolic link" },
        { "--input", "big.jsonl", "over the limit of 67108864" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_named_on_the_command_line_that_is_no_plain_file_of_its_own_is_refused_in_one_line(string option, string name, string message)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        var prefs = Path.Combine(_dir, "data", "prefs.json");
        File.WriteAllText(prefs, "{\"int\": {\"H_Score\": 900}}");
        File.WriteAllText(Path.Combine(_dir, "target"), "kept");
        File.CreateSymbolicLink(Path.Combine(_dir, "link"), Path.Combine(_dir, "target"));
        File.CreateSymbolicLink(Path.Combine(_dir, "data-link"), Path.Combine(_dir, "data"));
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_dir, "fifo")))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        using (var big = File.Create(Path.Combine(_dir, "big.jsonl"))) big.SetLength(1L << 30);
        var path = name.StartsWith('/') ? name : Path.Combine(_dir, name);

        using var game = GameProcess.Start(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), option, path]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
        Assert.Equal(2, game.ExitCode);
        var line = Assert.Single(game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains(option, line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Equal("{\"int\": {\"H_Score\": 900}}", File.ReadAllText(prefs));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_dir, "target")));
    }
}
