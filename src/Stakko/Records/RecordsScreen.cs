using System.Globalization;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Hosting;
using Stakko.Screens;
using Stakko.Sprint;

namespace Stakko.Records;

/// <summary>
/// The personal records screen: one mode at a time (Left and Right, or the arrow buttons, step
/// through them), its ten best runs with score or time, rows, pieces, pieces per second and date.
/// </summary>
public sealed class RecordsScreen : Component, ILocalized
{
    public const int Columns = 6;

    public UIText modeName = null!;
    public UIText valueHeader = null!;
    public UIText empty = null!;
    /// <summary>Columns × ten rows: place, score or time, rows, pieces, pieces per second, date.</summary>
    public UIText[] cells = Array.Empty<UIText>();
    public UIImage[] rowShades = Array.Empty<UIImage>();
    /// <summary>The replay button: greyed while the chosen run has no replay to watch.</summary>
    public UIButton? watch;

    private readonly List<string> _modes = new();
    private int _mode;

    public string Mode => _modes.Count == 0 ? RecordBook.Classic : _modes[_mode];
    public int Selected { get; private set; }
    public IReadOnlyList<RunRecord> Shown { get; private set; } = [];

    protected override void Start()
    {
        _modes.Clear();
        _modes.Add(RecordBook.Classic);
        _modes.Add(RecordBook.Daily);
        _modes.Add(RecordBook.Ultra);
        var rows = new SortedSet<int> { GameSettings.Of(Runtime).Get(GameSettings.SprintRows) };
        foreach (var m in RecordBook.For(Runtime).Modes())
            if (RecordBook.ByTime(m) && int.TryParse(m.AsSpan("sprint-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1000) rows.Add(n);
        foreach (var n in rows) _modes.Add(RecordBook.Sprint(n));
        // back from watching a run: the list it was chosen on, once
        var back = Runtime.Services.Get<ReplayRequest>();
        if (back is { Returned: false } && _modes.IndexOf(back.Mode) is var at and >= 0)
        {
            back.Returned = true;
            _mode = at;
            Show();
            Select(back.Row);
        }
        else Show();
        Runtime.Log.Info("Records: " + Mode);
    }

    public void NextMode() => Step(1);
    public void PreviousMode() => Step(-1);

    private void Step(int by)
    {
        if (_modes.Count == 0) return;
        _mode = (_mode + by + _modes.Count) % _modes.Count;
        Selected = 0;
        Show();
        Runtime.Log.Info("Records: " + Mode);
    }

    public void Back() => Runtime.Scenes.LoadScene(MainMenuController.StakkoGameScene);

    protected override void Update()
    {
        if (Shown.Count == 0) return;
        var input = InputState;
        if (input.GetKeyDown(Key.Down)) Select(Selected + 1);
        else if (input.GetKeyDown(Key.Up)) Select(Selected - 1);
    }

    /// <summary>A run's row was clicked: it is chosen and, when it has a replay, watched.</summary>
    public void Choose(int row)
    {
        if (row >= Shown.Count) return;
        Select(row);
        Watch();
    }

    /// <summary>Plays the chosen run's replay in the game screen; a run without one stays on the list.</summary>
    public void Watch()
    {
        if (Selected >= Shown.Count) return;
        var path = RecordBook.For(Runtime).ReplayPath(Shown[Selected]);
        if (path == null) return;
        Runtime.Log.Info("Replay: " + Shown[Selected].Replay);
        Runtime.Services.Set(new ReplayRequest { Path = path, Mode = Mode, Row = Selected });
        Runtime.Scenes.LoadScene(MainMenuController.ReplayScene);
    }

    private void Select(int row)
    {
        Selected = Shown.Count == 0 ? 0 : Math.Clamp(row, 0, Shown.Count - 1);
        Shade();
    }

    public void Retext() => Show();

    /// <summary>The name of a mode of the records, in the interface language.</summary>
    public static string ModeName(Runtime runtime, string mode)
    {
        var lang = UiLanguage.For(runtime);
        return mode switch
        {
            RecordBook.Classic => lang.Text("经典"),
            RecordBook.Daily => lang.Text("每日挑战"),
            RecordBook.Ultra => lang.Text("限时赛"),
            _ => lang.Text("竞速") + " " + (int.TryParse(mode.AsSpan("sprint-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var rows)
                ? lang.Rows(rows)
                : mode["sprint-".Length..] + " " + lang.Text("行")),
        };
    }

    private void Show()
    {
        var lang = UiLanguage.For(Runtime);
        var mode = Mode;
        var byTime = RecordBook.ByTime(mode);
        Shown = RecordBook.For(Runtime).Top(mode);
        modeName.text = ModeName(Runtime, mode);
        valueHeader.text = lang.Text(byTime ? "时间" : "分数");
        empty.gameObject.SetActive(Shown.Count == 0);
        for (var r = 0; r < RecordBook.PerMode; r++)
        {
            var run = r < Shown.Count ? Shown[r] : null;
            for (var c = 0; c < Columns; c++) cells[r * Columns + c].text = run == null ? "" : Cell(run, c, r, byTime);
        }
        Select(Selected);
    }

    private static string Cell(RunRecord run, int column, int place, bool byTime) => column switch
    {
        // a run with a replay to watch is marked beside its place
        0 => (place + 1).ToString(CultureInfo.InvariantCulture) + (run.Replay.Length > 0 ? " ▶" : ""),
        1 => byTime ? SprintTime.Format(run.Seconds) : run.Score.ToString(CultureInfo.InvariantCulture),
        2 => run.Rows.ToString(CultureInfo.InvariantCulture),
        3 => run.Pieces.ToString(CultureInfo.InvariantCulture),
        4 => run.PiecesPerSecond.ToString("0.00", CultureInfo.InvariantCulture),
        _ => run.Date.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
    };

    private void Shade()
    {
        for (var r = 0; r < rowShades.Length; r++)
        {
            rowShades[r].color = r < Shown.Count && r == Selected ? RowSelected : r < Shown.Count ? RowShade : Color.Clear;
            if (rowShades[r].GetComponent<UIButton>() is { } button) button.interactable = r < Shown.Count && Shown[r].Replay.Length > 0;
        }
        if (watch != null) watch.interactable = Selected < Shown.Count && Shown[Selected].Replay.Length > 0;
    }

    public static readonly Color RowShade = new(0.05f, 0.06f, 0.16f, 0.55f);
    public static readonly Color RowSelected = new(0.25f, 0.3f, 0.6f, 0.75f);
}
