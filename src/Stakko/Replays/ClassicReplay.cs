using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Hosting;
using Stakko.Scene;

namespace Stakko.Replays;

/// <summary>
/// Plays a daily game's journal in a runtime of its own: the classic scene made afresh with the
/// run's preferences and settings and without a data folder, its game begun at the step of the frame
/// where the run's began with the run's clock, then stepped frame by frame with the recorded time
/// steps and input. Whoever watches draws its scene and steps it.
/// </summary>
public sealed class ClassicReplay : IInputSource
{
    private readonly ClassicJournal _journal;
    private readonly ClassicJournal _guestJournal;
    private RecordedFrame _input;
    private int _nextInput;
    private int _nextRealTime;

    public ClassicReplay(ClassicJournal journal, Runtime? host)
    {
        _journal = journal;
        var h = journal.Header;
        _daily = h.Mode == Records.RecordBook.Daily;
        var day = _daily ? ClassicJournal.Day(h.DaySeed) ?? throw new RecordingException("its day is not a date") : (DateOnly?)null;
        var options = new AppOptions { Headless = h.Headless, Mode = _daily ? AppOptions.DailyMode : AppOptions.ClassicMode, Date = day, ReplayFile = "" };
        var config = GameConfig.FromPairs(h.Settings.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)));
        config.Warn = _ => { };
        // no data folder: nothing of the replay reaches the player's files
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = null, LoggerFactory = NullLoggerFactory.Instance, Headless = h.Headless });
        Runtime.Services.Set(config);
        Runtime.Services.Set(new GameSettings(config));
        Runtime.Services.Set(options);
        Runtime.Services.Set(new RunCounters());
        Runtime.Services.Set<Engine.Hosting.IWindowTexts>(new Screens.WindowTexts(Runtime));
        // the watching game's images, not a second copy of them
        if (host?.Services.Get<GameAssets>() is { } assets) Runtime.Services.Set(assets);
        if (!Runtime.Prefs.LoadDocument(h.Prefs)) throw new RecordingException("its preferences are damaged");
        _guestJournal = ClassicJournal.UseAsGuest(Runtime, journal);
        PlatformSetup.Register(Runtime);
        Runtime.Scenes.Register(StakkoScene.Name, StakkoScene.Build, keepLoaded: true);
        Runtime.Scenes.LoadSceneNow(StakkoScene.Name);
        _input = ClassicJournal.StartInput();
        // the menu's first frames, then the frame in which the run's first piece came in
        for (var i = 0; i < WarmUpFrames; i++) Frame(1.0 / 60.0);
        Runtime.PollInput(this);
        Runtime.Clock.Advance(h.UnscaledDeltaTime);
        Runtime.Clock.Continue(h.Time, h.RealTime, h.DeltaTime, h.UnscaledDeltaTime, h.TimeScale);
        Runtime.AtNextFrame(h.StartPhase, BeginGame);
        Runtime.Tick();
        Runtime.EndFrame();
        if (Runtime.FindObjectOfType<StakkoGameManager>()?.currentShape == null) throw new RecordingException("its game could not be begun");
    }

    private const int WarmUpFrames = 3;
    private readonly bool _daily;

    public Runtime Runtime { get; }
    public int Frames => _journal.Frames;
    /// <summary>Recorded frames played so far.</summary>
    public int Played { get; private set; }
    public bool Done => Played >= _journal.Frames;
    /// <summary>The hash of the replayed game at its game over, or null while it is not over.</summary>
    public string? EndHash => _guestJournal.EndHash;
    public int EndScore => _guestJournal.EndScore;
    /// <summary>How many pieces were given the run's looks (all of them, when it went as the run did).</summary>
    public int LooksGiven => _guestJournal.LooksGiven;
    public int Score => Runtime.FindObjectOfType<Board.ScoreManager>()?.currentScore ?? 0;
    /// <summary>The replay ended in the state its run did.</summary>
    public bool Matched => Done && EndHash == _journal.Header.StateHash;

    // as the play or daily button does, with the camera already at the play view, so the first piece
    // comes in at once
    private void BeginGame()
    {
        var managers = Managers.Of(Runtime);
        var cam = managers.Cam;
        cam.main.orthographicSize = cam._inGameSize;
        if (_daily) Daily.DailyChallenge.For(Runtime).Arm();
        managers.Game.Rules.NewGame();
        // a run whose first piece came in after its start (the zoom into play) had its boosters refilled before
        if (!_journal.Header.InNewGame) _guestJournal.TakeBoosters(Runtime);
        var ui = managers.UI;
        ui.inGameUI.gameOverPopUp?.SetActive(false);
        ui.panelGameOver.gameObject.SetActive(false);
        ui.ingamePause.gameObject.SetActive(false);
    }

    /// <summary>Plays the next recorded frame; false past the last one.</summary>
    public bool Step()
    {
        if (Done) return false;
        var frame = Played + 1;
        if (_nextInput < _journal.Inputs.Count && _journal.Inputs[_nextInput].Frame == frame)
            _input = _journal.Inputs[_nextInput++].Input;
        else if (frame > 1 && (_nextInput == 0 || _journal.Inputs[_nextInput - 1].Frame == frame - 1))
            _input = _input.Next();
        Runtime.PollInput(this);
        var clock = Runtime.Clock;
        clock.Advance(_journal.Deltas[frame - 1]);
        if (_nextRealTime < _journal.RealTimes.Count && _journal.RealTimes[_nextRealTime].Frame == frame)
            clock.Continue(clock.Time, _journal.RealTimes[_nextRealTime++].RealTime, clock.DeltaTime, clock.UnscaledDeltaTime, clock.TimeScale);
        Runtime.Tick();
        Runtime.EndFrame();
        Played = frame;
        return true;
    }

    private void Frame(double dt)
    {
        Runtime.PollInput(this);
        Runtime.Clock.Advance(dt);
        Runtime.Tick();
        Runtime.EndFrame();
    }

    void IInputSource.Poll(InputSnapshot.Writer writer) => ReplayPlayer.Write(_input, writer);
}
