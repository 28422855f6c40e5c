/*
 * Copies the built program without its native raylib files, starts the copy and checks for exit
 * code 5 and a single error line. Working on a copy leaves the program that other tests start
 * untouched.
 */
using Stakko.Tests.Window;

namespace Stakko.Tests.Hosting;

public sealed class MissingLibraryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-nolib-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void WithoutTheWindowLibraryTheGameSaysSoInOneLineAndExitsInsteadOfCrashing()
    {
        // a copy of the built program with its native window library taken out
        var source = Path.GetDirectoryName(GameProcess.ProgramPath)!;
        var copy = Path.Combine(_dir, "program");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // Both conditions count: a managed raylib assembly outside a native path has to stay,
            // or the program would fail for another reason than the one tested.
            if (Path.GetFileName(file).Contains("raylib", StringComparison.OrdinalIgnoreCase) && file.Contains("native", StringComparison.Ordinal)) continue;
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // No --headless here, since the run has to try to open a window; --frames 10 limits it
        // should the window open after all.
        using var game = GameProcess.StartProgram(Path.Combine(copy, "Stakko.dll"), ["--frames", "10", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end");
        Assert.Equal(5, game.ExitCode);
        var lines = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("error: The game cannot open its window: libraylib.so is missing", lines[0]);
        Assert.DoesNotContain("No sound device", game.StandardError);
    }
}
