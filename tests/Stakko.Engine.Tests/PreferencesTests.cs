using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Engine.Prefs;

namespace Stakko.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, Preferences.FileName);

    [Fact]
    public void ValuesRoundTripThroughTheFileAndDefaultsApplyToMissingKeys()
    {
        var p = new Preferences(_dir, NullLogger.Instance);
        Assert.Equal(5, p.GetInt("NONE", 5));
        p.SetInt("H_Score", 1234);
        p.SetFloat("VOLUME", 0.25f);
        p.SetString("TEXT", "速度 \"quoted\"\n");
        Assert.True(p.Save());

        var q = new Preferences(_dir, NullLogger.Instance);
        Assert.Equal(1234, q.GetInt("H_Score"));
        Assert.Equal(0.25f, q.GetFloat("VOLUME", 1f));
        Assert.Equal("速度 \"quoted\"\n", q.GetString("TEXT"));
        Assert.Equal(1f, q.GetFloat("OTHER", 1f));
        Assert.Contains("\"int\"", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void ASaveInterruptedBeforeTheRenameLeavesTheOldFileIntact()
    {
        var p = new Preferences(_dir, NullLogger.Instance);
        p.SetInt("H_Score", 10);
        p.Save();
        var before = File.ReadAllText(PrefsFile);
        p.SetInt("H_Score", 99);
        p.BeforeRename = () => throw new IOException("power cut");
        Assert.False(p.Save());
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Equal(10, new Preferences(_dir, NullLogger.Instance).GetInt("H_Score"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsFromDefaults(string content)
    {
        File.WriteAllText(PrefsFile, content);
        using var kit = new TestKit(_dir);
        var p = kit.Runtime.Prefs;
        Assert.Equal(7, p.GetInt("H_Score", 7));
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.Contains(kit.Logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Message.Contains("kept aside"));
        p.SetInt("H_Score", 3);
        Assert.True(p.Save());
    }

    [Fact]
    public void EntriesOfTheWrongTypeAreSkippedAndTheRestIsKept()
    {
        File.WriteAllText(PrefsFile, """{"int": {"A": 1, "B": "two", "C": 2.5}, "float": {"F": 0.5, "G": "x"}, "string": {"S": "ok", "T": 3}}""");
        var p = new Preferences(_dir, NullLogger.Instance);
        Assert.Equal(1, p.GetInt("A"));
        Assert.Equal(-1, p.GetInt("B", -1));
        Assert.Equal(-1, p.GetInt("C", -1));
        Assert.Equal(0.5f, p.GetFloat("F"));
        Assert.Equal("ok", p.GetString("S"));
        Assert.Equal("d", p.GetString("T", "d"));
    }

    [Fact]
    public void AnUnwritableFolderGivesOneWarningAndKeepsValuesInMemory()
    {
        var blocker = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        using var kit = new TestKit(Path.Combine(blocker, "data"));
        var p = kit.Runtime.Prefs;
        p.SetInt("H_Score", 5);
        Assert.False(p.Save());
        Assert.False(p.Save());
        Assert.Equal(5, p.GetInt("H_Score"));
        Assert.Single(kit.Logs.Lines, l => l.Message.Contains("could not be saved"));
    }
}
