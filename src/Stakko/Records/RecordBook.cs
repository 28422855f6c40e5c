using System.Globalization;
using System.Text.Json;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Storage;

namespace Stakko.Records;

/// <summary>
/// The personal records: per mode ("classic", "daily", "sprint-30" for each row count, "ultra") the
/// ten best runs, kept in records.json in the data folder. Written whole by the background writer;
/// a file that cannot be read is kept aside and the records start empty.
/// </summary>
public sealed class RecordBook : IBackgroundSave
{
    public const string FileName = "records.json";
    public const int PerMode = 10;
    /// <summary>At most this many tables of sprint row counts; the one played longest ago goes first.</summary>
    public const int MaxSprintTables = 12;
    public const long MaxFileBytes = 1024 * 1024;
    public const string Classic = "classic";
    public const string Daily = "daily";
    public const string Ultra = "ultra";
    private const int Version = 1;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Table> _modes = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Microsoft.Extensions.Logging.ILogger _log;
    // replays waiting for the writer
    private readonly List<(string Name, byte[] Bytes)> _replays = new();

    public const string ReplayFolder = "replays";

    /// <summary>The replay file name of a run: its mode and id.</summary>
    public static string ReplayName(string mode, long id) => mode + "-" + id.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>Where a run's replay lies, or null when it has none (or a name that is not one of ours).</summary>
    public string? ReplayPath(RunRecord run)
    {
        if (_path == null || run.Replay.Length == 0 || !IsReplayName(run.Replay)) return null;
        return Path.Combine(Path.GetDirectoryName(_path)!, ReplayFolder, run.Replay);
    }

    // the names come from the file: only ours, never a way out of the folder
    internal static bool IsReplayName(string name)
        => name.Length < 80 && name.EndsWith(".json", StringComparison.Ordinal)
           && name.AsSpan(0, name.Length - 5).IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyz0123456789-") < 0;

    // a mode's ten places, their objects made once and reused as runs come and go, so a game over
    // in the middle of play adds nothing for the collector
    private sealed class Table
    {
        public readonly RunRecord[] Slots = MakeSlots();
        public int Count;
        public long LastPlayed;

        private static RunRecord[] MakeSlots()
        {
            var slots = new RunRecord[PerMode];
            for (var i = 0; i < slots.Length; i++) slots[i] = new RunRecord();
            return slots;
        }
    }

    private RecordBook(string? path, Microsoft.Extensions.Logging.ILogger log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The runtime's records, read from its data folder on first use.</summary>
    public static RecordBook For(Runtime runtime)
    {
        var book = runtime.Services.Get<RecordBook>();
        if (book != null) return book;
        book = new RecordBook(runtime.DataDirectory == null ? null : Path.Combine(runtime.DataDirectory, FileName), runtime.Log);
        book.Load();
        runtime.Services.Set(book);
        return book;
    }

    public static string Sprint(int rows) => "sprint-" + rows.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the mode ranks by time (a sprint: the shorter the better).</summary>
    public static bool ByTime(string mode) => mode.StartsWith("sprint-", StringComparison.Ordinal);

    /// <summary>The mode's runs, best first (copies).</summary>
    public IReadOnlyList<RunRecord> Top(string mode)
    {
        lock (_gate)
        {
            if (!_modes.TryGetValue(mode, out var table)) return [];
            var copies = new RunRecord[table.Count];
            for (var i = 0; i < copies.Length; i++)
            {
                copies[i] = new RunRecord();
                copies[i].CopyFrom(table.Slots[i]);
            }
            return copies;
        }
    }

    /// <summary>The modes that hold runs.</summary>
    public IReadOnlyList<string> Modes()
    {
        lock (_gate) return _modes.Where(m => m.Value.Count > 0).Select(m => m.Key).ToArray();
    }

    /// <summary>
    /// Adds a finished run (one of the same id, a game continued after its game over, is replaced) and
    /// saves; returns its place from 0, or -1 when it is not among the ten best.
    /// </summary>
    public int Submit(string mode, RunRecord run) => Submit(mode, run, null);

    /// <summary>
    /// As <see cref="Submit(string, RunRecord)"/>; a run that enters the ten best keeps its replay
    /// (made only then) under <see cref="RunRecord.Replay"/> in the replays folder.
    /// </summary>
    public int Submit(string mode, RunRecord run, Func<byte[]>? replay)
    {
        if (replay == null) run.Replay = "";
        int place;
        lock (_gate)
        {
            if (!_modes.TryGetValue(mode, out var table))
            {
                _modes[mode] = table = new Table();
                DropOldSprintTables();
            }
            place = Insert(table, ByTime(mode), run);
            table.LastPlayed = run.Date.UtcTicks;
            if (place >= 0 && replay != null && run.Replay.Length > 0) _replays.Add((run.Replay, replay()));
        }
        if (place >= 0 && _path != null) SaveWriter.Shared.Submit(this);
        return place;
    }

    private static int Insert(Table t, bool byTime, RunRecord run)
    {
        var slots = t.Slots;
        if (run.Id != 0)
            for (var i = 0; i < t.Count; i++)
            {
                if (slots[i].Id != run.Id) continue;
                var gone = slots[i];
                Array.Copy(slots, i + 1, slots, i, t.Count - i - 1);
                slots[--t.Count] = gone;
                break;
            }
        var pos = 0;
        while (pos < t.Count && !Better(byTime, run, slots[pos])) pos++;
        if (pos >= PerMode) return -1;
        var free = t.Count < PerMode ? slots[t.Count++] : slots[PerMode - 1];
        Array.Copy(slots, pos, slots, pos + 1, t.Count - pos - 1);
        slots[pos] = free;
        free.CopyFrom(run);
        return pos;
    }

    // strictly better: a tie keeps the earlier run ahead
    private static bool Better(bool byTime, RunRecord a, RunRecord b) => byTime ? a.Seconds < b.Seconds : a.Score > b.Score;

    // under _gate
    private void DropOldSprintTables()
    {
        var sprints = _modes.Where(m => ByTime(m.Key)).ToList();
        if (sprints.Count <= MaxSprintTables) return;
        foreach (var m in sprints.OrderBy(m => m.Value.LastPlayed).Take(sprints.Count - MaxSprintTables))
            _modes.Remove(m.Key);
    }

    /// <summary>
    /// The replay file of that name is gone (missing, or set aside as damaged): the runs that named it
    /// stay, without a replay to offer. One still waiting for the writer, or on disk again, is kept.
    /// </summary>
    public void ForgetReplay(string name)
    {
        if (_path == null || !IsReplayName(name)) return;
        var changed = false;
        // the writer is not half-way through a write while this looks
        lock (_writing)
            lock (_gate)
            {
                foreach (var (pending, _) in _replays)
                    if (pending == name) return;
                if (File.Exists(Path.Combine(Path.GetDirectoryName(_path)!, ReplayFolder, name))) return;
                changed = ClearReplay(name);
            }
        if (!changed) return;
        _log.Info("Records: the replay " + name + " is gone; its run stays without one.");
        SaveWriter.Shared.Submit(this);
    }

    /// <summary>Waits until what was submitted is on disk.</summary>
    public bool Flush(TimeSpan timeout) => SaveWriter.Shared.WaitIdle(timeout);

    // the writer's own, made once so a write at each game over leaves next to nothing for the
    // collector; one write at a time uses them
    private readonly Lock _writing = new();
    private readonly System.Buffers.ArrayBufferWriter<byte> _document = new(4096);
    private Utf8JsonWriter? _json;
    private readonly List<string> _modeNames = new();
    private readonly List<(string Name, byte[] Bytes)> _replaysToWrite = new();
    private readonly HashSet<string> _kept = new(StringComparer.Ordinal);
    private string? _replayFolder;

    void IBackgroundSave.WriteNow()
    {
        lock (_writing)
        {
            // a replay that cannot be written costs its run the replay, not the records: they are
            // written again without it (a few rounds at most, as runs may come in meanwhile)
            for (var round = 0; round < 4; round++)
                if (WriteOnce()) return;
        }
    }

    // under _writing; false when a replay could not be written, so the records are serialized again
    private bool WriteOnce()
    {
        lock (_gate)
        {
            Serialize();
            _replaysToWrite.AddRange(_replays);
            _replays.Clear();
            _kept.Clear();
            foreach (var table in _modes.Values)
                for (var i = 0; i < table.Count; i++)
                    if (table.Slots[i].Replay.Length > 0) _kept.Add(table.Slots[i].Replay);
        }
        var folder = _replayFolder ??= Path.Combine(Path.GetDirectoryName(_path!)!, ReplayFolder);
        try
        {
            // the replays first: the records never name a file that is not there yet
            var lost = false;
            foreach (var (name, data) in _replaysToWrite)
            {
                if (!_kept.Contains(name)) continue;
                try
                {
                    DataFile.Write(Path.Combine(folder, name), data);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Warn("Replay " + name + " could not be written to " + folder + " (" + e.Message.TrimEnd('.') + "); its run is kept without it.");
                    lock (_gate) ClearReplay(name);
                    lost = true;
                }
            }
            if (lost) return false;
            DataFile.Write(_path!, _document.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn("Records could not be written to " + _path + ": " + e.Message);
            return true;
        }
        finally
        {
            _replaysToWrite.Clear();
        }
        DropReplaysNotKept(folder, _kept);
        return true;
    }

    // under _gate: the runs that named the replay no longer do; whether any did
    private bool ClearReplay(string name)
    {
        var changed = false;
        foreach (var table in _modes.Values)
            for (var i = 0; i < table.Count; i++)
                if (table.Slots[i].Replay == name)
                {
                    table.Slots[i].Replay = "";
                    changed = true;
                }
        return changed;
    }

    // a run that left the ten best takes its replay with it
    private void DropReplaysNotKept(string folder, HashSet<string> kept)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
            {
                var name = Path.GetFileName(file);
                if (IsReplayName(name) && !kept.Contains(name)) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn("Old replays in " + folder + " could not be removed: " + e.Message);
        }
    }

    // under _gate
    // under _gate and _writing; the document is in _document afterwards
    private void Serialize()
    {
        _document.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_document, new JsonWriterOptions { Indented = true });
        else _json.Reset(_document);
        var w = _json;
        w.WriteStartObject();
        w.WriteNumber("version", Version);
        w.WriteStartObject("modes");
        _modeNames.Clear();
        foreach (var mode in _modes.Keys) _modeNames.Add(mode);
        _modeNames.Sort(StringComparer.Ordinal);
        Span<char> date = stackalloc char[32];
        foreach (var mode in _modeNames)
        {
            var table = _modes[mode];
            w.WriteStartArray(mode);
            for (var i = 0; i < table.Count; i++)
            {
                var r = table.Slots[i];
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteNumber("score", r.Score);
                w.WriteNumber("seconds", Math.Round(r.Seconds, 2));
                w.WriteNumber("rows", r.Rows);
                w.WriteNumber("pieces", r.Pieces);
                w.WriteNumber("piecesPerSecond", Math.Round(r.PiecesPerSecond, 2));
                r.Date.ToUniversalTime().TryFormat(date, out var written, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
                w.WriteString("date", date[..written]);
                if (r.Splits.Count > 0)
                {
                    w.WriteStartArray("splits");
                    foreach (var s in r.Splits) w.WriteNumberValue(s);
                    w.WriteEndArray();
                }
                if (r.Replay.Length > 0) w.WriteString("replay", r.Replay);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    private void Load()
    {
        if (_path == null) return;
        var read = DataFile.Read(_path, MaxFileBytes);
        if (read.Status == DataFileStatus.Missing) return;
        string problem;
        if (!read.Ok) problem = read.Error;
        else if (TryParse(read.Bytes, out problem)) return;
        _modes.Clear();
        var aside = DataFile.KeepAside(_path);
        _log.Warn("Records file " + _path + " could not be read (" + problem + "); " + (aside != null ? "kept aside as " + aside : "it could not be moved aside") + ", starting without records.");
    }

    private bool TryParse(byte[] bytes, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("modes", out var modes) || modes.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not an object with \"modes\"";
                return false;
            }
            foreach (var mode in modes.EnumerateObject())
            {
                if (mode.Value.ValueKind != JsonValueKind.Array)
                {
                    problem = "mode \"" + mode.Name + "\" is not a list";
                    return false;
                }
                var table = new Table();
                var byTime = ByTime(mode.Name);
                foreach (var e in mode.Value.EnumerateArray())
                {
                    var run = new RunRecord
                    {
                        Id = e.GetProperty("id").GetInt64(),
                        Score = e.GetProperty("score").GetInt64(),
                        Seconds = e.GetProperty("seconds").GetDouble(),
                        Rows = e.GetProperty("rows").GetInt32(),
                        Pieces = e.GetProperty("pieces").GetInt32(),
                        PiecesPerSecond = e.GetProperty("piecesPerSecond").GetDouble(),
                        Date = DateTimeOffset.Parse(e.GetProperty("date").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
                    };
                    if (e.TryGetProperty("splits", out var splits))
                        foreach (var s in splits.EnumerateArray()) run.Splits.Add(s.GetInt64());
                    if (e.TryGetProperty("replay", out var replay)) run.Replay = replay.GetString() ?? "";
                    Insert(table, byTime, run);
                    table.LastPlayed = Math.Max(table.LastPlayed, run.Date.UtcTicks);
                }
                _modes[mode.Name] = table;
            }
            DropOldSprintTables();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            problem = e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }
}
