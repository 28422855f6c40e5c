/*
 * Follows two routes by which a bad number can arrive. Command-line options go through the real
 * program in its own process, where a bad value must end the run before a data folder appears.
 * Window sizes go straight to Program.ParseSize with an in-memory logger, where a bad value costs
 * a warning and gives 540x960.
 */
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

    /// <summary>
    /// Either case of the letter x separates the sides. One side out of range discards both:
    /// 540x20000 gives 540x960, not a clamped height.
    /// </summary>
    [Theory]
    [InlineData("800x600", 800, 600, null)]
    [InlineData("720X1280", 720, 1280, null)]
    [InlineData("50x50", 540, 960, "Window:Size '50x50' has a side outside 100 to 10000 pixels; using 540x960.")]
    [InlineData("540x20000", 540, 960, "Window:Size '540x20000' has a side outside 100 to 10000 pixels; using 540x960.")]
    [InlineData("big", 540, 960, "Window:Size 'big' is not WIDTHxHEIGHT; using 540x960.")]
    [InlineData("540x", 540, 960, "Window:Size '540x' is not WIDTHxHEIGHT; using 540x960.")]
    public void A_window_size_out_of_range_is_told_from_one_that_is_not_a_size(string text, int width, int height, string? warning)
    {
        var logs = new MemoryLoggerProvider();
        Assert.Equal((width, height), Program.ParseSize(text, logs.CreateLogger("Stakko")));
        Assert.Equal(warning == null ? [] : [warning], logs.Messages.ToArray());
    }
}
