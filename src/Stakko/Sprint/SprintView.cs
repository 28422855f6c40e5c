using System.Globalization;
using System.Numerics;
using Stakko.Board;
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Handling;
using Stakko.Scene;
using Stakko.Screens;

namespace Stakko.Sprint;

/// <summary>
/// Draws the sprint: the board's cells, the falling piece and where it would land, the hold slot, the
/// three next pieces, the timer, rows left and pieces per second. Redraws the cells only when the
/// game changed, and rebuilds a text only when its value changed.
/// </summary>
public sealed class SprintView : Component, ILocalized
{
    public const int VisibleRows = Constants.HIDDEN_ROW;
    public static readonly Color GhostTint = new(1f, 1f, 1f, 0.28f);
    public static readonly Color Empty = new(1f, 1f, 1f, 0f);

    public SprintGame game = null!;
    public UIImage[] cells = Array.Empty<UIImage>();
    public UIImage[] holdCells = Array.Empty<UIImage>();
    /// <summary>Four cells per next piece, for <see cref="ModernPlay.NextCount"/> pieces.</summary>
    public UIImage[] nextCells = Array.Empty<UIImage>();
    public float previewCell = 40f;
    public Sprite?[] kindSprites = Array.Empty<Sprite?>();
    public UIText titleText = null!;
    public UIText timeText = null!;
    public UIText rowsText = null!;
    public UIText speedText = null!;
    public SceneObject pausePanel = null!;
    public SceneObject countDownPanel = null!;
    public UIText countDownText = null!;
    public SceneObject resultPanel = null!;
    public UIText resultTitle = null!;
    public UIText resultTime = null!;
    public UIText resultBest = null!;
    public SceneObject newBest = null!;
    /// <summary>The race beside the board: its track, the player's rows as a fill, the best run's as a marker.</summary>
    public SceneObject raceTrack = null!;
    public UIImage raceFill = null!;
    public SceneObject raceMarker = null!;
    public float raceHeight = 1f;
    public UIText raceSwitch = null!;
    public SceneObject againButton = null!;
    /// <summary>The replay's bar: pause, 1×, 2×, 4× and back; null in play.</summary>
    public UIText? replayPauseLabel;
    public UIImage[] speedButtons = Array.Empty<UIImage>();
    public static readonly int[] Speeds = [1, 2, 4];
    public static readonly Color Leading = Color.Hex(0x4CD97B);
    public static readonly Color Trailing = Color.Hex(0xFF5A5A);
    private int _shownRace = -1;
    private int _shownOwn = -1;
    private int _lead = 2;

    private ModernPlay? _drawn;
    private int _version = -1;
    /// <summary>
    /// Time, rows left and speed are zero or more, so -1 matches none of them and the first Update
    /// with a game writes all three texts.
    /// </summary>
    private long _shownHundredths = -1;
    private int _shownRows = -1;
    private long _shownSpeed = -1;

    public void ShowPause(bool show) => pausePanel.SetActive(show);

    /// <summary>The result screen's race switch says whether the race is on; a score attack has none.</summary>
    public void ShowRaceSwitch()
    {
        raceSwitch.gameObject.parent!.SetActive(!game.timed && !game.Replaying);
        raceSwitch.text = UiLanguage.For(Runtime).Text(game.RaceOn ? "对手标记: 开" : "对手标记: 关");
    }

    /// <summary>The replay's bar as the replay stands: pause or resume, and the speed chosen.</summary>
    public void ShowReplayControls()
    {
        if (replayPauseLabel == null) return;
        var lang = UiLanguage.For(Runtime);
        replayPauseLabel.text = lang.Text(game.ReplayPaused ? "继续" : "暂停");
        for (var i = 0; i < speedButtons.Length; i++) speedButtons[i].color = Speeds[i] == game.ReplaySpeed ? ScreensLayout.PlayTint : ScreensLayout.NeutralTint;
        titleText.text = Title(Runtime, game);
    }

    /// <summary>The end of a replay, or why it could not be played, on the result screen.</summary>
    public void ShowReplayEnd()
    {
        var lang = UiLanguage.For(Runtime);
        var unplayable = game.replay == null || game.replay.Header.OtherBuild || game.replayError.Length > 0;
        resultTitle.text = lang.Text(unplayable ? "回放" : "回放结束");
        resultTime.text = unplayable ? "-" : game.timed ? game.Score.ToString(CultureInfo.InvariantCulture) : SprintTime.Format(game.Seconds);
        resultBest.text = unplayable
            ? lang.Text(game.replayError.Length > 0 ? "回放文件损坏" : "其他版本的录像")
            : lang.Text(game.ReplayMatched ? "与原局相同" : "与原局不同");
        newBest.SetActive(false);
        againButton.SetActive(!unplayable);
        ShowRaceSwitch();
        resultPanel.SetActive(true);
    }

    // the title is written by the game, so a language switch rewrites it here
    public void Retext()
    {
        if (game.Replaying)
        {
            ShowReplayControls();
            if (resultPanel.activeSelf) ShowReplayEnd();
            return;
        }
        titleText.text = Title(Runtime, game);
        ShowRaceSwitch();
        if (resultPanel.activeSelf) ShowResult(true);
    }
    public void ShowCountDown(bool show) => countDownPanel.SetActive(show);
    public void SetCountDown(string text) => countDownText.text = text;

    /// <summary>The screen's title: the mode and its rows (or its time), in the interface language.</summary>
    public static string Title(Runtime runtime, SprintGame game)
    {
        var lang = UiLanguage.For(runtime);
        var mode = game.timed
            ? lang.Text("限时赛") + " " + SprintTime.Format(UltraScoring.Seconds)[..4]
            : lang.Text("竞速") + " " + lang.Rows(game.rows);
        return game.Replaying ? lang.Text("回放") + " · " + mode + " · " + game.ReplaySpeed.ToString(CultureInfo.InvariantCulture) + "×" : mode;
    }

    public void ShowResult(bool show)
    {
        if (show)
        {
            var lang = UiLanguage.For(Runtime);
            var finished = game.Phase == SprintPhase.Finished;
            if (game.timed)
            {
                resultTitle.text = lang.Text(finished ? "时间到!" : "失败");
                resultTime.text = game.Score.ToString(CultureInfo.InvariantCulture);
                resultBest.text = lang.Text("最佳") + " " + game.BestScore.ToString(CultureInfo.InvariantCulture);
                newBest.SetActive(game.NewBest);
                ShowRaceSwitch();
                resultPanel.SetActive(true);
                return;
            }
            resultTitle.text = lang.Text(finished ? "完成!" : "失败");
            resultTime.text = finished
                ? SprintTime.Format(game.Seconds)
                : lang.Text("剩余") + " " + lang.Rows(game.RowsLeft);
            var best = game.BestSeconds;
            resultBest.text = lang.Text("最佳") + " " + (best > 0f ? SprintTime.Format(best) : "-");
            newBest.SetActive(finished && game.NewBest);
            ShowRaceSwitch();
        }
        resultPanel.SetActive(show);
    }

    protected override void Update()
    {
        var play = game.Play;
        if (play == null) return;
        if (play != _drawn || play.Version != _version)
        {
            _drawn = play;
            _version = play.Version;
            DrawBoard(play);
            DrawPreview(holdCells, 0, play.Held, play.HoldUsed ? GhostTint : Color.White);
            for (var i = 0; i < ModernPlay.NextCount; i++) DrawPreview(nextCells, i * 4, play.Next(i), Color.White);
        }
        // the score attack's clock counts down
        var clock = game.timed ? game.SecondsLeft : game.Seconds;
        var h = SprintTime.Hundredths(clock);
        if (h != _shownHundredths)
        {
            _shownHundredths = h;
            // written into the texts' own buffers: a sprint's clock, rows and speed allocate nothing as they change
            Span<char> time = stackalloc char[SprintTime.MaxLength];
            timeText.SetChars(time[..SprintTime.Write(clock, time)]);
        }
        ShowRace();
        var figure = game.timed ? game.Score : game.RowsLeft;
        if (figure != _shownRows)
        {
            _shownRows = figure;
            rowsText.SetNumber(_shownRows);
        }
        // to the hundredth as the records keep it, so the end of a run reads as its entry there
        var speed = (long)Math.Round(Math.Round(game.PiecesPerSecond, 2) * 100.0);
        if (speed != _shownSpeed)
        {
            _shownSpeed = speed;
            Span<char> pace = stackalloc char[32];
            (speed / 100.0).TryFormat(pace, out var n, "0.00", CultureInfo.InvariantCulture);
            speedText.SetChars(pace[..n]);
        }
        if (newBest.activeSelf)
        {
            // the celebration beats on the real clock, since the finished sprint stands still
            var s = 1f + 0.08f * MathF.Sin((float)Time.RealTime * 6f);
            newBest.localScale = new Vector3(s, s, 1f);
        }
    }

    // the best run's rows at this moment as a marker on the track, the player's as its fill; the clock
    // is green while the player leads, red while behind
    private void ShowRace()
    {
        if (raceTrack.activeSelf != game.Racing) raceTrack.SetActive(game.Racing);
        var lead = 0;
        if (game.Racing)
        {
            var best = game.BestRowsNow;
            var own = Math.Min(game.rows, game.Play.LinesCleared);
            if (best != _shownRace)
            {
                _shownRace = best;
                raceMarker.localPosition = new Vector3(0f, RaceY(best), 0f);
            }
            if (own != _shownOwn)
            {
                _shownOwn = own;
                var h = raceHeight * own / game.rows;
                raceFill.rect.size = new Vector2(raceFill.rect.size.X, h);
                raceFill.gameObject.localPosition = new Vector3(0f, -raceHeight / 2f + h / 2f, 0f);
            }
            lead = Math.Sign(own - best);
        }
        if (lead == _lead) return;
        _lead = lead;
        timeText.color = lead > 0 ? Leading : lead < 0 ? Trailing : ScreensLayout.Accent;
    }

    private float RaceY(int rowsCleared) => -raceHeight / 2f + raceHeight * Math.Min(rowsCleared, game.rows) / game.rows;

    /// <summary>
    /// Paints in layers, and the order matters: the settled cells first, which also wipes the
    /// piece's previous place, then the ghost, then the piece, which covers the ghost where the two
    /// overlap.
    /// </summary>
    private void DrawBoard(ModernPlay play)
    {
        for (var y = 0; y < VisibleRows; y++)
            for (var x = 0; x < ModernPlay.Columns; x++)
            {
                var kind = play.CellAt(x, y);
                Paint(cells[y * ModernPlay.Columns + x], kind, Color.White);
            }
        // After a top-out only the settled cells are drawn, with no piece or ghost.
        if (play.ToppedOut) return;
        // The offset from the piece to its landing place, added to each cell's row: a piece at 12
        // that lands at 3 gives -9.
        var ghost = play.GhostY() - play.Y;
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = play.PieceCell(i);
            var gy = y + ghost;
            if (gy < VisibleRows && play.CellAt(x, gy) == null) Paint(cells[gy * ModernPlay.Columns + x], play.Kind, GhostTint);
        }
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = play.PieceCell(i);
            if (y < VisibleRows) Paint(cells[y * ModernPlay.Columns + x], play.Kind, Color.White);
        }
    }

    // a small piece centred in its box, drawn in its first turn
    private void DrawPreview(UIImage[] images, int first, ShapeType? kind, Color tint)
    {
        if (kind == null)
        {
            for (var i = 0; i < 4; i++) images[first + i].color = Empty;
            return;
        }
        // The bounds start inverted so that the first cell replaces all four; this holds while
        // cell offsets stay between -9 and 9.
        float minX = 9, maxX = -9, minY = 9, maxY = -9;
        for (var i = 0; i < 4; i++)
        {
            var c = ModernPieces.Cell(kind.Value, 0, i);
            minX = MathF.Min(minX, c.X);
            maxX = MathF.Max(maxX, c.X);
            minY = MathF.Min(minY, c.Y);
            maxY = MathF.Max(maxY, c.Y);
        }
        // The middle of the piece's extent, subtracted below to centre it: cells from 0 to 2 have
        // their centre at 1, so at 40 units a cell they sit at -40, 0 and 40.
        var cx = (minX + maxX) / 2f;
        var cy = (minY + maxY) / 2f;
        for (var i = 0; i < 4; i++)
        {
            var c = ModernPieces.Cell(kind.Value, 0, i);
            var image = images[first + i];
            image.gameObject.localPosition = new Vector3((c.X - cx) * previewCell, (c.Y - cy) * previewCell, 0f);
            Paint(image, kind, tint);
        }
    }

    private void Paint(UIImage image, ShapeType? kind, Color tint)
    {
        if (kind == null)
        {
            // An empty cell is hidden by zero alpha and keeps its old sprite, which the next piece
            // painted there replaces.
            image.color = Empty;
            return;
        }
        image.sprite = kindSprites[(int)kind.Value];
        image.color = tint;
    }
}
