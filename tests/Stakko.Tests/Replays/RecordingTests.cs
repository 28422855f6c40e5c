/*
 * Exercises the recording of a run's input: RunRecorder writes frames to a file, Recording loads
 * or refuses it, and ReplayPlayer feeds it back as an input source. Record makes the sample file
 * from WindowFrames, and Describe turns a snapshot into text so that live and replayed input can
 * be compared. The refusal tests spoil such a file and look for the reason in the
 * RecordingException. The remaining tests cover a full disk and the data files that travel in the
 * header, from RunFiles.PrepareRecord to PrepareReplay.
 */
using System.Numerics;
using System.Text;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Replays;

namespace Stakko.Tests.Replays;

public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder, made in the
    /// constructor and deleted with its contents in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-recording-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Writes frames of input the way a window would give them.</summary>
    private sealed class FrameSource : IInputSource
    {
        /// <summary>
        /// Set anew before each poll; while it is null, Poll writes nothing to the frame.
        /// </summary>
        public Action<InputSnapshot.Writer>? Fill;
        public void Poll(InputSnapshot.Writer writer) => Fill?.Invoke(writer);
    }

    /// <summary>
    /// The order counts: entry i is recorded as frame i + 1, and the tests name frames 2 and 3 by
    /// number. Coordinates such as 1f / 3f have no exact binary form, so a value shortened on its
    /// way through the file would come back with other bits. The window also changes size at the
    /// seventh frame.
    /// </summary>
    private static readonly Action<InputSnapshot.Writer>[] WindowFrames =
    [
        w => { w.BeginFrame(801, 599); w.Pointer(new Vector2(123.25f, 77.5f), false, false, false); },
        w => { w.BeginFrame(801, 599); w.KeyDown(Key.Left); w.Pointer(new Vector2(123.25f, 77.5f), true, false, true); },
        w => { w.BeginFrame(801, 599); w.SetKeyHeld(Key.Left, true); w.Pointer(new Vector2(400.125f, 598f), false, false, true); },
        w => { w.BeginFrame(801, 599); w.KeyUp(Key.Left); w.KeyDown(Key.Left); w.Pointer(new Vector2(1f / 3f, 0.1f), false, true, false); },
        w => { w.BeginFrame(801, 599); w.Pad(true); w.PadButton(PadButton.South, true); w.Pointer(new Vector2(1f / 3f, 0.1f), false, false, false); },
        w => { w.BeginFrame(801, 599); w.Pad(true); w.PadButton(PadButton.South, true); w.Pointer(new Vector2(1f / 3f, 0.1f), false, false, false); },
        w => { w.BeginFrame(1366, 768); w.AddTouch(new Touch(2, TouchPhase.Moved, new Vector2(1365.9f, 0.7f))); w.Pointer(new Vector2(7, 9), false, false, false); },
        // the X server's button events come apart from the toolkit's pointer: a press where the
        // pointer has not been seen yet, a click ended after the toolkit last looked (still held by
        // its word), and a click followed by a new press, all in one frame
        w => { w.BeginFrame(1366, 768); w.PointerPress(new Vector2(170, 565)); w.PointerState(new Vector2(683, 384), false); },
        w => { w.BeginFrame(1366, 768); w.PointerRelease(new Vector2(170, 565)); w.PointerState(new Vector2(170, 565), false); },
        w => { w.BeginFrame(1366, 768); w.PointerPress(new Vector2(20, 30)); w.PointerRelease(new Vector2(20, 30)); w.PointerState(new Vector2(20, 30), true); },
        w => { w.BeginFrame(1366, 768); w.PointerPress(new Vector2(40, 50)); w.PointerRelease(new Vector2(41, 52)); w.PointerPress(new Vector2(600.5f, 7)); w.PointerState(new Vector2(601, 8), true); },
        w => { w.BeginFrame(1366, 768); w.PointerRelease(new Vector2(601, 8)); w.PointerState(new Vector2(601, 8), false); },
    ];

    /// <summary>
    /// Two snapshots count as equal when these texts are equal, so anything left out here goes
    /// unchecked. A failed comparison shows the differing part in readable form.
    /// </summary>
    private static string Describe(InputSnapshot s)
    {
        var text = new StringBuilder();
        text.Append(s.ScreenWidth).Append('x').Append(s.ScreenHeight).Append(' ');
        // The loop runs between the None and Count markers and skips idle keys. A key that went
        // down, went up and is held in one frame reads "Leftv^_"; one merely held reads "Left_".
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (s.GetKeyDown(k) || s.GetKeyUp(k) || s.GetKey(k)) text.Append(k).Append(s.GetKeyDown(k) ? "v" : "").Append(s.GetKeyUp(k) ? "^" : "").Append(s.GetKey(k) ? "_" : "").Append(' ');
        // A button newly down reads "padSouthv", one still held "padSouth"; a pad button's release
        // is not written.
        for (var b = PadButton.None + 1; b < PadButton.Count; b++)
            if (s.GetPadButton(b) || s.GetPadButtonDown(b)) text.Append("pad").Append(b).Append(s.GetPadButtonDown(b) ? "v " : " ");
        // exact bits of the pointer, so a rounding shows
        text.Append(BitConverter.SingleToInt32Bits(s.mousePosition.X)).Append(',').Append(BitConverter.SingleToInt32Bits(s.mousePosition.Y));
        text.Append(s.PrimaryDown ? " down" : "").Append(s.PrimaryUp ? " up" : "").Append(s.PrimaryHeld ? " held" : "");
        // Events are written in the order they are stored, so a press then a release differs from
        // a release then a press even where the down, up and held flags agree.
        for (var i = 0; i < s.pointerEventCount; i++)
        {
            var e = s.GetPointerEvent(i);
            text.Append(e.Down ? " press " : " release ").Append(BitConverter.SingleToInt32Bits(e.Position.X)).Append(',').Append(BitConverter.SingleToInt32Bits(e.Position.Y));
        }
        for (var i = 0; i < s.touchCount; i++) text.Append(" touch ").Append(s.GetTouch(i));
        return text.ToString();
    }

    /// <summary>
    /// Records all of WindowFrames into run.jsonl and returns its path. The optional action adds
    /// entries after the last frame but before Finish, so they lie inside the finished recording.
    /// The recorder is disposed before the return, which lets callers read or overwrite the file.
    /// </summary>
    private string Record(Action<RunRecorder>? more = null)
    {
        var path = Path.Combine(_dir, "run.jsonl");
        var runtime = new Runtime(new RuntimeOptions());
        var source = new FrameSource();
        using (var recorder = RunRecorder.Create(path, new RecordingHeader { Seed = 5, Mode = "classic", StartUtc = DateTimeOffset.UnixEpoch }))
        {
            var dt = 0.0167;
            foreach (var frame in WindowFrames)
            {
                source.Fill = frame;
                // Polling comes first because OnFrame is handed the runtime's current input; the
                // other way round, each frame would be recorded with the input of the one before.
                runtime.PollInput(source);
                recorder.OnFrame(dt, runtime.Input);
                dt += 0.0011;
            }
            more?.Invoke(recorder);
            recorder.Finish();
        }
        return path;
    }

    [Fact]
    public void EveryFramesInputComesBackBitForBitWithItsTimeStep()
    {
        var path = Record();
        var recording = Recording.Load(path);
        Assert.Equal(WindowFrames.Length, recording.Frames);
        // a plain press stays in the shape of an input script; only the frames it cannot say list their events
        var lines = File.ReadAllLines(path);
        // Frame 2 is the second entry of WindowFrames, where the pointer goes down along with the
        // Left key.
        Assert.Contains(lines, l => l.StartsWith("{\"frame\":2,", StringComparison.Ordinal) && l.Contains("\"press\":[", StringComparison.Ordinal));
        Assert.Equal(3, lines.Count(l => l.Contains("\"pointer\":[", StringComparison.Ordinal)));

        // One runtime polls the source directly and the other polls the player. Both start fresh
        // and go through all the frames in order, so state carried from one frame to the next
        // builds up alike.
        var live = new Runtime(new RuntimeOptions());
        var replayed = new Runtime(new RuntimeOptions());
        var source = new FrameSource();
        var player = new ReplayPlayer(recording);
        var dt = 0.0167;
        for (var f = 0; f < WindowFrames.Length; f++)
        {
            source.Fill = WindowFrames[f];
            live.PollInput(source);
            // BeginFrame selects the recorded frame, counted from 1, and returns its time step, so
            // it precedes the poll. The steps are compared exactly: this loop repeats the
            // additions of Record (0.0167, then 0.0178 and so on), which gives the same doubles.
            Assert.Equal(dt, player.BeginFrame(f + 1));
            replayed.PollInput(player);
            Assert.Equal(Describe(live.Input), Describe(replayed.Input));
            dt += 0.0011;
        }
    }

    /// <summary>
    /// Each row holds a name, a way to spoil the text and a part of the expected message. The text
    /// ends in a newline, so Split leaves an empty last item, and [..^2] drops that and the end
    /// line. Cutting 30 characters stops inside the end line's checksum. Changing the version or
    /// format breaks the checksum too, yet the expected reason is the version or format, so those
    /// must be reported ahead of it.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> BadFiles => new()
    {
        { "cut before its end line", text => string.Join('\n', text.Split('\n')[..^2]) + "\n", "cut short" },
        { "cut inside a line", text => text[..^30], "cut short" },
        { "a key changed", text => text.Replace("\"Left\"", "\"Right\"", StringComparison.Ordinal), "changed after it was written" },
        { "a frame line removed", text => string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("{\"frame\":3", StringComparison.Ordinal))), "changed after it was written" },
        { "another version", text => text.Replace("\"stakko-recording\":\"", "\"stakko-recording\":\"0.0.1-", StringComparison.Ordinal), "recorded by version 0.0.1-" },
        { "another format", text => text.Replace("\"format\":1", "\"format\":7", StringComparison.Ordinal), "another format (7" },
        { "no recording at all", _ => "{\"frame\": 1, \"down\": [\"Enter\"]}\n", "not a Stakko recording" },
        { "garbage", _ => "\u0001\u0002 not json", "line 1 is damaged" },
        { "empty", _ => "", "empty" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithItsReason(string name, Func<string, string> spoil, string reason)
    {
        // The answered download puts an entry other than a frame into the file that gets spoiled.
        var path = Record(r => r.Answered("download", 0, "http://127.0.0.1/x.png", "{}"));
        File.WriteAllText(path, spoil(File.ReadAllText(path)));
        var e = Assert.Throws<RecordingException>(() => Recording.Load(path));
        // Assert.True is used so that a failure names the case and shows the whole message.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), name + ": " + e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    // pointer lists the recorder never writes, in a file whose checksum still holds
    public static TheoryData<string, string> BadPointerLists => new()
    {
        { "[" + string.Join(',', Enumerable.Repeat("{\"press\":[1,2]}", 17)) + "]", "1 to 16 presses and releases" },
        { "[]", "1 to 16 presses and releases" },
        { "[{\"tap\":[1,2]}]", "not {\"press\": [x, y]}" },
        { "[{\"press\":[1,2],\"release\":[1,2]}]", "not {\"press\": [x, y]}" },
        { "[{\"press\":[1,2]}],\"press\":[1,2]", "\"pointer\" and \"press\"" },
    };

    /// <summary>
    /// Seventeen presses exceed the upper limit of 16 and an empty list misses the lower one. The
    /// last row closes its list early and adds a "press" beside it, so the frame line holds both
    /// properties.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPointerLists))]
    public void APointerListTheRecorderNeverWritesIsRefused(string pointer, string reason)
    {
        var lines = File.ReadAllLines(Record()).ToList();
        // The new line goes just before the end line, as the frame after the last recorded one: 13
        // after 12 frames.
        lines.Insert(lines.Count - 1, "{\"frame\":" + (WindowFrames.Length + 1) + ",\"pointer\":" + pointer + "}");
        var body = string.Join('\n', lines[..^1]) + "\n";
        // The checksum covers the bytes of every line before the end line, newlines included. It
        // is worked out again with the added frame, and the end line gets the new frame count;
        // otherwise the file could be refused as changed before its pointer list is judged.
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        var e = Assert.Throws<RecordingException>(() => Recording.Parse(Encoding.UTF8.GetBytes(body + "{\"end\":" + (WindowFrames.Length + 1) + ",\"sha256\":\"" + sum + "\"}\n")));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFullDiskStopsTheRecordingWithItsReasonAndTheGameGoesOn()
    {
        var runtime = new Runtime(new RuntimeOptions());
        // On Linux /dev/full opens normally, but writing to it fails for lack of space.
        using var recorder = RunRecorder.Over(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full", new RecordingHeader { StartUtc = DateTimeOffset.UnixEpoch });
        // Many frames are sent so that output outgrows buffering while the game is still running.
        // Neither OnFrame nor Finish may throw; the reason is kept in Failure.
        for (var i = 0; i < 20000; i++) recorder.OnFrame(0.001 * (i % 7), runtime.Input);
        recorder.Finish();
        Assert.Contains("No space left", recorder.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void AHeaderNamingAFileOutsideTheDataFolderIsRefused()
    {
        var header = new RecordingHeader { Seed = 1, StartUtc = DateTimeOffset.UnixEpoch };
        // The ".." parts climb out of Apps and then out of the data folder. The recorder writes
        // this header as given, and it is Load that refuses it.
        header.Files["Apps/../../evil.png"] = [1];
        var path = Path.Combine(_dir, "evil.jsonl");
        using (var recorder = RunRecorder.Create(path, header)) recorder.Finish();
        var e = Assert.Throws<RecordingException>(() => Recording.Load(path));
        Assert.Contains("never holds", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheReplaysOfTheRecordsAreStartFilesOfARecordingAndComeBackForItsReplay()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "replays"));
        File.WriteAllText(Path.Combine(data, "replays", "daily-5.json"), "{\"kept\": 1}");
        File.WriteAllText(Path.Combine(data, "replays", "Not-Ours.json"), "{}");
        // PrepareRecord gathers the start files from the data folder into the header, keyed by
        // relative path with forward slashes. Only daily-5.json is taken from replays; the other
        // name is passed over.
        var header = RunFiles.PrepareRecord(new Stakko.Hosting.AppOptions { DataDirectory = data, Seed = 1, Headless = true }, Stakko.Hosting.GameConfig.FromPairs([]));
        Assert.Equal("{\"kept\": 1}", Encoding.UTF8.GetString(header.Files["replays/daily-5.json"]));
        Assert.DoesNotContain("replays/Not-Ours.json", header.Files.Keys);
        Assert.False(RecordingHeader.IsStartFile("replays/../prefs.json"));

        var path = Path.Combine(_dir, "run.jsonl");
        using (var recorder = RunRecorder.Create(path, header)) recorder.Finish();
        var options = new Stakko.Hosting.AppOptions();
        // The options start without a data folder; PrepareReplay names one and puts the header's
        // files there. The scratch it hands out is removed in the finally block, even when the
        // check fails.
        RunFiles.PrepareReplay(options, Recording.Load(path), out var scratch);
        try
        {
            Assert.Equal("{\"kept\": 1}", File.ReadAllText(Path.Combine(options.DataDirectory!, "replays", "daily-5.json")));
        }
        finally
        {
            RunFiles.RemoveScratch(scratch);
        }
    }
}
