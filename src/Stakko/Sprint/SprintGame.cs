using System.Collections;
using System.Globalization;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Handling;
using Stakko.Hosting;

namespace Stakko.Sprint;

/// <summary>
/// The sprint: clear a set number of rows as fast as possible. Counts 3-2-1, then runs the timer on
/// game time while the pieces play; Escape pauses, and resuming counts 3-2-1 again. At the last row
/// the time is kept, compared with the best one in the preferences, and the result screen shows.
/// Timed (the score attack), the same play runs for two minutes and scores its clears instead.
/// </summary>
public sealed partial class SprintGame : GameComponent
{
    public const string BestKeyPrefix = "SPRINT_BEST_";
    public static readonly string[] CountDownTexts = ["", "1", "2", "3"];

    public int rows = GameSettings.SprintRows.Default;
    /// <summary>The score attack: two minutes on the clock, scored by <see cref="UltraScoring"/>.</summary>
    public bool timed;
    public SprintView view = null!;
    public SprintAutoPlayer? autoPlayer;

    private RandomSource _random = null!;
    private UltraScoring _scoring = new();
    private readonly SprintRace _race = new();

    public const string RaceKey = "SPRINT_RACE";

    /// <summary>The race against the best sprint is switched on (the default).</summary>
    public bool RaceOn => Runtime.Prefs.GetInt(RaceKey, 1) != 0;

    /// <summary>This sprint races the best one: switched on, and a best run with its row times exists.</summary>
    public bool Racing => _race.Racing;

    /// <summary>Rows the best run had cleared at this moment of the sprint.</summary>
    public int BestRowsNow => _race.RowsBy(SprintTime.Hundredths(Seconds));

    /// <summary>Switches the race on or off for the sprints to come.</summary>
    public void ToggleRace()
    {
        Runtime.Prefs.SetInt(RaceKey, RaceOn ? 0 : 1);
        Runtime.Prefs.Save();
        view.ShowRaceSwitch();
    }
    private RunCounters? _counters;
    private float _timeScaleBefore;
    private int _locked;
    private Coroutine? _countDown;
    private Platform.Ads.BannerView? _hiddenBanner;

    public ModernPlay Play { get; private set; } = null!;
    public SprintPhase Phase { get; private set; }
    public double Seconds { get; private set; }
    public bool NewBest { get; private set; }
    /// <summary>The score attack's score so far.</summary>
    public int Score { get; private set; }
    /// <summary>Frames played since the start (countdowns and pauses left out).</summary>
    public long PlayFrames { get; private set; }
    /// <summary>The score attack's clock: seconds left.</summary>
    public double SecondsLeft => Math.Max(0, UltraScoring.Seconds - Seconds);
    /// <summary>The best score attack score, 0 when none was played.</summary>
    public int BestScore => Runtime.Prefs.GetInt(UltraScoring.BestKey, 0);
    public int RowsLeft => Math.Max(0, rows - Play.LinesCleared);
    public double PiecesPerSecond => Seconds > 0 ? Play.PiecesLocked / Seconds : 0;
    public string BestKey => BestKeyPrefix + rows.ToString(CultureInfo.InvariantCulture);
    /// <summary>The best time at this many rows, or 0 when none was set.</summary>
    public float BestSeconds => Runtime.Prefs.GetFloat(BestKey, 0f);

    protected override void Awake()
    {
        // in play the pad's directions move the piece; once this game is gone the one before answers again
        var before = Runtime.UI.PadDirectionsInPlay;
        Runtime.UI.PadDirectionsInPlay = () => isDestroyed ? before?.Invoke() == true : Phase == SprintPhase.Playing;
        // a replay counts nothing of the run's figures
        _counters = Replaying ? null : Runtime.Services.Get<RunCounters>();
        // pieces come from a source of their own, so a seeded run deals the same pieces whatever the
        // rest of the process has drawn
        var seed = Runtime.Services.Get<AppOptions>()?.Seed;
        _random = seed.HasValue ? new RandomSource(seed.Value) : new RandomSource();
        // the sprint keeps its own time (its play steps on the real clock): the shared game clock, which
        // a classic game left waiting reads, stands still for as long as the sprint shows
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        if (_counters != null)
        {
            _counters.Mode = timed ? AppOptions.UltraMode : AppOptions.SprintMode;
            _counters.SprintRows = rows;
        }
    }

    protected override void Start() => Restart();

    protected override void OnDestroy()
    {
        // the classic scene comes back as it was left
        Time.TimeScale = _timeScaleBefore;
        _hiddenBanner?.Show();
        if (_counters != null) _counters.Mode = AppOptions.ClassicMode;
    }

    /// <summary>A fresh sprint, from the 3-2-1 countdown.</summary>
    public void Restart()
    {
        PieceBag bag;
        if (replay != null)
        {
            replay.Rewind();
            bag = new PieceBag(replay.Dealt);
        }
        else
        {
            _journal.Begin();
            bag = new PieceBag(_random) { Log = _journal.Dealt };
        }
        Play = new ModernPlay(bag);
        if (replay != null)
        {
            Play.Shift.Delay = replay.Header.RepeatDelay;
            Play.Shift.Repeat = replay.Header.RepeatInterval;
            Play.Lock.MaxResets = replay.Header.LockResets;
        }
        else
        {
            HandlingSettings.Apply(Play, Runtime);
        }
        Seconds = 0;
        NewBest = false;
        _locked = 0;
        Score = 0;
        PlayFrames = 0;
        RecordPlace = -1;
        _splits.Clear();
        _race.Take(timed || Replaying || !RaceOn ? null : Records.RecordBook.For(Runtime).Top(Records.RecordBook.Sprint(rows)));
        _scoring = new UltraScoring();
        EndHash = "";
        ReplayMatched = false;
        view.ShowResult(false);
        view.ShowPause(false);
        if (replay != null)
        {
            BeginReplay();
            return;
        }
        Runtime.Log.Info(timed ? "Score attack: two minutes" : "Sprint: " + rows + (rows == 1 ? " row" : " rows"));
        Managers.Audio?.PlayMusicSprint();
        BeginCountDown();
    }

    public void Pause()
    {
        if (Phase != SprintPhase.Playing) return;
        Phase = SprintPhase.Paused;
        view.ShowPause(true);
    }

    /// <summary>The player went to another window: play, or the countdown back to it, stops behind the pause screen.</summary>
    public void PauseForFocusLoss()
    {
        if (Replaying)
        {
            // a replay stops under its own pause: no game pause screen, no countdown back
            if (Phase != SprintPhase.Playing || ReplayPaused) return;
            ToggleReplayPause();
            Runtime.Log.Info(FocusPause.Line);
            return;
        }
        if (Phase is not (SprintPhase.Playing or SprintPhase.CountDown)) return;
        if (_countDown != null)
        {
            StopCoroutine(_countDown);
            _countDown = null;
            view.ShowCountDown(false);
        }
        Phase = SprintPhase.Paused;
        view.ShowPause(true);
        Runtime.Log.Info(FocusPause.Line);
    }

    public void Resume()
    {
        if (Phase != SprintPhase.Paused) return;
        view.ShowPause(false);
        BeginCountDown();
    }

    /// <summary>Back to the menu; from a replay, back to the records.</summary>
    public void BackToMenu() => Runtime.Scenes.LoadScene(Replaying ? Screens.MainMenuController.RecordsScene : Screens.MainMenuController.StakkoGameScene);

    private void BeginCountDown()
    {
        Phase = SprintPhase.CountDown;
        if (_countDown != null) StopCoroutine(_countDown);
        _countDown = StartCoroutine(IECountDown());
    }

    private IEnumerator IECountDown()
    {
        view.ShowCountDown(true);
        for (var i = 3; i > 0; i--)
        {
            view.SetCountDown(CountDownTexts[i]);
            yield return new WaitForSecondsRealtime(1f);
        }
        view.ShowCountDown(false);
        _countDown = null;
        Phase = SprintPhase.Playing;
        Runtime.Log.Info("Sprint: go");
    }

    protected override void Update()
    {
        KeepBannerAway();
        if (!InputState.Focused && FocusPause.Wanted(Runtime)) PauseForFocusLoss();
        if (Phase != SprintPhase.Playing) return;
        if (replay != null)
        {
            PlayReplayFrame();
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        var controls = autoPlayer != null && autoPlayer.enabled ? autoPlayer.Controls(Play) : ModernKeys.Read(InputState, Board.KeyBindings.For(Runtime));
        _journal.Add(controls, dt);
        StepPlay(controls, dt);
    }

    private void StepPlay(in ModernControls controls, float dt)
    {
        Play.Step(controls, dt);
        Seconds += dt;
        PlayFrames++;
        if (Play.PiecesLocked != _locked)
        {
            _locked = Play.PiecesLocked;
            if (_counters != null) _counters.Pieces++;
            if (timed) Score += _scoring.Locked(Play.LastClear);
            for (var i = 0; i < Play.LastClear && _splits.Count < rows; i++) _splits.Add(SprintTime.Hundredths(Seconds));
            var audio = Managers.Audio;
            if (Play.LastClear > 0)
            {
                if (_counters != null) _counters.Lines += Play.LastClear;
                audio?.PlayLineClearSound();
            }
            else
            {
                audio?.PlayDropSound();
            }
        }
        if (timed)
        {
            if (_counters != null) _counters.UltraScore = Score;
            if (Seconds >= UltraScoring.Seconds) TimeUp();
            else if (Play.ToppedOut) TopOut();
            return;
        }
        if (Play.LinesCleared >= rows) Finish();
        else if (Play.ToppedOut) TopOut();
    }

    // no ad in a sprint: a banner shown (or loaded) while it runs steps aside until the menu is back
    private void KeepBannerAway()
    {
        var banner = _hiddenBanner;
        if (banner == null)
        {
            banner = Runtime.Services.Get<Services.Ads.GoogleAds>()?.bannerView;
        }
        if (banner is not { IsHidden: false, IsDestroyed: false }) return;
        _hiddenBanner = banner;
        banner.Hide();
    }

    private void Finish()
    {
        if (!Stop(SprintPhase.Finished)) return;
        var time = SprintTime.Hundredths(Seconds) / 100f;
        var best = BestSeconds;
        NewBest = best <= 0f || SprintTime.Hundredths(time) < SprintTime.Hundredths(best);
        if (NewBest)
        {
            Runtime.Prefs.SetFloat(BestKey, time);
            Runtime.Prefs.Save();
        }
        Submit(Records.RecordBook.Sprint(rows), 0, time);
        if (_counters != null)
        {
            _counters.SprintSeconds = time;
            _counters.SprintsFinished++;
            _counters.SprintOver = true;
        }
        Runtime.Log.Info("Sprint finished: " + SprintTime.Format(Seconds) + (NewBest ? " (new best)" : ""));
        Celebrate();
    }

    // the play stops as it stands; a replay ends there instead of the run, which is false
    private bool Stop(SprintPhase phase)
    {
        if (Replaying)
        {
            EndReplay();
            return false;
        }
        Phase = phase;
        EndHash = Hosting.StateHash.Of(Play, Score);
        return true;
    }

    private void Celebrate()
    {
        if (NewBest) Managers.Audio?.PlaySoundAmazing();
        else Managers.Audio?.PlayWinSound();
        view.ShowResult(true);
    }

    // the score attack's end: the score is kept when it beats the best
    private void TimeUp()
    {
        if (!Stop(SprintPhase.Finished)) return;
        KeepBestScore();
        EndScoreAttack();
        Runtime.Log.Info("Score attack over: " + Score + " points, " + Play.LinesCleared + (Play.LinesCleared == 1 ? " row" : " rows") + (NewBest ? " (new best)" : ""));
        Celebrate();
    }

    // a score attack's score counts whether the clock ran out or the stack topped out, as in the records
    private void KeepBestScore()
    {
        NewBest = Score > BestScore;
        if (!NewBest) return;
        Runtime.Prefs.SetInt(UltraScoring.BestKey, Score);
        Runtime.Prefs.Save();
    }

    private void TopOut()
    {
        if (!Stop(SprintPhase.ToppedOut)) return;
        if (timed) KeepBestScore();
        Runtime.Log.Info(timed ? "Score attack topped out with " + Score + " points" + (NewBest ? " (new best)" : "") : "Sprint topped out with " + RowsLeft + (RowsLeft == 1 ? " row left" : " rows left"));
        Managers.Audio?.PlayLoseSound();
        if (timed) EndScoreAttack();
        if (_counters != null) _counters.SprintOver = true;
        view.ShowResult(true);
    }
}
