/*
 * Carries what a run was started with between memory and the first line of a recording. WriteTo
 * puts the values into a JSON object and Read takes them back by name, so a property added to one
 * must be added to the other. Read checks the magic name, the format and the exact program version
 * before it touches the rest, then limits the start time, the mode and the file names to what the
 * game knows. IsStartFile decides which file names a header may hold.
 */
using System.Globalization;
using System.Text.Json;

namespace Stakko.Replays;

/// <summary>The first line of a recording: what the run was started with.</summary>
public sealed class RecordingHeader
{
    public string Version { get; init; } = RecordingFormat.ProgramVersion;
    public int Seed { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public string Mode { get; init; } = "";
    public DateTimeOffset StartUtc { get; init; }
    /// <summary>Every setting of the run, by key.</summary>
    public SortedDictionary<string, string> Settings { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Files of the data directory at start, by path relative to it.</summary>
    public SortedDictionary<string, byte[]> Files { get; init; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes properties only: the caller must have started the JSON object and must end it.
    /// Settings and files come out in the order of their dictionaries, ordinal by default, so equal
    /// headers give equal text.
    /// </summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteString(RecordingFormat.Magic, Version);
        w.WriteNumber("format", RecordingFormat.Format);
        w.WriteNumber("seed", Seed);
        w.WriteBoolean("headless", Headless);
        w.WriteBoolean("autoplay", Autoplay);
        w.WriteString("mode", Mode);
        // Written as UTC in the round-trip format, which keeps the full tick precision of the
        // start time.
        w.WriteString("startUtc", StartUtc.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        w.WriteStartObject("settings");
        foreach (var (k, v) in Settings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteStartObject("files");
        foreach (var (k, v) in Files) w.WriteBase64String(k, v);
        w.WriteEndObject();
    }

    /// <summary>Reads the header line; a foreign or damaged one is a <see cref="RecordingException"/>.</summary>
    public static RecordingHeader Read(JsonElement root)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(RecordingFormat.Magic, out var version) || version.ValueKind != JsonValueKind.String)
            throw new RecordingException("not a Stakko recording (its first line is no recording header)");
        // When "format" is missing the element is left Undefined and has no raw text to show,
        // hence "none" in the message.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != RecordingFormat.Format)
            throw new RecordingException("a recording of another format (" + (format.ValueKind == JsonValueKind.Undefined ? "none" : format.GetRawText()) + "; this program reads " + RecordingFormat.Format + ")");
        var v = version.GetString()!;
        // Plain string equality with no range of compatible versions: even a different build
        // suffix makes a recording unreadable here.
        if (v != RecordingFormat.ProgramVersion)
            throw new RecordingException("recorded by version " + v + "; this is version " + RecordingFormat.ProgramVersion + ", which may play it otherwise");
        try
        {
            var header = new RecordingHeader
            {
                Version = v,
                Seed = root.GetProperty("seed").GetInt32(),
                Headless = root.GetProperty("headless").GetBoolean(),
                Autoplay = root.GetProperty("autoplay").GetBoolean(),
                Mode = root.GetProperty("mode").GetString() ?? "",
                StartUtc = DateTimeOffset.Parse(root.GetProperty("startUtc").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
            };
            // the clock of the replayed run starts here: a date the game's own arithmetic cannot carry is forged
            if (header.StartUtc < MinStart || header.StartUtc > MaxStart)
                throw new RecordingException("the header's start time " + header.StartUtc.ToString("O", CultureInfo.InvariantCulture) + " is not between " + MinStart.Year + " and " + MaxStart.Year);
            // An empty mode is allowed and skips the lookup; any other must match an entry
            // exactly, case included.
            if (header.Mode.Length > 0 && Array.IndexOf(Stakko.Hosting.AppOptions.Modes, header.Mode) < 0)
                throw new RecordingException("the header's mode \"" + header.Mode + "\" is not one of " + string.Join(", ", Stakko.Hosting.AppOptions.Modes));
            // A null value is stored as an empty string, and a key that appears twice keeps its
            // later value.
            foreach (var p in root.GetProperty("settings").EnumerateObject()) header.Settings[p.Name] = p.Value.GetString() ?? "";
            foreach (var p in root.GetProperty("files").EnumerateObject())
            {
                var name = p.Name;
                // the names come from the file: only the known start files, never a way out of the data folder
                if (!IsStartFile(name)) throw new RecordingException("the header names the file \"" + name + "\", which a recording never holds");
                header.Files[name] = p.Value.GetBytesFromBase64();
            }
            return header;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Missing properties, wrong kinds, bad dates and bad base64 end up here. The range,
            // mode and file name errors above are already RecordingExceptions, which the filter
            // lets through as they are.
            throw new RecordingException("the header is damaged (" + e.Message + ")");
        }
    }

    private static readonly DateTimeOffset MinStart = DateTimeOffset.UnixEpoch;
    /// <summary>
    /// Stops well short of year 9999, where DateTimeOffset ends, so that time can still be added to
    /// the start.
    /// </summary>
    private static readonly DateTimeOffset MaxStart = new(9000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Accepts three shapes, compared ordinally with forward slashes: a name listed in StartFiles,
    /// a replay name inside the replay folder, or a PNG in the icon folder named after a package.
    /// </summary>
    public static bool IsStartFile(string name)
    {
        if (Array.IndexOf(RecordingFormat.StartFiles, name) >= 0) return true;
        var replays = Stakko.Records.RecordBook.ReplayFolder + "/";
        // Returns at once either way, so a name in the replay folder is never tried as an icon.
        if (name.StartsWith(replays, StringComparison.Ordinal)) return Stakko.Records.RecordBook.IsReplayName(name[replays.Length..]);
        var prefix = RecordingFormat.IconFolder + "/";
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".png", StringComparison.Ordinal)) return false;
        // Cuts the folder and the four characters of ".png": "Apps/com.example.app.png" leaves
        // "com.example.app". The two parts cannot overlap, since the prefix ends in a slash, so
        // the range is never reversed.
        var id = name[prefix.Length..^4];
        return Platform.Apps.PackageName.IsValid(id);
    }
}
