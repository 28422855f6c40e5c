/*
 * Turns a journal into the bytes of a replay file and back. ToBytes writes the header and then the
 * frames from Header and the journal's lists. Read first decides by the magic property, mode,
 * version and format whether the file can be played, then fills a new journal through ReadHeader
 * and ReadFrames, which calls ReadAnswers; the frame count from the header bounds the frame
 * numbers that follow. IsOne only peeks at the first property. Writer and reader share the
 * property names and the positions inside the small arrays, so a change to one needs the same
 * change in the other.
 */
using System.Globalization;
using System.Text.Json;
using Stakko.Engine;
using Stakko.Services.Ads;

namespace Stakko.Replays;

/// <summary>The replay file of a journal: one JSON object, written whole and read with every part checked.</summary>
public sealed partial class ClassicJournal
{
    /// <summary>The replay file: one JSON object with the header, the time steps and the input.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        // The writer is disposed before ToArray, as disposing flushes what it still buffers into
        // the stream.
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
        // Has to stay the first property, since IsOne looks at no other. Its value is the version
        // that Read compares with RecordingFormat.ProgramVersion.
        w.WriteString(Magic, h.Version);
        w.WriteNumber("format", Format);
        w.WriteString("mode", h.Mode);
        w.WriteNumber("day", h.DaySeed);
        w.WriteBoolean("headless", h.Headless);
        w.WriteString("phase", h.StartPhase.ToString());
        // Read back by position, clock[0] to clock[4], so the order of these five numbers is part
        // of the format.
        w.WriteStartArray("clock");
        w.WriteNumberValue(h.Time);
        w.WriteNumberValue(h.RealTime);
        w.WriteNumberValue(h.DeltaTime);
        w.WriteNumberValue(h.UnscaledDeltaTime);
        w.WriteNumberValue(h.TimeScale);
        w.WriteEndArray();
        // ReadFrames demands that the counts in "deltas" add up to exactly this number.
        w.WriteNumber("frames", Frames);
        w.WriteString("stateHash", h.StateHash);
        w.WriteNumber("score", h.Score);
        w.WriteStartObject("settings");
        foreach (var (k, v) in h.Settings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteString("prefs", h.Prefs);
        w.WriteBoolean("inNewGame", h.InNewGame);
        // By position too: the two counts, then the two Since values, as ReadHeader takes them
        // apart.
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
        // Each pass writes one pair of count and step and jumps to the next different step: 0.5,
        // 0.5, 0.25 becomes [2, 0.5], [1, 0.25]. As j starts one past i, a pass always moves on by
        // at least one frame.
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
        // Two hex digits a byte, which is why ReadFrames allows 2 * MaxFrames characters. The span
        // looks straight into the list's storage, so the list must not grow or shrink during the
        // call.
        w.WriteString("looks", Convert.ToHexStringLower(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_looks)));
        w.WriteString("kinds", Convert.ToHexStringLower(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_kinds)));
        w.WriteStartArray("asks");
        foreach (var run in _asks) w.WriteNumberValue(run);
        w.WriteEndArray();
        // Phase and result go out as enum names, so renaming a member of either enum makes files
        // that hold the old name unreadable.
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
        // Each input is written with the one before it at hand, the first with StartInput().
        // ReadFrames rebuilds the chain from the same start, so both ends must begin alike.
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
            // Reads two tokens at most, so a file damaged further on still answers true and fails
            // later in Read. Empty or non-JSON bytes raise a JsonException and answer false.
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
            // A missing or non-text mode becomes "", which the next check refuses.
            h.Mode = root.TryGetProperty("mode", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
            // Comes before the version check, so a file with an unknown mode is refused whichever
            // build wrote it.
            if (h.Mode is not (Records.RecordBook.Daily or Records.RecordBook.Classic)) throw new RecordingException("its mode \"" + h.Mode + "\" is not one a replay plays");
            if (h.Version != RecordingFormat.ProgramVersion || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != Format)
            {
                // Only Version, Mode and this flag are set by now; the frame lists stay empty, so
                // a caller has to look at OtherBuild before playing.
                h.OtherBuild = true;
                return journal;
            }
            // The header goes first because its frame count is the limit for all that ReadFrames
            // checks.
            var frames = ReadHeader(root, h);
            journal.ReadFrames(root, frames);
            return journal;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException or ArgumentException)
        {
            // The readers lean on this catch instead of testing every element: a missing property,
            // a value of the wrong kind, a number that does not fit, a short array or bad hex all
            // throw one of these types. The message is put on one line.
            throw new RecordingException("the replay is damaged (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
    }

    // the header of a file of this build; its length in frames
    private static int ReadHeader(JsonElement root, ClassicReplayHeader h)
    {
        h.DaySeed = root.GetProperty("day").GetInt32();
        // The day must be present in a classic file too, but only a daily one needs it to be a
        // real date.
        if (h.Mode == Records.RecordBook.Daily && Day(h.DaySeed) == null) throw new RecordingException("its day " + h.DaySeed.ToString(CultureInfo.InvariantCulture) + " is not a date");
        h.Headless = root.GetProperty("headless").GetBoolean();
        // TryParse also accepts digits, such as "250", so IsDefined is needed to refuse numbers
        // that name no phase. Between and SceneLoad are defined but cannot be the start.
        if (!Enum.TryParse<FramePhase>(root.GetProperty("phase").GetString(), out var phase) || !Enum.IsDefined(phase) || phase is FramePhase.Between or FramePhase.SceneLoad)
            throw new RecordingException("its first piece came in at no step of a frame");
        h.StartPhase = phase;
        var clock = root.GetProperty("clock");
        h.Time = clock[0].GetDouble();
        h.RealTime = clock[1].GetDouble();
        h.DeltaTime = clock[2].GetSingle();
        h.UnscaledDeltaTime = clock[3].GetSingle();
        h.TimeScale = clock[4].GetSingle();
        // Written as what must hold, then negated, so a NaN, which fails every comparison, would
        // be refused. The scaled delta may reach 100 times the maximum because the time scale may
        // reach 100.
        if (!(h.Time >= 0 && h.Time < 1e9 && h.RealTime >= 0 && h.RealTime < 1e9) || !(h.DeltaTime >= 0 && h.DeltaTime <= Clock.MaximumDelta * 100)
            || !(h.UnscaledDeltaTime >= 0 && h.UnscaledDeltaTime <= Clock.MaximumDelta) || !(h.TimeScale >= 0 && h.TimeScale <= 100))
            throw new RecordingException("its clock at the start is out of range");
        var frames = root.GetProperty("frames").GetInt32();
        if (frames is < 1 or > MaxFrames) throw new RecordingException("its length of " + frames.ToString(CultureInfo.InvariantCulture) + " frames is not 1 to " + MaxFrames.ToString(CultureInfo.InvariantCulture));
        h.StateHash = root.GetProperty("stateHash").GetString() ?? "";
        h.Score = root.GetProperty("score").GetInt32();
        // A repeated name overwrites the earlier value, a null reads as "", and any other non-text
        // value throws and counts as damage.
        foreach (var p in root.GetProperty("settings").EnumerateObject()) h.Settings[p.Name] = p.Value.GetString() ?? "";
        h.Prefs = root.GetProperty("prefs").GetString() ?? "";
        h.InNewGame = root.GetProperty("inNewGame").GetBoolean();
        var boosters = root.GetProperty("boosters");
        (h.Bombs, h.SlowDowns, h.BombSince, h.SlowDownSince) = (boosters[0].GetInt32(), boosters[1].GetInt32(), boosters[2].GetSingle(), boosters[3].GetSingle());
        // The counts may be negative, down to -1000. The two Since values have no range, they only
        // have to be finite.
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
        // Too few steps show only once the list has ended: pairs that count 2 of 3 frames fail
        // here.
        if (_deltas.Count != frames) throw new RecordingException("its time steps do not add up to its " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
        var lastFrame = 0;
        foreach (var r in root.GetProperty("realTimes").EnumerateArray())
        {
            var frame = r[0].GetInt32();
            var real = r[1].GetDouble();
            // Frames count from 1 to the length inclusive. With lastFrame at 0, this refuses frame
            // 0, a repeated frame and a step back alike.
            if (frame <= lastFrame || frame > frames || !(real >= 0 && real < 1e9)) throw new RecordingException("its real times are out of order at frame " + frame.ToString(CultureInfo.InvariantCulture));
            lastFrame = frame;
            _realTimes.Add((frame, real));
        }
        var looks = root.GetProperty("looks").GetString() ?? "";
        // Measured before decoding, at two characters a byte, and against MaxFrames rather than
        // this file's own length. An odd number of digits makes FromHexString throw, which Read
        // reports as damage.
        if (looks.Length > 2 * MaxFrames) throw new RecordingException("it gives more pieces than frames");
        _looks.AddRange(Convert.FromHexString(looks));
        var kinds = root.GetProperty("kinds").GetString() ?? "";
        if (kinds.Length > 2 * MaxFrames) throw new RecordingException("it deals more pieces than frames");
        _kinds.AddRange(Convert.FromHexString(kinds));
        ReadAnswers(root, frames);
        // The input has its own ascending order, so it starts again from frame 1.
        lastFrame = 0;
        var n = 0;
        var state = StartInput();
        foreach (var e in root.GetProperty("input").EnumerateArray())
        {
            // Counts from 1, for the error messages and for ReadFrame.
            n++;
            if (e.ValueKind != JsonValueKind.Object) throw new RecordingException("input " + n.ToString(CultureInfo.InvariantCulture) + " is not an object");
            var line = Replays.Recording.ReadFrame(e, n);
            if (line.Frame <= lastFrame || line.Frame > frames) throw new RecordingException("input " + n.ToString(CultureInfo.InvariantCulture) + ": frame " + line.Frame.ToString(CultureInfo.InvariantCulture) + " is out of order");
            // The cast loses nothing: the check above has put the frame between 1 and frames,
            // which is an int.
            lastFrame = (int)line.Frame;
            // Each entry builds on the state before it, so the entries can only be read in order,
            // and a wrong one would carry into all that follow.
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
            // Only zero is refused; a negative run is kept as it stands.
            if (n == 0) throw new RecordingException("it has an empty run of answers");
            _asks.Add(n);
        }
        var last = 0;
        foreach (var v in root.GetProperty("videos").EnumerateArray())
        {
            var frame = v[0].GetInt32();
            // Looser than the real times: a frame may repeat, and 0 is allowed. Frames 0, 5, 5, 7
            // pass, while 5, 4 fails; entries of the same frame keep their order in the file.
            if (frame < last || frame > frames) throw new RecordingException("its videos are out of order at frame " + frame.ToString(CultureInfo.InvariantCulture));
            if (!Enum.TryParse<FramePhase>(v[1].GetString(), out var phase) || !Enum.IsDefined(phase) || !Enum.TryParse<ShowResult>(v[2].GetString(), out var result) || !Enum.IsDefined(result))
                throw new RecordingException("a video of frame " + frame.ToString(CultureInfo.InvariantCulture) + " ends in no way a video ends");
            last = frame;
            _videos.Add((frame, phase, result));
        }
        // The remote parameters are ordered among themselves only, not against the videos.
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
        // 20270102 gives 2027, then 202701 % 100 = 1, then 2: the second of January 2027. Zero and
        // negative seeds give a year or month below 1 and end as null.
        var (y, m, d) = (seed / 10000, seed / 100 % 100, seed % 100);
        // The year and month are tested first because DaysInMonth throws for values outside their
        // range. 20270230 passes those tests and fails on its day, as that February has 28.
        if (y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return null;
        return new DateOnly(y, m, d);
    }
}
