using Stakko.Engine.Diagnostics;
using Stakko.Tests.Window;

namespace Stakko.Tests.Hosting;

/// <summary>Numbers a player gives that cannot be used: a message that says what is wrong with them.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        var data = Path.Combine(_dir, option.TrimStart('-') + "-" + value.Length);
        using var game = GameProcess.Start(["--headless", "--data-dir", data, option, value]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
        Assert.NotEqual(0, game.ExitCode);
        Assert.Contains(message, game.StandardError);
        Assert.DoesNotContain("System.", game.StandardError);
        Assert.False(Directory.Exists(data), "the game started");
    }
}
