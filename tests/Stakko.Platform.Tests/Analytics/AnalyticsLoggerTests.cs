/*
 * Checks the analytics logger against real files in a temporary folder that is deleted after each
 * test. Events go in as a name with optional parameters and are read back from disk as one JSON
 * object per line. Failures must show up as warnings in the list logger and never as exceptions,
 * and the file's size and number of old copies must stay bounded.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Stakko.Platform.Analytics;
using Stakko.Platform.Tests.Support;

namespace Stakko.Platform.Tests.Analytics;

public sealed class AnalyticsLoggerTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ListLogger _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void EventsAreAppendedAsJsonLines()
    {
        // The clock runs at UTC+2, so 14:30:05.250 local has to be written as 12:30:05.250Z. The
        // second event, one second later, gives 12:30:06.250Z.
        var time = new ManualTime(new DateTimeOffset(2025, 6, 1, 14, 30, 5, 250, TimeSpan.FromHours(2)));
        // The folder does not exist yet, so the logger has to create it before its first write.
        string folder = Path.Combine(_dir.Path, "not-yet-there");
        var analytics = new AnalyticsLogger(_log, folder, time);

        analytics.LogEvent("SHOW_Sky_Racer_Pro");
        time.Now += TimeSpan.FromSeconds(1);
        analytics.LogEvent("Rate_5", new Dictionary<string, object?> { ["stars"] = 5, ["via"] = "panel \"rate\"\n", ["ok"] = true, ["share"] = 0.5 });

        string[] lines = File.ReadAllLines(Path.Combine(folder, AnalyticsLogger.FileName));
        Assert.Equal(2, lines.Length);
        using (JsonDocument first = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("2025-06-01T12:30:05.250Z", first.RootElement.GetProperty("time").GetString());
            Assert.Equal("SHOW_Sky_Racer_Pro", first.RootElement.GetProperty("name").GetString());
            // An event without parameters leaves the property out altogether instead of writing
            // null or an empty object.
            Assert.False(first.RootElement.TryGetProperty("parameters", out _));
        }
        using JsonDocument second = JsonDocument.Parse(lines[1]);
        Assert.Equal("2025-06-01T12:30:06.250Z", second.RootElement.GetProperty("time").GetString());
        JsonElement parameters = second.RootElement.GetProperty("parameters");
        Assert.Equal(5, parameters.GetProperty("stars").GetInt32());
        Assert.Equal("panel \"rate\"\n", parameters.GetProperty("via").GetString());
        Assert.True(parameters.GetProperty("ok").GetBoolean());
        Assert.Equal(0.5, parameters.GetProperty("share").GetDouble());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void UnwritableDirectoryWarnsOnceAndNeverThrows()
    {
        // a regular file where the directory should be: unwritable even for root
        string blocked = _dir.File("blocked");
        File.WriteAllText(blocked, "");
        var analytics = new AnalyticsLogger(_log, blocked);

        analytics.LogEvent("CLICK_PAUSE");
        analytics.LogEvent("CLICK_PAUSE");
        analytics.LogEvent("Rate_3");

        Assert.Single(_log.Messages(LogLevel.Warning));
        // The blocking file must come through untouched, neither replaced by a folder nor written
        // to.
        Assert.Equal("", File.ReadAllText(blocked));
    }

    [Fact]
    public void TheEventFileIsRotatedAtItsLimitKeepingOneOldFile()
    {
        var analytics = new AnalyticsLogger(_log, _dir.Path);
        var parameters = new Dictionary<string, object?> { ["pad"] = new string('x', 1000) };
        // Each line holds over 1000 bytes, so 2500 events write more than 2.5 million bytes in
        // total, enough to force a rotation.
        for (var i = 0; i < 2500; i++) analytics.LogEvent("E" + i, parameters);

        var current = new FileInfo(_dir.File(AnalyticsLogger.FileName));
        var old = new FileInfo(_dir.File(AnalyticsLogger.FileName + ".1"));
        Assert.InRange(current.Length, 1, AnalyticsLogger.MaxFileBytes);
        // The lower bound shows that the old file was moved away when well filled, not after a few
        // lines.
        Assert.InRange(old.Length, AnalyticsLogger.MaxFileBytes / 2, AnalyticsLogger.MaxFileBytes);
        // Just the current file and the ".1" file may exist, so a further rotation has to
        // overwrite the old copy and not add a ".2".
        Assert.Equal(2, Directory.GetFiles(_dir.Path).Length);
        Assert.EndsWith("\"name\":\"E2499\",\"parameters\":{\"pad\":\"" + new string('x', 1000) + "\"}}", File.ReadLines(current.FullName).Last());
    }

    [Fact]
    public void ALinkInPlaceOfTheEventFileIsNotWrittenThrough()
    {
        string outside = _dir.File("outside.txt");
        File.WriteAllText(outside, "keep");
        File.CreateSymbolicLink(_dir.File(AnalyticsLogger.FileName), outside);
        // The link sits exactly where the event file belongs. Following it would append the event
        // to the outside file, so the logger has to give up the write and warn.
        new AnalyticsLogger(_log, _dir.Path).LogEvent("CLICK_PAUSE");
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("symbolic link", StringComparison.Ordinal));
    }
}
