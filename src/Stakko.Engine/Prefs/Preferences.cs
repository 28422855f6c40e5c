using System.Text.Json;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Storage;

namespace Stakko.Engine.Prefs;

/// <summary>
/// Typed int/float/string store saved as prefs.json through the ordered save writer, so a save
/// never holds up a frame and a kill never leaves a torn file. Entries of the wrong type are kept
/// in the file as they were; a file that is not a well-formed store is kept aside.
/// </summary>
public sealed partial class Preferences : IBackgroundSave
{
    public const string FileName = "prefs.json";

    /// <summary>Largest prefs.json read or written; the store refuses to grow past it.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>Largest single text value the store takes.</summary>
    public const int MaxStringBytes = 1024 * 1024;

    private const int MaxDepth = 16;
    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    // room for every key the game keeps, so a key first set in play (a first best score) grows nothing
    private readonly Dictionary<string, int> _ints = new(128, StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(64, StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(64, StringComparer.Ordinal);
    // entries of a section that do not have its type, and top-level members we do not know: kept as read
    private readonly Dictionary<string, (string Section, JsonElement Value)> _foreign = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, JsonElement>> _otherMembers = new();
    private readonly ILogger _log;
    private readonly SaveWriter _writer;
    // a monitor, not a Lock: a frame that meets the writer thread here must not allocate the Lock's wait event
    private readonly object _gate = new();

    public Preferences(string? directory, ILogger log, SaveWriter? writer = null)
    {
        Directory = directory;
        // made once: a save asked for in a frame builds no path string
        FilePath = directory == null ? null : Path.Combine(directory, FileName);
        _log = log;
        _writer = writer ?? SaveWriter.Shared;
        // a store that saves to disk will save during play: its writer is ready before that
        if (directory != null) _writer.Start();
        Load();
    }

    /// <summary>Folder of prefs.json; null keeps the store in memory only.</summary>
    public string? Directory { get; }
    public string? FilePath { get; }
    public bool IsDirty { get; private set; }
    public int SaveCount => Volatile.Read(ref _saveCount);

    /// <summary>Test hook: runs on the writer thread after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        lock (_gate)
        {
            ClearOtherTypes(key);
            _floats.Remove(key);
            _strings.Remove(key);
            _ints[key] = value;
            IsDirty = true;
        }
    }

    /// <summary>Stores a float; a value that is not finite is refused (with a warning) and the old one stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.LogWarning("Preferences: {Value} is not a finite number; {Key} keeps its value.", value, key);
            return;
        }
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        lock (_gate)
        {
            ClearOtherTypes(key);
            _ints.Remove(key);
            _strings.Remove(key);
            _floats[key] = value;
            IsDirty = true;
        }
    }

    /// <summary>Stores a text; one longer than <see cref="MaxStringBytes"/> is refused (with a warning).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        if (value.Length > MaxStringBytes / 3 && System.Text.Encoding.UTF8.GetByteCount(value) > MaxStringBytes)
        {
            _log.LogWarning("Preferences: a text of {Length} characters for {Key} is over the limit of {Limit} bytes; it keeps its value.", value.Length, key, MaxStringBytes);
            return;
        }
        lock (_gate)
        {
            ClearOtherTypes(key);
            _ints.Remove(key);
            _floats.Remove(key);
            _strings[key] = value;
            IsDirty = true;
        }
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key) | _foreign.Remove(key)) IsDirty = true;
        }
    }

    private void ClearOtherTypes(string key) => _foreign.Remove(key);

    // the file on disk could not be read for its rights: a save would replace what is in it
    private bool _unreadable;

    private void Load()
    {
        var path = FilePath;
        if (path == null) return;
        var read = DataFile.Read(path, MaxFileBytes);
        if (read.Status == DataFileStatus.Missing) return;
        if (read.Status == DataFileStatus.Unreadable)
        {
            // not damaged, only not ours to read: left as it is, and never saved over
            _unreadable = true;
            _log.LogWarning("Preferences file {Path} cannot be read ({Reason}); it is left as it is and this run starts from defaults without saving over it.", path, read.Error);
            return;
        }
        if (!read.Ok)
        {
            KeepAside(path, read.Error);
            return;
        }
        if (!System.Text.Unicode.Utf8.IsValid(read.Bytes))
        {
            KeepAside(path, "the text is not UTF-8");
            return;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(read.Bytes, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            KeepAside(path, e.Message);
            return;
        }
        using (document)
        {
            var problem = PrefsShape.Check(document.RootElement);
            if (problem != null)
            {
                KeepAside(path, problem);
                return;
            }
            var foreign = TakeSections(document.RootElement);
            if (foreign > 0)
                _log.LogWarning("Preferences: {Count} entries of {Path} had the wrong type; they read as their defaults and stay in the file as they are.", foreign, path);
        }
    }

    /// <summary>
    /// Fills a store kept in memory from a document as <see cref="Serialize"/> writes it (a replay
    /// starts from the preferences its run had); false, and nothing taken, when it is not one.
    /// </summary>
    public bool LoadDocument(string text)
    {
        if (FilePath != null) throw new InvalidOperationException("only a store kept in memory takes a document");
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            if (PrefsShape.Check(document.RootElement) != null) return false;
            lock (_gate) TakeSections(document.RootElement);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
    }

    // each section's entries of their own type; the others are kept as they are, and counted
    private int TakeSections(JsonElement root)
    {
        var foreign = 0;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case IntSection:
                    foreach (var e in member.Value.EnumerateObject())
                    {
                        if (e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetInt32(out var i)) _ints[e.Name] = i;
                        else foreign += KeepForeign(IntSection, e);
                    }
                    break;
                case FloatSection:
                    foreach (var e in member.Value.EnumerateObject())
                    {
                        if (e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue) _floats[e.Name] = (float)d;
                        else foreign += KeepForeign(FloatSection, e);
                    }
                    break;
                case StringSection:
                    foreach (var e in member.Value.EnumerateObject())
                    {
                        if (e.Value.ValueKind == JsonValueKind.String) _strings[e.Name] = e.Value.GetString()!;
                        else foreign += KeepForeign(StringSection, e);
                    }
                    break;
                default:
                    _otherMembers.Add(new KeyValuePair<string, JsonElement>(member.Name, member.Value.Clone()));
                    break;
            }
        }
        return foreign;
    }

    private int KeepForeign(string section, JsonProperty entry)
    {
        _foreign[entry.Name] = (section, entry.Value.Clone());
        return 1;
    }

    private void KeepAside(string path, string reason)
    {
        var aside = DataFile.KeepAside(path);
        if (aside != null)
            _log.LogWarning("Preferences file {Path} could not be read ({Reason}); kept aside as {Aside}, starting from defaults.", path, reason, aside);
        else
            _log.LogWarning("Preferences file {Path} could not be read ({Reason}) nor moved aside; starting from defaults.", path, reason);
    }
}
