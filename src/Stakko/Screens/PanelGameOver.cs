using System.Collections;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;
using Stakko.Services.Ads;

namespace Stakko.Screens;

/// <summary>
/// The game-over panel: counts the final score up in real time, may open the rating prompt, then offers
/// a continue by rewarded video and its other buttons.
/// </summary>
public sealed class PanelGameOver : GameComponent, ILocalized
{
    public const string ScorePrefix = "分数: ";
    public const string BestPrefix = "记录: ";
    public const string KeysWithVideo = "Enter 看视频继续   R 重新开始   Esc 主菜单";
    public const string KeysWithoutVideo = "R 重新开始   Esc 主菜单";

    public UIButton buttonContinue = null!;
    /// <summary>Greys the continue button while no video is ready.</summary>
    public VideoOfferButton? offer;
    public SceneObject buttons = null!;
    /// <summary>The line of keys under the buttons: Enter is named only where the video offer is.</summary>
    public LocalText? keys;
    public UIText textHScore = null!;
    public UIText textScore = null!;
    /// <summary>Shown when this game set a new best score.</summary>
    public SceneObject? newBest;
    public int speedScore = 1000;
    public bool isShowAds;
    public float targetScore;
    public float currentScore;

    private int _shownScore = -1;
    private bool _rateDue;
    private bool _adAsked;
    private UiLanguage? _lang;

    private UiLanguage Lang => _lang ??= UiLanguage.For(Runtime);
    private Action<ShowResult>? _onResult;

    protected override void OnEnable()
    {
        buttonContinue.gameObject.SetActive(false);
        buttons.SetActive(false);
        currentScore = 0f;
        isShowAds = false;
        var score = Managers.Score;
        targetScore = score.currentScore;
        newBest?.SetActive(score.isNewBest);
        ShowBest();
        var n = DataManager.NumberGameOver + 1;
        DataManager.NumberGameOver = n;
        _adAsked = false;
        _rateDue = !DataManager.IsFirstTimePlay && DataManager.ShowRate && DataManager.ShowPanelRate == 1 && ShouldAskForRating(n, score.currentScore, score.highScore);
        OpenRatingWhenClear();
        _shownScore = -1;
        ShowScore(0);
    }

    /// <summary>By score: this game set a best above the threshold. By count: the 2nd game over, then every third from the 6th.</summary>
    private bool ShouldAskForRating(int gameOvers, int current, int best)
    {
        if (DataManager.TypeRate == 0) return best > DataManager.ScoreRate && current >= best;
        return gameOvers == 2 || (gameOvers > 3 && gameOvers % 3 == 0);
    }

    /// <summary>One pop-up at a time: the rating prompt waits while a full-screen ad is up or still to come.</summary>
    private void OpenRatingWhenClear()
    {
        if (!_rateDue) return;
        if (Replays.ClassicJournal.Ask(Runtime, Runtime.Services.Get<AdsSdk>()?.Overlay.IsShowing == true)) return;
        if (DataManager.TypeShowFullBanner == 1 && !_adAsked && GoogleAds.For(Runtime).IsLoadInterstitialLoad()) return;
        _rateDue = false;
        Managers.UI.panelRate.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        OpenRatingWhenClear();
        if (currentScore < targetScore)
        {
            currentScore = Math.Min(targetScore, currentScore + speedScore * Time.UnscaledDeltaTime);
            ShowScore((int)currentScore);
            return;
        }
        ShowScore((int)targetScore);
        if (isShowAds) return;
        isShowAds = true;
        // a daily game has no continue: every player gets the same one try per game
        var daily = Daily.DailyChallenge.IsOn(Runtime);
        buttonContinue.gameObject.SetActive(!daily);
        if (keys != null)
        {
            keys.key = daily ? KeysWithoutVideo : KeysWithVideo;
            keys.Retext();
        }
        buttons.SetActive(true);
        if (DataManager.TypeShowFullBanner == 1) RunCoroutine((_showAd ??= new ShowAdSequence(this)).Begin());
    }

    /// <summary>Shows the final score at once, as the count-up would end (a replay stops at the game over's frame).</summary>
    public void ShowFinalScore()
    {
        currentScore = targetScore;
        ShowScore((int)targetScore);
    }

    private void ShowScore(int value)
    {
        if (value == _shownScore) return;
        _shownScore = value;
        textScore.SetNumber(Lang.Text(ScorePrefix), value);
    }

    private void ShowBest() => textHScore.SetNumber(Lang.Text(BestPrefix), Managers.Score.highScore);

    public void Retext()
    {
        var shown = _shownScore;
        _shownScore = -1;
        ShowScore(Math.Max(shown, 0));
        ShowBest();
    }

    private ShowAdSequence? _showAd;

    /// <summary>
    /// The interstitial after DelayAd seconds, once no rating prompt is up. One object, reused: the
    /// panel runs it once per showing, and hiding the panel stops it.
    /// </summary>
    private sealed class ShowAdSequence(PanelGameOver panel) : IEnumerator
    {
        private WaitForSeconds? _delay;
        private float _delaySeconds = float.NaN;
        private int _step;

        public object? Current { get; private set; }

        public ShowAdSequence Begin()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    var seconds = panel.DataManager.DelayAd;
                    if (_delay == null || !seconds.Equals(_delaySeconds))
                    {
                        _delay = new WaitForSeconds(seconds);
                        _delaySeconds = seconds;
                    }
                    _step = 1;
                    Current = _delay;
                    return true;
                case 1:
                    // a rating prompt that opened first is not covered by the ad
                    if (panel.Managers.UI.panelRate.gameObject.activeSelf)
                    {
                        Current = null;
                        return true;
                    }
                    _step = 2;
                    Current = null;
                    GoogleAds.For(panel.Runtime).ShowInterstitialAds();
                    panel._adAsked = true;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;
    }

    /// <summary>With no video ready the offer only says so: the game is not given up behind the player's back.</summary>
    public void OnClickAds()
    {
        if (Daily.DailyChallenge.IsOn(Runtime)) return;
        if (offer != null && !offer.TryOffer()) return;
        GoogleAds.For(Runtime).ShowRewardBasedVideo(_onResult ??= HandleResult);
    }

    /// <summary>Finished continues; a video closed early gives the game up; one that could not be shown leaves the panel up.</summary>
    public void HandleResult(ShowResult result)
    {
        Log.Info(GoogleAds.NameOf(result));
        if (result == ShowResult.Finished) Continue();
        else if (result == ShowResult.Skipped) Cancel();
        else offer?.TryOffer();
    }

    /// <summary>The same game goes on after the bomb has cleared the three bottom rows.</summary>
    public void Continue()
    {
        Log.Info("Continue");
        Managers.Game.Rules.Continue(gameObject);
    }

    /// <summary>Ends the game: the board is cleared and the menu shown; the state stays game over until play starts.</summary>
    public void Cancel()
    {
        Log.Info("cancel");
        Managers.Game.Rules.GiveUp();
        var ui = Managers.UI;
        ui.panelGameOver.gameObject.SetActive(false);
        ui.mainMenu.gameObject.SetActive(true);
    }
}
