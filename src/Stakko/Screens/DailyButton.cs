using System.Globalization;
using Stakko.Daily;
using Stakko.Engine;
using Stakko.Engine.UI;

namespace Stakko.Screens;

/// <summary>
/// The menu's daily challenge button: shows today's best and the streak each time the menu shows, and
/// starts a fresh daily game (a game in progress is left for it, as the restart button does).
/// </summary>
public sealed class DailyButton : Component, ILocalized
{
    public UIText line = null!;
    public RestartButton restart = null!;

    public const string LineText = "今日 {0} · 连续 {1} 天";

    // the line is rebuilt only when what it says changed: the menu shows after every game
    private (int Best, int Streak, string Language) _shown = (-1, -1, "");

    protected override void OnEnable() => Show();

    // midnight can pass while the menu shows: yesterday's best is not today's
    protected override void Update() => Show();

    public void Retext()
    {
        _shown = (-1, -1, "");
        Show();
    }

    private void Show()
    {
        var daily = DailyChallenge.For(Runtime);
        var lang = UiLanguage.For(Runtime);
        var now = (daily.TodaysBest, daily.Streak, lang.Code);
        if (now == _shown) return;
        _shown = now;
        line.text = string.Format(CultureInfo.InvariantCulture, lang.Text(LineText), now.TodaysBest, now.Streak);
    }

    public void OnClick()
    {
        DailyChallenge.For(Runtime).Arm();
        restart.OnClickRestartButton();
    }
}
