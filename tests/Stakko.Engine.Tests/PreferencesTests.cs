/*
 * Checks the preference store, which keeps int, float and string values in memory and writes them
 * to one JSON file on Save. Most tests write with one Preferences and read with a fresh one, so
 * the values must have gone through the file. A file that can't be accepted as a whole is moved
 * aside and the store starts from defaults, whereas a single entry of the wrong type is skipped on
 * reading but stays in the file. Failed saves return false and leave the values in memory.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Engine.Prefs;

namespace Stakko.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// can't see another's files.
    /// </summary>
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

        // A second store on the same folder has nothing in memory, so what it returns was read
        // from disk.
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
        // The hook runs once the new content is in the ".tmp" file but before that takes the place
        // of the real one. Save must catch the exception, return false and remove the temporary
        // file.
        p.BeforeRename = () => throw new IOException("power cut");
        Assert.False(p.Save());
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Equal(10, new Preferences(_dir, NullLogger.Instance).GetInt("H_Score"));
    }

    /// <summary>
    /// Besides broken JSON, the cases cover a root or section that is no object, a section or key
    /// given twice, a key used under two types, numbers that are not finite, a trailing comma, a
    /// comment, deep nesting and a second root value. Duplicates reject the whole file because it
    /// would be unclear which value counts.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("{\"int\": {\"H_Score\": 1}, \"int\": {\"H_Score\": 900}}")]
    [InlineData("{\"int\": {\"H_Score\": 1, \"H_Score\": 900}}")]
    [InlineData("{\"int\": {\"H_Score\": 1}, \"float\": {\"H_Score\": 2.5}}")]
    [InlineData("{\"int\": [1, 2]}")]
    [InlineData("{\"string\": \"flat\"}")]
    [InlineData("{\"int\": {\"H_Score\": 1e400}}")]
    [InlineData("{\"float\": {\"VOLUME\": NaN}}")]
    [InlineData("{\"float\": {\"VOLUME\": Infinity}}")]
    [InlineData("{\"int\": {\"H_Score\": 1,}}")]
    [InlineData("{\"int\": {\"H_Score\": 1}} // note")]
    [InlineData("{\"int\": {\"A\": [[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]}}")]
    [InlineData("{\"int\": {\"H_Score\": 1}} {\"int\": {}}")]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsFromDefaults(string content)
    {
        File.WriteAllText(PrefsFile, content);
        // The kit is made after the file is written, because its store must find the bad content
        // when it loads.
        using var kit = new TestKit(_dir);
        var p = kit.Runtime.Prefs;
        Assert.Equal(7, p.GetInt("H_Score", 7));
        // The file is moved and not copied, so the name is free for the Save at the end.
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.Contains(kit.Logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Message.Contains("kept aside"));
        p.SetInt("H_Score", 3);
        Assert.True(p.Save());
    }

    [Fact]
    public void InvalidUtf8AndAFileOverTheLimitAreKeptAsideToo()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so the text
        // can't be decoded.
        File.WriteAllBytes(PrefsFile, [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
        Assert.Equal(7, new Preferences(_dir, NullLogger.Instance).GetInt("H_Score", 7));
        Assert.True(File.Exists(PrefsFile + ".corrupt"));

        // The string alone is as long as the limit, so the JSON around it takes the file over.
        File.WriteAllText(PrefsFile, "{\"string\": {\"S\": \"" + new string('x', (int)Preferences.MaxFileBytes) + "\"}}");
        Assert.Equal("", new Preferences(_dir, NullLogger.Instance).GetString("S"));
        // ".corrupt" is already taken by the first half of the test, so the second file gets a
        // numbered name and the first is not overwritten.
        Assert.True(File.Exists(PrefsFile + ".corrupt.1"));
    }

    [Fact]
    public void ANumberThatIsNotFiniteIsRefusedAndTheStoreRefusesToGrowPastItsLimit()
    {
        using var kit = new TestKit(_dir);
        var p = kit.Runtime.Prefs;
        p.SetFloat("VOLUME", 1f);
        p.SetFloat("VOLUME", float.PositiveInfinity);
        p.SetFloat("VOLUME", float.NaN);
        Assert.Equal(1f, p.GetFloat("VOLUME"));
        // Each 'x' is one byte in UTF-8, so this is exactly one byte too long.
        p.SetString("BIG", new string('x', Preferences.MaxStringBytes + 1));
        Assert.False(p.HasKey("BIG"));
        Assert.True(p.Save());
        Assert.Equal(1f, new Preferences(_dir, NullLogger.Instance).GetFloat("VOLUME"));
        // One warning each for infinity, NaN and the long string; the refused floats leave the
        // earlier 1 in place.
        Assert.Equal(3, kit.Logs.Lines.Count(l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning));

        // many texts under the single limit still stop at the file's limit, and the old file stays
        for (var i = 0; i < 3; i++) p.SetString("PART" + i, new string('y', Preferences.MaxStringBytes - 10));
        Assert.False(p.Save());
        Assert.Contains(kit.Logs.Lines, l => l.Message.Contains("over the limit", StringComparison.Ordinal));
        Assert.False(new Preferences(_dir, NullLogger.Instance).HasKey("PART0"));
    }

    [Fact]
    public void EntriesOfTheWrongTypeStayInTheFileUntilTheKeyIsWrittenAgain()
    {
        // D is above the int maximum of 2147483647 and H is far above what a float can hold, about
        // 3.4e38. Both are valid JSON, so they count as entries of the wrong type and not as a
        // corrupt file.
        File.WriteAllText(PrefsFile, """{"int": {"A": 1, "B": "two", "C": 2.5, "D": 99999999999}, "float": {"F": 0.5, "G": "x", "H": 1e300}, "string": {"S": "ok", "T": {"deep": [1]}}, "extra": {"kept": true}}""");
        var p = new Preferences(_dir, NullLogger.Instance);
        Assert.Equal((-1, -1, -1f), (p.GetInt("B", -1), p.GetInt("D", -1), p.GetFloat("H", -1f)));
        p.SetInt("A", 2);
        // C held 2.5, which is no int. Writing the key replaces that entry, while B, D, G, H, T
        // and the unknown "extra" section must come through the save unchanged.
        p.SetInt("C", 3);
        Assert.True(p.Save());

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile));
        var root = doc.RootElement;
        Assert.Equal("two", root.GetProperty("int").GetProperty("B").GetString());
        Assert.Equal(3, root.GetProperty("int").GetProperty("C").GetInt32());
        Assert.Equal(99999999999, root.GetProperty("int").GetProperty("D").GetInt64());
        Assert.Equal(1e300, root.GetProperty("float").GetProperty("H").GetDouble());
        Assert.Equal("x", root.GetProperty("float").GetProperty("G").GetString());
        Assert.Equal(1, root.GetProperty("string").GetProperty("T").GetProperty("deep")[0].GetInt32());
        Assert.True(root.GetProperty("extra").GetProperty("kept").GetBoolean());
        Assert.False(File.Exists(PrefsFile + ".corrupt"));
    }

    [Fact]
    public void EntriesOfTheWrongTypeAreSkippedAndTheRestIsKept()
    {
        File.WriteAllText(PrefsFile, """{"int": {"A": 1, "B": "two", "C": 2.5}, "float": {"F": 0.5, "G": "x"}, "string": {"S": "ok", "T": 3}}""");
        var p = new Preferences(_dir, NullLogger.Instance);
        Assert.Equal(1, p.GetInt("A"));
        Assert.Equal(-1, p.GetInt("B", -1));
        // 2.5 is not cut down to 2, and likewise the number under T is not turned into text: the
        // caller's default is returned.
        Assert.Equal(-1, p.GetInt("C", -1));
        Assert.Equal(0.5f, p.GetFloat("F"));
        Assert.Equal("ok", p.GetString("S"));
        Assert.Equal("d", p.GetString("T", "d"));
    }

    [Fact]
    public void AnUnwritableFolderGivesOneWarningAndKeepsValuesInMemory()
    {
        // A plain file stands where the parent folder should be, so the data folder can't be
        // created, whatever rights the test runs with.
        var blocker = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        using var kit = new TestKit(Path.Combine(blocker, "data"));
        var p = kit.Runtime.Prefs;
        p.SetInt("H_Score", 5);
        Assert.False(p.Save());
        // The second failure returns false as well but must not log again, which the single
        // matching line below confirms.
        Assert.False(p.Save());
        Assert.Equal(5, p.GetInt("H_Score"));
        Assert.Single(kit.Logs.Lines, l => l.Message.Contains("could not be saved"));
    }
}
