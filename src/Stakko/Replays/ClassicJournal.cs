using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;
using Stakko.Services.Ads;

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
    // the look (block image) and kind each piece was given, in the order they were made
    private readonly List<byte> _looks = new(4096);
    private int _nextLook;
    private readonly List<byte> _kinds = new(4096);
    private int _nextKind;
    // what the ad service answered when asked whether a video or a full-screen ad was there, in the
    // order asked: runs of equal answers, +n for n times yes, -n for n times no
    private readonly List<int> _asks = new(1024);
    private int _nextAsk;
    private int _askTaken;
    // how each video shown in play ended, and at which frame and step
    private readonly List<(int Frame, FramePhase Phase, ShowResult Result)> _videos = new();
    private int _nextVideo;
    private Action<ShowResult>? _watched;
    private Action<ShowResult>? _onWatched;
    private Action<ShowResult>? _waiting;
    private Action? _deliver;
    // the preferences as they stood each time the remote parameters were stored during the game
    private readonly List<(int Frame, FramePhase Phase, string Prefs)> _remotes = new();
    private int _nextRemote;
    private Action? _applyRemote;
    private Runtime? _runtime;
    // a replay's frames since its game began
    private int _played;
    private bool _replaying;
    private RecordedFrame _now = new();
    private RecordedFrame _last = new();
    private double _lastReal;
    private bool _recording;
    private bool _tooLong;
    // the host frame whose step and input were taken last
    private long _capturedAt = -1;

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
    public static ClassicJournal UseAsGuest(Runtime runtime, ClassicJournal run)
    {
        var journal = new ClassicJournal { Guest = true, _runtime = runtime, Header = run.Header };
        journal._looks.AddRange(run._looks);
        journal._kinds.AddRange(run._kinds);
        journal._asks.AddRange(run._asks);
        journal._videos.AddRange(run._videos);
        journal._remotes.AddRange(run._remotes);
        runtime.Services.Set(journal);
        runtime.AddFrameService(journal);
        return journal;
    }

    /// <summary>The journal of a game in play, or of its replay, or null.</summary>
    public static ClassicJournal? Of(Runtime runtime) => runtime.Services.Get<ClassicJournal>();

    /// <summary>A replay's game is under way: the ad service's answers and videos come from its run.</summary>
    public bool Replaying => Guest && _replaying;

    /// <summary>The first piece of a classic or daily game came in: the journal begins from this frame's end.</summary>
    public void Begin(Runtime runtime, string mode, int daySeed)
    {
        _recording = false;
        if (Guest)
        {
            _replaying = true;
            _played = 0;
            TakeBoosters(runtime);
            return;
        }
        var options = runtime.Services.Get<AppOptions>();
        // the built-in player steers the pieces itself, which no input shows
        if (options?.Autoplay == true) return;
        var clock = runtime.Clock;
        var header = new ClassicReplayHeader
        {
            Mode = mode,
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
        // the boosters as the game began with them: their charges and when their waits started
        var context = Data.Context.Of(runtime);
        header.InNewGame = Core.Managers.Of(runtime).Game?.Rules.Starting == true;
        (header.Bombs, header.SlowDowns, header.BombSince, header.SlowDownSince) = (context.numberBombRemaining, context.numberSlowDownRemaining, context.timeUsingBomb, context.timeUsingSlowDown);
        Header = header;
        _runtime = runtime;
        _deltas.Clear();
        _realTimes.Clear();
        _inputs.Clear();
        _looks.Clear();
        _kinds.Clear();
        _asks.Clear();
        _videos.Clear();
        _remotes.Clear();
        _watched = null;
        _lastReal = clock.RealTime;
        _capturedAt = clock.FrameCount;
        _last = StartInput();
        _recording = true;
        _tooLong = false;
    }

    /// <summary>
    /// A piece was given the look <paramref name="drawn"/>: a journal in play keeps it, a replay's
    /// gives the run's instead; elsewhere it stands.
    /// </summary>
    public int Look(int drawn, int looks) => Pick(_looks, ref _nextLook, drawn, looks);

    /// <summary>As <see cref="Look"/>, for the kind a piece was dealt (a template's place).</summary>
    public int Kind(int drawn, int kinds) => Pick(_kinds, ref _nextKind, drawn, kinds);

    private int Pick(List<byte> kept, ref int next, int drawn, int count)
    {
        if (Guest)
        {
            if (!_replaying || next >= kept.Count) return drawn;
            var k = kept[next++];
            return k < count ? k : drawn;
        }
        if (_recording && drawn is >= 0 and < 256) kept.Add((byte)drawn);
        return drawn;
    }

    /// <summary>
    /// The ad service answered a yes-or-no question of the game's (is a video there, is a
    /// full-screen ad up): a journal in play keeps the answer, a replay's gives the run's.
    /// </summary>
    public static bool Ask(Runtime runtime, bool answer) => Of(runtime) is { } journal ? journal.Answer(answer) : answer;

    private bool Answer(bool answer)
    {
        if (Guest)
        {
            if (!_replaying || _nextAsk >= _asks.Count) return answer;
            var run = _asks[_nextAsk];
            if (++_askTaken >= Math.Abs(run))
            {
                _nextAsk++;
                _askTaken = 0;
            }
            return run > 0;
        }
        if (!_recording) return answer;
        var n = _asks.Count;
        if (n > 0 && _asks[n - 1] > 0 == answer && Math.Abs(_asks[n - 1]) < int.MaxValue) _asks[n - 1] += answer ? 1 : -1;
        else _asks.Add(answer ? 1 : -1);
        return answer;
    }

    /// <summary>A video is shown in play: how it ends is kept before the game hears it.</summary>
    public Action<ShowResult> Watch(Action<ShowResult> callBack)
    {
        if (!_recording) return callBack;
        _watched = callBack;
        return _onWatched ??= Watched;
    }

    private void Watched(ShowResult result)
    {
        if (_recording && _runtime != null) _videos.Add((Frames, _runtime.Phase, result));
        _watched?.Invoke(result);
    }

    /// <summary>A replay's video: its run's ending comes at the frame and step the run's came.</summary>
    public void AwaitVideo(Action<ShowResult> callBack) => _waiting = callBack;

    // a replay's frame begins: the videos that ended before it, or at its step, end here too
    private void GuestFrame(Runtime runtime)
    {
        if (!_replaying) return;
        while (_nextVideo < _videos.Count && _videos[_nextVideo].Frame == _played && _videos[_nextVideo].Phase is FramePhase.Between or FramePhase.Starts) Deliver();
        while (_nextRemote < _remotes.Count && _remotes[_nextRemote].Frame == _played && _remotes[_nextRemote].Phase is FramePhase.Between or FramePhase.Starts) ApplyRemote();
        _played++;
        for (var i = _nextVideo; i < _videos.Count && _videos[i].Frame == _played; i++) runtime.AtNextFrame(_videos[i].Phase, _deliver ??= Deliver);
        for (var i = _nextRemote; i < _remotes.Count && _remotes[i].Frame == _played; i++) runtime.AtNextFrame(_remotes[i].Phase, _applyRemote ??= ApplyRemote);
    }

    /// <summary>
    /// The remote parameters were stored in the preferences (and the boosters refilled) during the
    /// game: a journal in play keeps the preferences as they then stood, for its replay to take them
    /// at the same frame and step.
    /// </summary>
    public void RemoteApplied(Runtime runtime)
    {
        if (_recording) _remotes.Add((Frames, runtime.Phase, runtime.Prefs.Serialize()));
    }

    private void ApplyRemote()
    {
        if (_nextRemote >= _remotes.Count || _runtime == null) return;
        _runtime.Prefs.LoadDocument(_remotes[_nextRemote++].Prefs);
        Data.Context.Of(_runtime).RefillBoosters();
    }

    private void Deliver()
    {
        if (_nextVideo >= _videos.Count) return;
        var result = _videos[_nextVideo++].Result;
        var callBack = _waiting;
        _waiting = null;
        callBack?.Invoke(result);
    }

    /// <summary>In a replay, how many of the run's looks were given out.</summary>
    public int LooksGiven => _nextLook;

    /// <summary>How the run's videos ended, and when.</summary>
    public IReadOnlyList<(int Frame, FramePhase Phase, ShowResult Result)> Videos => _videos;

    /// <summary>The looks of the run's pieces, for its replay to give them again.</summary>
    public IReadOnlyList<byte> Looks => _looks;


    /// <summary>A replay's game takes the boosters its run's had as its first piece came in.</summary>
    public void TakeBoosters(Runtime runtime)
    {
        var h = Header;
        var c = Data.Context.Of(runtime);
        (c.numberBombRemaining, c.numberSlowDownRemaining, c.timeUsingBomb, c.timeUsingSlowDown) = (h.Bombs, h.SlowDowns, h.BombSince, h.SlowDownSince);
    }

    /// <summary>The input a replay starts from, before its first frame.</summary>
    public static RecordedFrame StartInput() => new() { Delta = 0, ScreenWidth = Engine.Rendering.Viewport.ReferencePixelsWide, ScreenHeight = Engine.Rendering.Viewport.ReferencePixelsHigh };

    void IFrameService.OnFrame(Runtime runtime)
    {
        if (Guest)
        {
            GuestFrame(runtime);
            return;
        }
        if (!_recording || _capturedAt == runtime.Clock.FrameCount) return;
        _capturedAt = runtime.Clock.FrameCount;
        if (_deltas.Count >= MaxFrames)
        {
            _recording = false;
            _tooLong = true;
            runtime.Log.Info("The " + Header.Mode + " game runs past " + (MaxFrames / 216_000).ToString(CultureInfo.InvariantCulture) + " hours: no replay of it is kept.");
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
    /// The game is over: a replay made now ends with this frame. True when the journal holds the
    /// whole game, which a replay can play. It goes on, for a continue plays on in the same run.
    /// </summary>
    public bool End(Runtime runtime, int score)
    {
        if (Guest)
        {
            EndHash = StateHash.OfGame(runtime);
            EndScore = score;
            return false;
        }
        if (!_recording || _tooLong) return false;
        // a game over before this frame's step was taken (a piece's first check, as the frame starts) ends with it
        ((IFrameService)this).OnFrame(runtime);
        if (_tooLong) return false;
        Header.StateHash = StateHash.OfGame(runtime);
        Header.Score = score;
        runtime.Log.Info((Header.Mode == Records.RecordBook.Daily ? "Daily" : "Classic") + " game over after " + Frames.ToString(CultureInfo.InvariantCulture) + " frames: stateHash " + Header.StateHash);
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
        w.WriteBoolean("inNewGame", h.InNewGame);
        w.WriteStartArray("boosters");
        w.WriteNumberValue(h.Bombs);
        w.WriteNumberValue(h.SlowDowns);
        w.WriteNumberValue(h.BombSince);
        w.WriteNumberValue(h.SlowDownSince);
        w.WriteEndArray();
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
        w.WriteString("kinds", Convert.ToHexStringLower(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_kinds)));
        w.WriteStartArray("asks");
        foreach (var run in _asks) w.WriteNumberValue(run);
        w.WriteEndArray();
        w.WriteStartArray("videos");
        foreach (var (frame, phase, result) in _videos)
        {
            w.WriteStartArray();
            w.WriteNumberValue(frame);
            w.WriteStringValue(phase.ToString());
            w.WriteStringValue(result.ToString());
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteStartArray("remote");
        foreach (var (frame, phase, prefs) in _remotes)
        {
            w.WriteStartArray();
            w.WriteNumberValue(frame);
            w.WriteStringValue(phase.ToString());
            w.WriteStringValue(prefs);
            w.WriteEndArray();
        }
        w.WriteEndArray();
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
            if (h.Mode is not (Records.RecordBook.Daily or Records.RecordBook.Classic)) throw new RecordingException("its mode \"" + h.Mode + "\" is not one a replay plays");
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
        if (h.Mode == Records.RecordBook.Daily && Day(h.DaySeed) == null) throw new RecordingException("its day " + h.DaySeed.ToString(CultureInfo.InvariantCulture) + " is not a date");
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
        h.InNewGame = root.GetProperty("inNewGame").GetBoolean();
        var boosters = root.GetProperty("boosters");
        (h.Bombs, h.SlowDowns, h.BombSince, h.SlowDownSince) = (boosters[0].GetInt32(), boosters[1].GetInt32(), boosters[2].GetSingle(), boosters[3].GetSingle());
        if (h.Bombs is < -1000 or > 1000 || h.SlowDowns is < -1000 or > 1000 || !float.IsFinite(h.BombSince) || !float.IsFinite(h.SlowDownSince))
            throw new RecordingException("its boosters at the start are out of range");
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
        var kinds = root.GetProperty("kinds").GetString() ?? "";
        if (kinds.Length > 2 * MaxFrames) throw new RecordingException("it deals more pieces than frames");
        _kinds.AddRange(Convert.FromHexString(kinds));
        ReadAnswers(root, frames);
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

    // the ad service's answers and the videos' endings, in order
    private void ReadAnswers(JsonElement root, int frames)
    {
        foreach (var run in root.GetProperty("asks").EnumerateArray())
        {
            var n = run.GetInt32();
            if (n == 0) throw new RecordingException("it has an empty run of answers");
            _asks.Add(n);
        }
        var last = 0;
        foreach (var v in root.GetProperty("videos").EnumerateArray())
        {
            var frame = v[0].GetInt32();
            if (frame < last || frame > frames) throw new RecordingException("its videos are out of order at frame " + frame.ToString(CultureInfo.InvariantCulture));
            if (!Enum.TryParse<FramePhase>(v[1].GetString(), out var phase) || !Enum.IsDefined(phase) || !Enum.TryParse<ShowResult>(v[2].GetString(), out var result) || !Enum.IsDefined(result))
                throw new RecordingException("a video of frame " + frame.ToString(CultureInfo.InvariantCulture) + " ends in no way a video ends");
            last = frame;
            _videos.Add((frame, phase, result));
        }
        last = 0;
        foreach (var v in root.GetProperty("remote").EnumerateArray())
        {
            var frame = v[0].GetInt32();
            if (frame < last || frame > frames || !Enum.TryParse<FramePhase>(v[1].GetString(), out var phase) || !Enum.IsDefined(phase))
                throw new RecordingException("its remote parameters are out of order at frame " + frame.ToString(CultureInfo.InvariantCulture));
            last = frame;
            _remotes.Add((frame, phase, v[2].GetString() ?? ""));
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
