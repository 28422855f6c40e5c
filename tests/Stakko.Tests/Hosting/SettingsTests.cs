/*
 * Checks how setting values and settings files are validated. A number that cannot be used gives
 * way to a default, whereas GameApp.LoadConfig refuses an unusable file with an
 * InvalidDataException that explains itself in one line. Values are supplied as pairs in memory,
 * files are written to a temporary folder.
 */
using System.Diagnostics;
using Stakko.Hosting;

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

    /// <summary>
    /// 1e400 is too large for a double, while 0 and 100000 are finite but out of range; all end at
    /// 10.
    /// </summary>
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
        Assert.Equal(expected, PlatformSetup.RemoteConfigTimeout(config));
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
}
