using Stakko.Tests.Window;

namespace Stakko.Tests.Hosting;

public sealed class NoDisplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-nodisplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(null, "no display (DISPLAY is not set)")]
    [InlineData(":9731", "the display \":9731\" cannot be opened")]
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsWithSix(string? display, string missing)
    {
        using var game = GameProcess.StartWith(["--frames", "10", "--data-dir", _dir], new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end");
        Assert.True(game.ExitCode == 6, "exit code " + game.ExitCode + "\n" + game.StandardError);
        var lines = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["error: The game cannot open its window: " + missing + ". Start it on a desktop, or run it without a window with --headless."], lines);
        Assert.Empty(game.StandardOutput);
    }
}
