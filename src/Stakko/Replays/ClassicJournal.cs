using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;

namespace Stakko.Replays;

/// <summary>
/// The journal of one daily game, kept in memory as it plays: how the game began (the day, the
/// preferences and settings, the step of the frame its first piece came in at and the clock there),
/// then every frame's time step and the input of each frame whose input changed. A fresh game
/// started alike and fed the same frames ends as the run did; the journal is written to a replay
/// file when the run enters the records.
/// </summary>
public sealed class ClassicJournal : IFrameService
{
    public const string Magic = "stakko-classic-replay";
    public const int Format = 1;
    /// <summary>Frames kept at most: two hours at 60 a second; a longer run keeps no replay.</summary>
    public const int MaxFrames = 2 * 60 * 60 * 60;

    // sized ahead, so a game in play does not grow them for its first twenty minutes
    private readonly List<float> _deltas = new(72_000);
    private readonly List<(int Frame, double RealTime)> _realTimes = new();
    private readonly List<(int Frame, RecordedFrame Input)> _inputs = new(1024);
    // the look (block image) each piece was given, in the order they were made
    private readonly List<byte> _looks = new(4096);
    private int _nextLook;
    private RecordedFrame _now = new();
    private RecordedFrame _last = new();
    private double _lastReal;
    private bool _recording;
    private bool _tooLong;

    /// <summary>How the run began and ended.</summary>
    public ClassicReplayHeader Header { get; private set; } = new();
    public int Frames => _deltas.Count;
    public IReadOnlyList<float> Deltas => _deltas;
    /// <summary>Frames after which real time stood elsewhere than the steps add up to (an overlay had the screen).</summary>
    public IReadOnlyList<(int Frame, double RealTime)> RealTimes => _realTimes;
    /// <summary>The frames whose input changed, with the input they had.</summary>
    public IReadOnlyList<(int Frame, RecordedFrame Input)> Inputs => _inputs;
    public bool Recording => _recording;

    /// <summary>Plays a replay: it records nothing, and keeps how its game ended.</summary>
    public bool Guest { get; init; }
    /// <summary>In a replay, the hash of the game when it was over, or null before.</summary>
    public string? EndHash { get; private set; }
    public int EndScore { get; private set; }

    /// <summary>The runtime's journal, made on first use.</summary>
    public static ClassicJournal For(Runtime runtime)
    {
        var journal = runtime.Services.Get<ClassicJournal>();
        if (journal != null) return journal;
        journal = new ClassicJournal();
        runtime.Services.Set(journal);
        runtime.AddFrameService(journal);
        return journal;
    }

    /// <summary>A replay's journal, before the scene is made.</summary>
    public static void UseAsGuest(Runtime runtime)
    {
        var journal = new ClassicJournal { Guest = true };
        runtime.Services.Set(journal);
    }

    /// <summary>The first piece of a daily game came in: the journal begins from this frame's end.</summary>
    public void Begin(Runtime runtime, int daySeed)
    {
        _recording = false;
        if (Guest) return;
        var options = runtime.Services.Get<AppOptions>();
        // the built-in player steers the pieces itself, which no input shows
        if (options?.Autoplay == true) return;
        var clock = runtime.Clock;
        var header = new ClassicReplayHeader
        {
            Mode = Records.RecordBook.Daily,
            DaySeed = daySeed,
            Headless = runtime.Headless,
            StartPhase = runtime.Phase,
            Time = clock.Time,
            RealTime = clock.RealTime,
            DeltaTime = clock.DeltaTime,
            UnscaledDeltaTime = clock.UnscaledDeltaTime,
            TimeScale = clock.TimeScale,
            Prefs = runtime.Prefs.Serialize(),
        };
        if (runtime.Services.Get<GameConfig>() is { } config)
            foreach (var (key, value) in config.Configuration.AsEnumerable())
                if (value != null) header.Settings[key] = value;
        Header = header;
        _deltas.Clear();
        _realTimes.Clear();
        _inputs.Clear();
        _looks.Clear();
        _lastReal = clock.RealTime;
        _last = StartInput();
        _recording = true;
        _tooLong = false;
    }

    /// <summary>
    /// A piece was given the look <paramref name="drawn"/>: a journal in play keeps it, a replay's
    /// gives the run's instead; elsewhere it stands.
    /// </summary>
    public int Look(int drawn, int looks)
    {
        if (Guest)
        {
            if (_nextLook >= _looks.Count) return drawn;
            var kept = _looks[_nextLook++];
            return kept < looks ? kept : drawn;
        }
        if (_recording && drawn is >= 0 and < 256) _looks.Add((byte)drawn);
        return drawn;
    }

    /// <summary>In a replay, how many of the run's looks were given out.</summary>
    public int LooksGiven => _nextLook;

    /// <summary>The looks of the run's pieces, for its replay to give them again.</summary>
    public IReadOnlyList<byte> Looks => _looks;

    /// <summary>A replay's journal hands out the run's looks from the first.</summary>
    public void GiveLooks(IReadOnlyList<byte> looks)
    {
        _looks.Clear();
        _looks.AddRange(looks);
        _nextLook = 0;
    }

    /// <summary>The input a replay starts from, before its first frame.</summary>
    public static RecordedFrame StartInput() => new() { Delta = 0, ScreenWidth = Engine.Rendering.Viewport.ReferencePixelsWide, ScreenHeight = Engine.Rendering.Viewport.ReferencePixelsHigh };

    void IFrameService.OnFrame(Runtime runtime)
    {
        if (!_recording) return;
        if (_deltas.Count >= MaxFrames)
        {
            _recording = false;
            _tooLong = true;
            runtime.Log.Info("The daily game runs past " + (MaxFrames / 216_000).ToString(CultureInfo.InvariantCulture) + " hours: no replay of it is kept.");
            return;
        }
        var clock = runtime.Clock;
        _deltas.Add(clock.UnscaledDeltaTime);
        var frame = _deltas.Count;
        if (clock.RealTime != _lastReal + clock.UnscaledDeltaTime) _realTimes.Add((frame, clock.RealTime));
        _lastReal = clock.RealTime;
        RunRecorder.CaptureInto(_now, 0, runtime.Input);
        if (!RunRecorder.Changed(_now, _last)) return;
        _inputs.Add((frame, _now));
        // the kept frame stays as it is; the next one is captured into a fresh one
        (_last, _now) = (_now, new RecordedFrame());
    }

    /// <summary>
    /// The daily game is over: the journal ends with this frame. True when it holds the whole game,
    /// which a replay can play.
    /// </summary>
    public bool End(Runtime runtime, int score)
    {
        if (Guest)
        {
            EndHash = StateHash.OfGame(runtime);
            EndScore = score;
            return false;
        }
        if (!_recording) return false;
        _recording = false;
        if (_tooLong) return false;
        Header.StateHash = StateHash.OfGame(runtime);
        Header.Score = score;
        runtime.Log.Info("Daily game over after " + Frames.ToString(CultureInfo.InvariantCulture) + " frames: stateHash " + Header.StateHash);
        return true;
    }

    /// <summary>The replay file: one JSON object with the header, the time steps and the input.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            WriteHeader(w);
            WriteFrames(w);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    // the header: the build, the mode and day, the clock at the start, how the run ended, its settings and preferences
    private void WriteHeader(Utf8JsonWriter w)
    {
        var h = Header;
        w.WriteString(Magic, h.Version);
        w.WriteNumber("format", Format);
        w.WriteString("mode", h.Mode);
        w.WriteNumber("day", h.DaySeed);
        w.WriteBoolean("headless", h.Headless);
        w.WriteString("phase", h.StartPhase.ToString());
        w.WriteStartArray("clock");
        w.WriteNumberValue(h.Time);
        w.WriteNumberValue(h.RealTime);
        w.WriteNumberValue(h.DeltaTime);
        w.WriteNumberValue(h.UnscaledDeltaTime);
        w.WriteNumberValue(h.TimeScale);
        w.WriteEndArray();
        w.WriteNumber("frames", Frames);
        w.WriteString("stateHash", h.StateHash);
        w.WriteNumber("score", h.Score);
        w.WriteStartObject("settings");
        foreach (var (k, v) in h.Settings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteString("prefs", h.Prefs);
    }

    // the time steps, the real times, the pieces looked at and the input, frame by frame
    private void WriteFrames(Utf8JsonWriter w)
    {
        // runs of equal steps: a fixed step is one pair, a window's measured ones one pair a frame
        w.WriteStartArray("deltas");
        for (var i = 0; i < _deltas.Count;)
        {
            var j = i + 1;
            while (j < _deltas.Count && _deltas[j].Equals(_deltas[i])) j++;
            w.WriteStartArray();
            w.WriteNumberValue(j - i);
            w.WriteNumberValue(_deltas[i]);
            w.WriteEndArray();
            i = j;
        }
        w.WriteEndArray();
        w.WriteStartArray("realTimes");
        foreach (var (frame, real) in _realTimes)
        {
            w.WriteStartArray();
            w.WriteNumberValue(frame);
            w.WriteNumberValue(real);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteString("looks", Convert.ToHexStringLower(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_looks)));
        w.WriteStartArray("input");
        var last = StartInput();
        foreach (var (frame, input) in _inputs)
        {
            w.WriteStartObject();
            RunRecorder.WriteFrame(w, frame, input, last);
            w.WriteEndObject();
            last = input;
        }
        w.WriteEndArray();
    }

    /// <summary>Whether a replay file is one of a classic or daily game (else it is one of the modern handling).</summary>
    public static bool IsOne(byte[] bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
            return reader.Read() && reader.TokenType == JsonTokenType.StartObject && reader.Read()
                   && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals(Magic);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a replay file. One of another build reads as its header only, with
    /// <see cref="ClassicReplayHeader.OtherBuild"/> set: it is not played. A damaged one is a <see cref="RecordingException"/>.
    /// </summary>
    public static ClassicJournal Read(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(Magic, out var version) || version.ValueKind != JsonValueKind.String)
                throw new RecordingException("not a replay of this game");
            var journal = new ClassicJournal();
            var h = journal.Header;
            h.Version = version.GetString()!;
            h.Mode = root.TryGetProperty("mode", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
            if (h.Mode != Records.RecordBook.Daily) throw new RecordingException("its mode \"" + h.Mode + "\" is not one a replay plays");
            if (h.Version != RecordingFormat.ProgramVersion || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != Format)
            {
                h.OtherBuild = true;
                return journal;
            }
            var frames = ReadHeader(root, h);
            journal.ReadFrames(root, frames);
            return journal;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException or ArgumentException)
        {
            throw new RecordingException("the replay is damaged (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
    }

    // the header of a file of this build; its length in frames
    private static int ReadHeader(JsonElement root, ClassicReplayHeader h)
    {
        h.DaySeed = root.GetProperty("day").GetInt32();
        if (Day(h.DaySeed) == null) throw new RecordingException("its day " + h.DaySeed.ToString(CultureInfo.InvariantCulture) + " is not a date");
        h.Headless = root.GetProperty("headless").GetBoolean();
        if (!Enum.TryParse<FramePhase>(root.GetProperty("phase").GetString(), out var phase) || !Enum.IsDefined(phase) || phase is FramePhase.Between or FramePhase.SceneLoad)
            throw new RecordingException("its first piece came in at no step of a frame");
        h.StartPhase = phase;
        var clock = root.GetProperty("clock");
        h.Time = clock[0].GetDouble();
        h.RealTime = clock[1].GetDouble();
        h.DeltaTime = clock[2].GetSingle();
        h.UnscaledDeltaTime = clock[3].GetSingle();
        h.TimeScale = clock[4].GetSingle();
        if (!(h.Time >= 0 && h.Time < 1e9 && h.RealTime >= 0 && h.RealTime < 1e9) || !(h.DeltaTime >= 0 && h.DeltaTime <= Clock.MaximumDelta * 100)
            || !(h.UnscaledDeltaTime >= 0 && h.UnscaledDeltaTime <= Clock.MaximumDelta) || !(h.TimeScale >= 0 && h.TimeScale <= 100))
            throw new RecordingException("its clock at the start is out of range");
        var frames = root.GetProperty("frames").GetInt32();
        if (frames is < 1 or > MaxFrames) throw new RecordingException("its length of " + frames.ToString(CultureInfo.InvariantCulture) + " frames is not 1 to " + MaxFrames.ToString(CultureInfo.InvariantCulture));
        h.StateHash = root.GetProperty("stateHash").GetString() ?? "";
        h.Score = root.GetProperty("score").GetInt32();
        foreach (var p in root.GetProperty("settings").EnumerateObject()) h.Settings[p.Name] = p.Value.GetString() ?? "";
        h.Prefs = root.GetProperty("prefs").GetString() ?? "";
        return frames;
    }

    // the frames, each checked against the length and the one before
    private void ReadFrames(JsonElement root, int frames)
    {
        foreach (var run in root.GetProperty("deltas").EnumerateArray())
        {
            var count = run[0].GetInt32();
            var dt = run[1].GetSingle();
            if (count < 1 || _deltas.Count + count > frames) throw new RecordingException("its time steps do not add up to its " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
            if (!(dt >= 0f && dt <= Clock.MaximumDelta)) throw new RecordingException("it has a time step of " + dt.ToString(CultureInfo.InvariantCulture) + " s");
            for (var i = 0; i < count; i++) _deltas.Add(dt);
        }
        if (_deltas.Count != frames) throw new RecordingException("its time steps do not add up to its " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
        var lastFrame = 0;
        foreach (var r in root.GetProperty("realTimes").EnumerateArray())
        {
            var frame = r[0].GetInt32();
            var real = r[1].GetDouble();
            if (frame <= lastFrame || frame > frames || !(real >= 0 && real < 1e9)) throw new RecordingException("its real times are out of order at frame " + frame.ToString(CultureInfo.InvariantCulture));
            lastFrame = frame;
            _realTimes.Add((frame, real));
        }
        var looks = root.GetProperty("looks").GetString() ?? "";
        if (looks.Length > 2 * MaxFrames) throw new RecordingException("it gives more pieces than frames");
        _looks.AddRange(Convert.FromHexString(looks));
        lastFrame = 0;
        var n = 0;
        var state = StartInput();
        foreach (var e in root.GetProperty("input").EnumerateArray())
        {
            n++;
            if (e.ValueKind != JsonValueKind.Object) throw new RecordingException("input " + n.ToString(CultureInfo.InvariantCulture) + " is not an object");
            var line = Replays.Recording.ReadFrame(e, n);
            if (line.Frame <= lastFrame || line.Frame > frames) throw new RecordingException("input " + n.ToString(CultureInfo.InvariantCulture) + ": frame " + line.Frame.ToString(CultureInfo.InvariantCulture) + " is out of order");
            lastFrame = (int)line.Frame;
            var next = state.Next();
            ReplayPlayer.Apply(line, next);
            _inputs.Add((lastFrame, next));
            state = next;
        }
    }

    /// <summary>The day of a daily seed (20270102), or null when it is none.</summary>
    public static DateOnly? Day(int seed)
    {
        var (y, m, d) = (seed / 10000, seed / 100 % 100, seed % 100);
        if (y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return null;
        return new DateOnly(y, m, d);
    }
}
