using Microsoft.Extensions.Configuration;
using Stakko.Engine.Storage;
using Stakko.Hosting;

namespace Stakko.Replays;

/// <summary>Sets a run up to be recorded, or to replay a recording.</summary>
public static class RunFiles
{
    /// <summary>
    /// The header of a recording of the run <paramref name="options"/> describes. A run without a seed
    /// gets one here, so the recording can say it; the data files the game reads at start are copied.
    /// </summary>
    public static RecordingHeader PrepareRecord(AppOptions options, GameConfig config)
    {
        options.Seed ??= Random.Shared.Next();
        options.StartUtc = DateTimeOffset.UtcNow;
        var header = new RecordingHeader
        {
            Seed = options.Seed.Value,
            Headless = options.Headless,
            Autoplay = options.Autoplay,
            Mode = options.Mode,
            StartUtc = options.StartUtc.Value,
        };
        foreach (var (key, value) in config.Configuration.AsEnumerable())
            if (value != null) header.Settings[key] = value;
        if (options.Date is { } day) header.Settings[Daily.DailyChallenge.DateSetting] = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var dir = options.ResolveDataDirectory();
        foreach (var name in RecordingFormat.StartFiles) CopyIn(header, dir, name);
        // the replays the records name: a recorded run that watches one finds it when replayed
        var replays = Path.Combine(dir, Stakko.Records.RecordBook.ReplayFolder);
        if (Directory.Exists(replays) && !new DirectoryInfo(replays).Attributes.HasFlag(FileAttributes.ReparsePoint))
            foreach (var file in Directory.EnumerateFiles(replays, "*.json"))
            {
                var name = Stakko.Records.RecordBook.ReplayFolder + "/" + Path.GetFileName(file);
                if (RecordingHeader.IsStartFile(name)) CopyIn(header, dir, name);
            }
        var icons = Path.Combine(dir, RecordingFormat.IconFolder);
        if (Directory.Exists(icons) && Stakko.Services.Promo.IconCache.FolderRefusal(dir) == null)
        {
            foreach (var file in Directory.EnumerateFiles(icons, "*.png"))
            {
                var name = RecordingFormat.IconFolder + "/" + Path.GetFileName(file);
                if (RecordingHeader.IsStartFile(name)) CopyIn(header, dir, name);
            }
        }
        return header;
    }

    private static void CopyIn(RecordingHeader header, string dir, string name)
    {
        // a file the game would not read (a link, a pipe, too big) is left out; the replay starts without it alike
        var read = DataFile.Read(Path.Combine(dir, name), Recording.MaxBytes);
        if (read.Ok) header.Files[name] = read.Bytes;
    }

    /// <summary>
    /// Makes <paramref name="options"/> the recorded run's and fills its data directory with the
    /// recorded start files: --data-dir when given (a new or empty folder), else a scratch folder that
    /// the caller removes. Returns the recorded settings.
    /// </summary>
    public static GameConfig PrepareReplay(AppOptions options, Recording recording, out string? scratch)
    {
        scratch = null;
        var header = recording.Header;
        string dir;
        if (!string.IsNullOrWhiteSpace(options.DataDirectory))
        {
            dir = Path.GetFullPath(options.DataDirectory);
            if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
                throw new RecordingException("--data-dir " + dir + " is not empty; a replay starts from the recorded files in a new or empty folder");
        }
        else
        {
            dir = Path.Combine(Path.GetTempPath(), "stakko-replay-" + Guid.NewGuid().ToString("N"));
            // set before the folder is filled, so a failure on the way still leaves it to be removed
            scratch = dir;
        }
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var (name, bytes) in header.Files)
            {
                var path = Path.Combine(dir, name);
                DataFile.Write(path, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException("the recorded files cannot be put into " + dir + " (" + e.Message + ")");
        }
        options.DataDirectory = dir;
        options.Seed = header.Seed;
        options.Autoplay = header.Autoplay;
        options.Mode = header.Mode.Length > 0 ? header.Mode : AppOptions.ClassicMode;
        options.StartUtc = header.StartUtc;
        options.RuntimeHeadless = header.Headless;
        return GameConfig.FromPairs(header.Settings.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)));
    }

    /// <summary>Removes a scratch folder; a failure only leaves it behind.</summary>
    public static void RemoveScratch(string? scratch)
    {
        if (scratch == null) return;
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
