using System.Globalization;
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
public sealed partial class ClassicJournal : IFrameService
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

    /// <summary>The preferences as they stood each time the remote parameters were stored during the run, and when.</summary>
    public IReadOnlyList<(int Frame, FramePhase Phase, string Prefs)> Remotes => _remotes;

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
}
