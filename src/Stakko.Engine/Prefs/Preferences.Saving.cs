using System.Buffers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Storage;

namespace Stakko.Engine.Prefs;

/// <summary>The saving of the store: the document written on the writer thread, under the size limit, replacing prefs.json whole.</summary>
public sealed partial class Preferences
{
    private static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(30);

    // the writer thread's own
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly List<string> _keys = new();
    private Utf8JsonWriter? _json;

    private long _requested;
    private long _written;
    private volatile bool _lastSaveOk = true;
    private int _saveCount;
    private bool _writeFailureLogged;
    private bool _tooBigLogged;

    /// <summary>
    /// Hands a save of the whole store to the writer and returns at once; it is on disk within
    /// moments, and saves asked for in a burst become one write of the latest state.
    /// </summary>
    public void SaveInBackground()
    {
        if (FilePath == null)
        {
            IsDirty = false;
            return;
        }
        Interlocked.Increment(ref _requested);
        _writer.Submit(this);
    }

    /// <summary>Saves and waits until it is on disk; false (logged once) when the folder is not writable.</summary>
    public bool Save()
    {
        if (FilePath == null)
        {
            IsDirty = false;
            return true;
        }
        var generation = Interlocked.Increment(ref _requested);
        _writer.Submit(this);
        if (!_writer.WaitIdle(SaveWait))
            _log.LogWarning("Preferences: the save to {Path} did not finish within {Seconds} s.", FilePath, SaveWait.TotalSeconds);
        return Interlocked.Read(ref _written) >= generation && _lastSaveOk;
    }

    /// <summary>The last save did not reach the disk (full, read-only, or a file not ours to replace).</summary>
    public bool LastSaveFailed => !_lastSaveOk;

    /// <summary>Waits until every save asked for so far is on disk (or the time is up: false).</summary>
    public bool Flush(TimeSpan timeout) => FilePath == null || _writer.WaitIdle(timeout);

    void IBackgroundSave.WriteNow()
    {
        var path = FilePath!;
        long generation;
        lock (_gate)
        {
            generation = Interlocked.Read(ref _requested);
            if (Interlocked.Read(ref _written) >= generation) return;
            WriteDocument();
            IsDirty = false;
        }
        bool ok;
        if (_unreadable)
        {
            ok = false;
        }
        else if (_buffer.WrittenCount > MaxFileBytes)
        {
            if (!_tooBigLogged)
                _log.LogWarning("Preferences: {Bytes} bytes are over the limit of {Limit} for {Path}; the file on disk keeps its last saved state.", _buffer.WrittenCount, MaxFileBytes, path);
            _tooBigLogged = true;
            ok = false;
        }
        else
        {
            ok = TryWrite(path);
        }
        _lastSaveOk = ok;
        Interlocked.Exchange(ref _written, generation);
    }

    private bool TryWrite(string path)
    {
        try
        {
            DataFile.Write(path, _buffer.WrittenSpan, BeforeRename);
            Interlocked.Increment(ref _saveCount);
            _writeFailureLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (!_writeFailureLogged)
                _log.LogWarning("Preferences could not be saved to {Path}: {Message}. The game goes on; changes are kept in memory.", path, e.Message.TrimEnd('.'));
            _writeFailureLogged = true;
            return false;
        }
    }

    /// <summary>The text a save writes now.</summary>
    public string Serialize()
    {
        lock (_gate)
        {
            WriteDocument();
            return System.Text.Encoding.UTF8.GetString(_buffer.WrittenSpan);
        }
    }

    // under _gate; the buffer holds the document afterwards
    private void WriteDocument()
    {
        _buffer.ResetWrittenCount();
        if (_json == null)
            _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        else
            _json.Reset(_buffer);
        var w = _json;
        w.WriteStartObject();
        w.WriteStartObject(IntSection);
        SortedKeys(_ints.Keys, IntSection);
        foreach (var k in _keys)
        {
            if (_ints.TryGetValue(k, out var i)) w.WriteNumber(k, i);
            else { w.WritePropertyName(k); _foreign[k].Value.WriteTo(w); }
        }
        w.WriteEndObject();
        w.WriteStartObject(FloatSection);
        SortedKeys(_floats.Keys, FloatSection);
        foreach (var k in _keys)
        {
            if (_floats.TryGetValue(k, out var f)) w.WriteNumber(k, f);
            else { w.WritePropertyName(k); _foreign[k].Value.WriteTo(w); }
        }
        w.WriteEndObject();
        w.WriteStartObject(StringSection);
        SortedKeys(_strings.Keys, StringSection);
        foreach (var k in _keys)
        {
            if (_strings.TryGetValue(k, out var s)) w.WriteString(k, s);
            else { w.WritePropertyName(k); _foreign[k].Value.WriteTo(w); }
        }
        w.WriteEndObject();
        foreach (var (name, value) in _otherMembers)
        {
            w.WritePropertyName(name);
            value.WriteTo(w);
        }
        w.WriteEndObject();
        w.Flush();
    }

    private void SortedKeys(IEnumerable<string> keys, string section)
    {
        _keys.Clear();
        _keys.AddRange(keys);
        foreach (var (k, v) in _foreign)
            if (v.Section == section) _keys.Add(k);
        _keys.Sort(StringComparer.Ordinal);
    }
}
