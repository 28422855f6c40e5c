/*
 * Starts the program headless under different locale variables and checks which language its log
 * names and which variable it came from. Each case has its own data folder, so preferences written
 * by one run cannot decide the next.
 */
using Stakko.Tests.Window;

namespace Stakko.Tests.Screens;

public sealed class DesktopLanguageRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-locale-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor does not make the folder, so it can be missing if a run failed early.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("en_US.UTF-8", null, "en")]
    [InlineData("zh_CN.UTF-8", null, "zh")]
    [InlineData("zh_CN.UTF-8", "en_GB.UTF-8", "en")]
    public void A_start_with_the_shipped_settings_speaks_the_language_of_the_locale(string lang, string? all, string code)
    {
        var data = Path.Combine(_dir, code + (all ?? ""));
        using var game = GameProcess.StartWith(["--headless", "--frames", "30", "--data-dir", data],
            new Dictionary<string, string?> { ["STAKKO_UI__Language"] = null, ["LANG"] = lang, ["LC_ALL"] = all, ["LC_MESSAGES"] = null });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
        // LC_ALL wins when it is set: the third case has zh_CN in LANG but must log en with
        // LC_ALL=en_GB.UTF-8.
        var from = all != null ? "LC_ALL=" + all : "LANG=" + lang;
        Assert.Contains("Language " + code + " (" + from + ")", game.StandardError);
        // the choice is the desktop's, not the player's: nothing is kept for the next start
        Assert.DoesNotContain("UI_LANGUAGE", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
