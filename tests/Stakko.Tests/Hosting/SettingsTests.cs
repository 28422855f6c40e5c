using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Stakko.Data;
using Stakko.Hosting;
using Stakko.Services;
using Stakko.Tests.Window;

namespace Stakko.Tests.Hosting;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The limit 1024 is itself allowed, and an empty value gives the default without a warning.
    /// 99999999999 does not fit an int, and 1e3 is refused for its notation.
    /// </summary>
    [Theory]
    [InlineData("5000", 5000, false)]
    [InlineData(" 1024 ", 1024, false)]
    [InlineData("", 4096, false)]
    [InlineData("-1", 4096, true)]
    [InlineData("99999999999", 4096, true)]
    [InlineData("1e3", 4096, true)]
    [InlineData("lots", 4096, true)]
    public void AWholeNumberOutOfRangeGetsOneWarningAndTheDefault(string raw, int expected, bool warned)
    {
        var config = GameConfig.FromPairs([new("Web:MaxBytes", raw)]);
        var warnings = new List<string>();
        config.Warn = warnings.Add;
        Assert.Equal(expected, config.GetInt("Web:MaxBytes", 4096, 1024, 1 << 20));
        // The second read must give the same value without a second warning.
        Assert.Equal(expected, config.GetInt("Web:MaxBytes", 4096, 1024, 1 << 20));
        Assert.Equal(warned ? 1 : 0, warnings.Count);
    }

    [Theory]
    [InlineData("2.5", 2.5)]
    [InlineData("NaN", 10.0)]
    [InlineData("Infinity", 10.0)]
    [InlineData("1e400", 10.0)]
    [InlineData("0", 10.0)]
    [InlineData("100000", 10.0)]
    public void ANumberOfSecondsMustBeFiniteAndInRange(string raw, double expected)
    {
        var config = GameConfig.FromPairs([new("RemoteConfig:TimeoutSeconds", raw)]);
        Assert.Equal(expected, GameSettings.RemoteConfigTimeout.Read(config));
    }

    [Theory]
    [InlineData("800x600", 800, 600, null)]
    [InlineData("720X1280", 720, 1280, null)]
    [InlineData("50x50", 540, 960, "Setting Window:Size '50x50' has a side outside 100 to 10000 pixels; using 540x960.")]
    [InlineData("540x20000", 540, 960, "Setting Window:Size '540x20000' has a side outside 100 to 10000 pixels; using 540x960.")]
    [InlineData("big", 540, 960, "Setting Window:Size 'big' is not WIDTHxHEIGHT; using 540x960.")]
    [InlineData("540x", 540, 960, "Setting Window:Size '540x' is not WIDTHxHEIGHT; using 540x960.")]
    public void A_window_size_out_of_range_is_told_from_one_that_is_not_a_size(string text, int width, int height, string? warning)
    {
        var config = GameConfig.FromPairs([new("Window:Size", text)]);
        var warnings = new List<string>();
        config.Warn = warnings.Add;
        Assert.Equal((width, height), new GameSettings(config).Get(GameSettings.WindowSize));
        Assert.Equal(warning == null ? [] : [warning], warnings.ToArray());
    }

    [Theory]
    [InlineData("Input:Type", "touch", "Touch", null)]
    [InlineData("Input:Type", "1", "Mouse", null)]
    [InlineData("Input:Type", "Joystick", "Keyboard", "Setting Input:Type 'Joystick' is not Keyboard, Mouse or Touch; using Keyboard.")]
    [InlineData("Notifications:DesktopTimers", "TRUE", "on", null)]
    [InlineData("Notifications:DesktopTimers", "sometimes", "auto", "Setting Notifications:DesktopTimers 'sometimes' is not auto, on, off or none; using auto.")]
    public void AChoiceTakesItsWordsInAnyCaseAndTheirOtherSpellings(string key, string raw, string expected, string? warning)
    {
        var config = GameConfig.FromPairs([new(key, raw)]);
        var warnings = new List<string>();
        config.Warn = warnings.Add;
        var setting = (ChoiceSetting)GameSettings.All.Single(s => s.Key == key);
        var settings = new GameSettings(config);
        Assert.Equal(expected, settings.Get(setting));
        Assert.Equal(expected, setting.Read(config));
        Assert.Equal(warning == null ? [] : [warning], warnings.ToArray());
    }

    [Fact]
    public void TheReadmeTableListsEverySettingAsDeclared()
    {
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        var start = Array.IndexOf(readme, "| Setting | Range | Default | Meaning |");
        Assert.True(start >= 0, "the README has no settings table");
        var rows = readme.Skip(start + 2).TakeWhile(l => l.StartsWith('|')).ToArray();
        var expected = GameSettings.All.Select(s => "| `" + s.Key + "` | " + s.Range + " | " + s.DefaultText + " | " + s.Help + " |").ToArray();
        Assert.True(expected.SequenceEqual(rows), "The README's settings table should read:\n" + string.Join("\n", expected));
    }

    [Theory]
    [InlineData("README.md")]
    [InlineData("docs/remote-config.md")]
    public void TheRemoteParameterTablesListEveryParameterAsDeclared(string document)
    {
        var lines = File.ReadAllLines(Path.Combine(RepositoryRoot(), document));
        var start = Array.IndexOf(lines, "| Key | Type | Default | Stored into the preference | Meaning |");
        Assert.True(start >= 0, document + " has no table of the remote parameters");
        var rows = lines.Skip(start + 2).TakeWhile(l => l.StartsWith('|')).ToArray();
        var expected = RemoteParameters.All
            .Select(p => "| `" + p.Key + "` | " + p.Type + " | " + p.DefaultText + " | `" + p.PreferenceKey + "` | " + p.Help + " |")
            .Append("| `" + RemoteParameters.AppPromotionKey + "` | text | empty | `" + GameEnums.APP_PROMOTION + "` | " + RemoteParameters.AppPromotionHelp + " |")
            .ToArray();
        Assert.True(expected.SequenceEqual(rows), "The table of " + document + " should read:\n" + string.Join("\n", expected));
    }

    [Fact]
    public void TheShippedSettingsFileHoldsEachDeclaredDefault()
    {
        var shipped = new ConfigurationBuilder().AddJsonFile(Path.Combine(RepositoryRoot(), "src", "Stakko", GameApp.SettingsFile)).Build();
        var warnings = new List<string>();
        var config = new GameConfig(shipped) { Warn = warnings.Add };
        _ = new GameSettings(config);
        Assert.Empty(warnings);
        foreach (var (key, value) in shipped.AsEnumerable())
        {
            // the simulated ad network declares its own section
            if (value == null || key.StartsWith("AdNetwork:", StringComparison.Ordinal)) continue;
            var setting = GameSettings.All.SingleOrDefault(s => s.Key == key);
            Assert.True(setting != null, key + " is in the settings file but not declared");
            Assert.True(Equals(setting.ReadValue(GameConfig.FromPairs([])), setting.ReadValue(config)), key + " ships a value other than its declared default");
        }
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stakko.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void BadSettingsFilesAreNamedWithWhatIsWrong()
    {
        var notJson = Path.Combine(_dir, "bad.json");
        File.WriteAllText(notJson, "Window: big");
        var array = Path.Combine(_dir, "array.json");
        File.WriteAllText(array, "[1, 2]");
        var fifo = Path.Combine(_dir, "pipe.json");
        // Opening a named pipe for reading waits for a writer, so the loader has to check the kind
        // of file first or this test would hang.
        using (var mk = Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        var good = Path.Combine(_dir, "good.json");
        // The trailing comment is not strict JSON, yet the file must load.
        File.WriteAllText(good, """{"Window": {"Size": "600x900"}} // a comment""");

        (string File, string Says)[] cases =
        [
            (_dir, "is a folder"),
            (notJson, "is not JSON"),
            (array, "not an object of settings"),
            (fifo, "not a regular file"),
            (Path.Combine(_dir, "none.json"), "no such file"),
        ];
        foreach (var (file, says) in cases)
        {
            var e = Assert.Throws<InvalidDataException>(() => GameApp.LoadConfig(new AppOptions { ConfigFile = file }));
            Assert.Contains(says, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        Assert.Equal("600x900", GameApp.LoadConfig(new AppOptions { ConfigFile = good }).Get("Window:Size"));
    }

    // the player's file sits between the shipped defaults and the environment; without --data-dir
    // it is found under the config home, and the data goes to the data home as before
    [Theory]
    [InlineData("""{"Sprint": {"Rows": "4"}}""", null, null, 4, false)]
    [InlineData("""{"Sprint": {"Rows": "4"}}""", "6", null, 6, false)]
    [InlineData("""{"Sprint": {"Rows": "4"}}""", "6", "8", 8, false)]
    [InlineData("""{"Sprint": {"Rows": 4""", null, null, 30, true)]
    [InlineData("""["Sprint"]""", null, "5", 5, true)]
    public void ThePlayersSettingsFileIsReadAfterTheDefaultsAndBeforeTheEnvironment(string file, string? env, string? set, int rows, bool skipped)
    {
        var configHome = Path.Combine(_dir, "config");
        var dataHome = Path.Combine(_dir, "data");
        var settings = Path.Combine(configHome, "stakko", AppOptions.UserSettingsFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, file);
        string[] args = ["--headless", "--mode", "sprint", "--autoplay", "--seed", "1", "--summary", .. set == null ? Array.Empty<string>() : ["--set", "Sprint:Rows=" + set]];
        using var game = GameProcess.StartWith(args, new Dictionary<string, string?>
        {
            ["XDG_CONFIG_HOME"] = configHome,
            ["XDG_DATA_HOME"] = dataHome,
            ["STAKKO_Sprint__Rows"] = env,
        });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the sprint did not end");
        Assert.True(game.ExitCode == 0, game.StandardError);
        using var summary = JsonDocument.Parse(game.StandardOutput.Trim().Split('\n')[^1]);
        Assert.Equal(rows, summary.RootElement.GetProperty("sprintRows").GetInt32());
        Assert.True(File.Exists(Path.Combine(dataHome, "stakko", "prefs.json")), game.StandardError);
        var warned = game.StandardError.Split('\n').Where(l => l.Contains(settings, StringComparison.Ordinal)).ToList();
        Assert.Equal(skipped ? 1 : 0, warned.Count);
        if (skipped) Assert.Contains("is skipped", warned[0]);
        Assert.Equal(file, File.ReadAllText(settings));
    }

    [Fact]
    public void WithADataFolderGivenThePlayersSettingsComeFromThere()
    {
        File.WriteAllText(Path.Combine(_dir, AppOptions.UserSettingsFileName), """{"Window": {"Size": "720x1280"}}""");
        var options = new AppOptions { DataDirectory = _dir };
        Assert.Equal(Path.Combine(_dir, AppOptions.UserSettingsFileName), options.ResolveUserSettingsFile());
        Assert.Equal("720x1280", GameApp.LoadConfig(options).Get("Window:Size"));
    }
}
