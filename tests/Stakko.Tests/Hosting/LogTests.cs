using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Stakko.Hosting;
using Stakko.Hosting.Logs;

namespace Stakko.Tests.Hosting;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The size tag vanishes in both forms, while a lone angle bracket or an unknown tag stays as
    /// text. An unclosed colour is still reset at the end, so it cannot run on into later output.
    /// For #FF8000 the pairs FF, 80 and 00 become 255, 128 and 0.
    /// </summary>
    [Theory]
    [InlineData("<color=green>Fetch Completed</color>", "Fetch Completed", "\u001b[32mFetch Completed\u001b[39m")]
    [InlineData("<b>bold</b> <i>it</i>", "bold it", "\u001b[1mbold\u001b[22m \u001b[3mit\u001b[23m")]
    [InlineData("<color=#FF8000>hex</color>", "hex", "\u001b[38;2;255;128;0mhex\u001b[39m")]
    [InlineData("<size=20>big</size> a < b > c", "big a < b > c", "big a < b > c")]
    [InlineData("<color=red>never closed", "never closed", "\u001b[31mnever closed\u001b[39m")]
    [InlineData("<colour=red>not a tag</colour>", "<colour=red>not a tag</colour>", "<colour=red>not a tag</colour>")]
    public void RichTextTagsBecomeColourOnATerminalAndGoElsewhere(string text, string plain, string ansi)
    {
        Assert.Equal(plain, RichText.Strip(text));
        Assert.Equal(ansi, RichText.ToAnsi(text));
    }

    /// <summary>
    /// Builds the level section in memory and insists that reading it reports no problems, so a
    /// mistyped level fails here rather than as odd filtering later.
    /// </summary>
    private static LogLevels Levels(params (string Key, string Value)[] levels)
    {
        var section = new ConfigurationBuilder()
            .AddInMemoryCollection(levels.Select(l => new KeyValuePair<string, string?>(LogSetup.LevelSection + ":" + l.Key, l.Value)))
            .Build().GetSection(LogSetup.LevelSection);
        var problems = new List<string>();
        var result = LogLevels.From(section, problems);
        Assert.Empty(problems);
        return result;
    }

    [Fact]
    public void TheDefaultLevelAndPerCategoryLevelsDecideWhatIsWritten()
    {
        var levels = Levels(("Default", "Warning"), ("Stakko.Web", "Debug"), ("Stakko.Web.Images", "None"));
        using var factory = new PlainLoggerFactory(levels.Filter(new PlainConsoleLoggerProvider(colour: false)));
        // The most specific category wins: Stakko.Web.Images is off even for Critical, although
        // Stakko.Web allows Debug. A name matches only at a dot, so Stakko.Webby does not fall
        // under Stakko.Web and takes the default, Warning, as Stakko.RemoteConfig does.
        Assert.False(factory.CreateLogger("Stakko").IsEnabled(LogLevel.Information));
        Assert.True(factory.CreateLogger("Stakko").IsEnabled(LogLevel.Warning));
        Assert.True(factory.CreateLogger("Stakko.Web").IsEnabled(LogLevel.Debug));
        Assert.False(factory.CreateLogger("Stakko.Web.Images").IsEnabled(LogLevel.Critical));
        Assert.False(factory.CreateLogger("Stakko.Webby").IsEnabled(LogLevel.Information));
        Assert.False(factory.CreateLogger("Stakko.RemoteConfig").IsEnabled(LogLevel.Information));
    }

    /// <summary>
    /// Case and surrounding blanks do not matter, and "info" is taken as a short form. Numbers must
    /// be refused explicitly, since Enum.TryParse would accept "3" and even the undefined "99".
    /// </summary>
    [Theory]
    [InlineData("warning", true)]
    [InlineData(" Debug ", true)]
    [InlineData("info", true)]
    [InlineData("none", true)]
    [InlineData("loud", false)]
    [InlineData("3", false)]
    [InlineData("99", false)]
    [InlineData("-1", false)]
    [InlineData("", false)]
    public void OnlyLevelNamesAreTaken(string text, bool taken)
        => Assert.Equal(taken, LogSetup.TryParseLevel(text, out _));

    [Fact]
    public void TheLogFileHoldsPlainLinesAndIsRotatedKeepingOneOldFile()
    {
        using (var file = new FileLoggerProvider(_dir, 16 * 1024))
        {
            var log = file.CreateLogger("Stakko");
            log.LogInformation("<color=green>Gameplay State</color> OnActive");
            // Each line holds 100 padding characters and more, so 400 lines exceed 40,000 bytes
            // against a limit of 16,384, which forces at least two rotations.
            for (var i = 0; i < 400; i++) log.LogWarning("line {Number} {Pad}", i, new string('x', 100));
        }
        var current = Path.Combine(_dir, FileLoggerProvider.FileName);
        var old = current + ".1";
        Assert.InRange(new FileInfo(current).Length, 1, 16 * 1024);
        // The lower bound shows that the file was well filled before it was put aside.
        Assert.InRange(new FileInfo(old).Length, 8 * 1024, 16 * 1024);
        Assert.EndsWith("warn Stakko: line 399 " + new string('x', 100), File.ReadLines(current).Last());
        // Only the current file and its .1 remain, so the second rotation replaced the older copy
        // instead of numbering it on.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);

        // the first lines went with the second rotation; a fresh file shows the tag-free form
        File.Delete(current);
        using (var file = new FileLoggerProvider(_dir, 16 * 1024))
            file.CreateLogger("Stakko").LogInformation("<color=green>Gameplay State</color> OnActive");
        Assert.EndsWith(" info Stakko: Gameplay State OnActive", File.ReadAllText(current).TrimEnd());
    }

    [Fact]
    public void ALinkInPlaceOfTheLogFileIsNotWrittenThrough()
    {
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "keep");
        // The link carries the log file's own name, so the provider meets it on its normal path.
        // Neither opening nor logging may throw here, and the target must keep its text.
        File.CreateSymbolicLink(Path.Combine(_dir, FileLoggerProvider.FileName), outside);
        using (var file = new FileLoggerProvider(_dir, 16 * 1024))
            file.CreateLogger("Stakko").LogError("boom");
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    // a key of a served document that sets the terminal's title, clears it and forges a red error line
    private const string Hostile = "SpeedUp\u001b]0;owned\u0007\u001b[2J\r\n\u001b[31merror: disk on fire\u001b[0m";

    [Theory]
    [InlineData(Hostile, "SpeedUp\\u001b]0;owned\\u0007\\u001b[2J | \\u001b[31merror: disk on fire\\u001b[0m")]
    [InlineData("a\u0000b\u007fc\u0085d\u2028e\u202ef", "a\\u0000b\\u007fc\\u0085d\\u2028e\\u202ef")]
    [InlineData("tab\tand 花园 stay", "tab\tand 花园 stay")]
    public void ControlCharactersFromOutsideAreShownEscapedOnOneLine(string text, string shown)
        => Assert.Equal(shown, RichText.EscapeControls(text));

    [Fact]
    public void TheConsoleAndTheLogFileWriteOutsideTextEscapedAndKeepTheGamesOwnColour()
    {
        var console = new StringWriter();
        var before = Console.Error;
        Console.SetError(console);
        try
        {
            using var factory = new PlainLoggerFactory(new PlainConsoleLoggerProvider(colour: true));
            factory.CreateLogger("Stakko").LogWarning("<color=green>key</color> " + Hostile);
        }
        finally
        {
            Console.SetError(before);
        }
        var line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // the only raw ESC left are the game's own: the warning prefix's colour and the tag's
        var own = line.Replace("\u001b[33m", "", StringComparison.Ordinal).Replace("\u001b[32m", "", StringComparison.Ordinal).Replace("\u001b[39m", "", StringComparison.Ordinal);
        Assert.DoesNotContain("\u001b", own, StringComparison.Ordinal);
        Assert.DoesNotContain("\u0007", line, StringComparison.Ordinal);
        Assert.DoesNotContain("\u001b]", line, StringComparison.Ordinal);
        Assert.Contains("\u001b[32mkey\u001b[39m", line, StringComparison.Ordinal);
        Assert.Contains("\\u001b[31merror: disk on fire", line, StringComparison.Ordinal);

        using (var file = new FileLoggerProvider(_dir, 16 * 1024))
            file.CreateLogger("Stakko").LogWarning(Hostile);
        var written = File.ReadAllText(Path.Combine(_dir, FileLoggerProvider.FileName));
        Assert.Single(written.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("\u001b", written, StringComparison.Ordinal);
        Assert.Contains("\\u001b[2J | \\u001b[31merror", written, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Remote config fetch failed: HTTP 500 (https://studio:s3cret@config.example.com/x.json)", "Remote config fetch failed: HTTP 500 (https://***@config.example.com/x.json)")]
    [InlineData("from http://user@host:8080/a and ftp://a:b@c/d", "from http://***@host:8080/a and ftp://***@c/d")]
    [InlineData("mail me at someone@example.com via https://example.com/x?to=a@b", "mail me at someone@example.com via https://example.com/x?to=a@b")]
    public void CredentialsInAUrlAreHidden(string text, string shown) => Assert.Equal(shown, RichText.HideCredentials(text));

    [Fact]
    public void TheLogFileNeverHoldsAUrlsPassword()
    {
        using (var file = new FileLoggerProvider(_dir, 16 * 1024))
            file.CreateLogger("Stakko.RemoteConfig").LogWarning("Remote config fetch failed: {Error} ({Url})", "timed out", "https://studio:s3cret@config.example.com/x.json");
        var written = File.ReadAllText(Path.Combine(_dir, FileLoggerProvider.FileName));
        Assert.DoesNotContain("s3cret", written, StringComparison.Ordinal);
        Assert.Contains("https://***@config.example.com/x.json", written, StringComparison.Ordinal);
    }
}
