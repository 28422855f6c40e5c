using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Stakko.Engine.Prefs;

/// <summary>
/// Typed int/float/string store saved as prefs.json. Saves write a temporary file and rename it over
/// the old one, so a kill never leaves a torn file.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private bool _writeFailureLogged;

    public Preferences(string? directory, ILogger log)
    {
        Directory = directory;
        _log = log;
        Load();
    }

    /// <summary>Folder of prefs.json; null keeps the store in memory only.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    public bool IsDirty { get; private set; }
    public int SaveCount { get; private set; }

    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        _strings.Remove(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store to disk; returns false (and logs once) when the folder is not writable.</summary>
    public bool Save()
    {
        var path = FilePath;
        if (path == null)
        {
            IsDirty = false;
            return true;
        }
        var tmp = path + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            var bytes = Encoding.UTF8.GetBytes(Serialize());
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, path, overwrite: true);
            IsDirty = false;
            SaveCount++;
            _writeFailureLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_writeFailureLogged)
            {
                _log.LogWarning("Preferences could not be saved to {Path}: {Message}. The game goes on; changes are kept in memory.", path, e.Message);
                _writeFailureLogged = true;
            }
            TryDelete(tmp);
            return false;
        }
    }

    public string Serialize()
    {
        var root = new JsonObject();
        var ints = new JsonObject();
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) ints[k] = v;
        var floats = new JsonObject();
        foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            floats[k] = float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(0f);
        var strings = new JsonObject();
        foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) strings[k] = v;
        root["int"] = ints;
        root["float"] = floats;
        root["string"] = strings;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private void Load()
    {
        var path = FilePath;
        if (path == null || !File.Exists(path)) return;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8));
            if (root is not JsonObject) throw new JsonException("The top level is not an object.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            KeepAside(path, e.Message);
            return;
        }
        var obj = (JsonObject)root;
        var skipped = 0;
        skipped += ReadSection(obj, "int", (k, n) =>
        {
            if (n is JsonValue v && v.TryGetValue<int>(out var i)) { _ints[k] = i; return true; }
            if (n is JsonValue d && d.TryGetValue<double>(out var x) && x == Math.Floor(x) && x >= int.MinValue && x <= int.MaxValue) { _ints[k] = (int)x; return true; }
            return false;
        });
        skipped += ReadSection(obj, "float", (k, n) =>
        {
            if (n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) { _floats[k] = (float)d; return true; }
            return false;
        });
        skipped += ReadSection(obj, "string", (k, n) =>
        {
            if (n is JsonValue v && v.TryGetValue<string>(out var s)) { _strings[k] = s; return true; }
            return false;
        });
        if (skipped > 0)
            _log.LogWarning("Preferences: {Count} entries of {Path} had the wrong type and were ignored; the rest is kept.", skipped, path);
    }

    private int ReadSection(JsonObject root, string section, Func<string, JsonNode?, bool> read)
    {
        if (!root.TryGetPropertyValue(section, out var node) || node == null) return 0;
        if (node is not JsonObject o)
        {
            _log.LogWarning("Preferences: section '{Section}' is not an object and was ignored.", section);
            return 1;
        }
        var bad = 0;
        foreach (var (k, v) in o)
        {
            if (HasKey(k) || !read(k, v))
            {
                bad++;
            }
        }
        return bad;
    }

    private void KeepAside(string path, string reason)
    {
        var aside = path + ".corrupt";
        try
        {
            if (File.Exists(aside))
                aside = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".corrupt";
            File.Move(path, aside, overwrite: true);
            _log.LogWarning("Preferences file {Path} could not be read ({Reason}); kept aside as {Aside}, starting from defaults.", path, reason, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Preferences file {Path} could not be read ({Reason}) nor moved aside ({Message}); starting from defaults.", path, reason, e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing more to do: the old file is intact
        }
    }
}
