/*
 * Runs the game on damaged or unusable preference storage and checks that it still reaches the
 * menu. Each test makes a fresh temporary folder, puts the fault in place before the game is
 * created, steps some frames, then looks at the managers, the log and the disk. The folder is
 * deleted in a finally block, after the assertions. The first two tests use the harness; the last
 * one builds a runtime and a headless host by hand.
 */
using Microsoft.Extensions.Logging;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;
using Stakko.Engine.Prefs;
using Stakko.Hosting;
using Stakko.Scene;
using Stakko.Services;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Data;

public sealed class BadDataTests
{
    private static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-bad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void WrongTypesInThePreferencesLoseNothingElseAndTheGameStarts()
    {
        var dir = NewDir();
        try
        {
            // Good and bad entries share each section, so a reader that dropped a whole section
            // over one bad entry would lose 1500, 0.3 or "kept".
            File.WriteAllText(Path.Combine(dir, Preferences.FileName), """
                {"int": {"H_Score": 1500, "FIRST_TIME_PLAY": "yes", "NUMBER_BOMB": [2]},
                 "float": {"SPEED_UP": 0.3, "VOLUME": "loud"},
                 "string": {"APP_PROMOTION_DATA": 7, "OTHER": "kept"}}
                """);
            using var game = new GameHarness(dataDirectory: dir);
            game.Step(2);

            Assert.IsType<MenuState>(Managers.Game.State);
            Assert.Contains(game.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("wrong type", StringComparison.Ordinal));
            Assert.Equal("Your Hi-Score is 1500. Play and break it", MessageManager.For(Managers.Runtime)[5]);
            Assert.Equal(0.3f, DataManager.SpeedUp);
            // The text "yes" cannot be read as an integer, so the flag falls back to its default
            // and the game counts as never played.
            Assert.True(DataManager.IsFirstTimePlay);
            Assert.Equal(0, DataManager.NumberBomb);
            Assert.Equal(1f, DataManager.GetFloat("VOLUME", 1f));

            // Saving and reopening through a second instance shows that the surviving values reach
            // the file and are not just held in memory.
            Assert.True(DataManager.Store.Save());
            var again = new Preferences(dir, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            Assert.Equal(1500, again.GetInt("H_Score", 0));
            Assert.Equal(0.3f, again.GetFloat("SPEED_UP", 0f));
            Assert.Equal("kept", again.GetString("OTHER", ""));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AGarbledPreferencesFileIsKeptAsideAndTheGameStartsFromDefaults()
    {
        var dir = NewDir();
        try
        {
            // The text breaks off inside an object, so nothing can be parsed out of it: the high
            // score below is expected to read 0, not 15.
            const string garbage = "{\"int\": {\"H_Score\": 15";
            File.WriteAllText(Path.Combine(dir, Preferences.FileName), garbage);
            using var game = new GameHarness(dataDirectory: dir);
            game.Step(2);

            Assert.IsType<MenuState>(Managers.Game.State);
            Assert.Equal(garbage, File.ReadAllText(Path.Combine(dir, Preferences.FileName + ".corrupt")));
            Assert.Equal(0, DataManager.GetInt("H_Score", 0));
            Assert.Contains(game.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(".corrupt", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AnUnwritableDataDirectoryGivesOneClearLineAndTheGameRuns()
    {
        var parent = NewDir();
        try
        {
            // a folder below a plain file can never be created, whoever runs the test
            var blocker = Path.Combine(parent, "not-a-folder");
            File.WriteAllText(blocker, "");
            var dataDir = Path.Combine(blocker, "stakko");
            var logs = new MemoryLoggerProvider();
            using var factory = LoggerFactory.Create(b => b.AddProvider(logs).SetMinimumLevel(LogLevel.Trace));
            var options = new AppOptions { DataDirectory = dataDir, Seed = 1, Headless = true };
            var config = GameConfig.FromPairs([new("RemoteConfig:Url", "")]);
            var runtime = GameApp.CreateRuntime(options, config, factory, audio: null, rethrow: true);
            // The static managers must point at this runtime before the scene loads and before
            // DataManager is used below.
            Managers.Use(runtime);
            using var host = new HeadlessHost(runtime);
            runtime.Scenes.LoadSceneNow(StakkoScene.Name);

            host.Step(30);
            // A change between the two runs of frames gives the game something new to save after
            // the first failure. The message must still appear exactly once, and the 40 must stay
            // readable from memory.
            DataManager.SetInt("H_Score", 40);
            host.Step(30);

            Assert.IsType<MenuState>(Managers.Game.State);
            Assert.Equal(1, logs.Lines.Count(l => l.Message.StartsWith("The data directory " + dataDir + " cannot be written", StringComparison.Ordinal)));
            Assert.DoesNotContain(logs.Lines, l => l.Level >= LogLevel.Error);
            Assert.Equal(40, DataManager.GetInt("H_Score", 0));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }
}
