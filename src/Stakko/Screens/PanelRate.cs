/*
 * Runs the rating prompt from star choice to thanks. Each showing resets the choice and plays a
 * star sweep; Rate records a choice and unlocks the rate button, and RateGame logs it, may open
 * the store page, and swaps the question for a timed thanks. RateGame and NeverShow clear
 * ShowRate, which the game-over panel checks before asking, while ClosePanel leaves it set so the
 * prompt can return.
 */
using System.Collections;
using System.Globalization;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.Sequences;
using Stakko.Engine.UI;
using Stakko.Services;

namespace Stakko.Screens;

/// <summary>The star-rating prompt: good ratings lead to the store page; rating or "never" stops it for good.</summary>
public sealed class PanelRate : GameComponent, ILocalized
{
    public const float SweepStepSeconds = 0.1f;
    public const float SweepPauseSeconds = 0.2f;
    /// <summary>Real seconds the thanks stay up before the prompt closes by itself.</summary>
    public const float ThanksSeconds = 2f;
    public const string ThanksText = "谢谢你的评分！";
    public const string ThanksStoreText = "谢谢你的评分！\n商店页面已打开";

    public UIButton[] btnStars = Array.Empty<UIButton>();
    public UIButton buttonRate = null!;
    public int currentStar;
    /// <summary>The stars and buttons; hidden while the thanks show.</summary>
    public SceneObject? ask;
    public SceneObject? thanks;
    public UIText? textThanks;

    protected override void OnEnable()
    {
        ask?.SetActive(true);
        thanks?.SetActive(false);
        currentStar = 0;
        // Locked until Rate receives a star above zero, so the button cannot submit the reset
        // value 0.
        buttonRate.interactable = false;
        StartCoroutine(StarSweep());
    }

    // in game time, and blind to the player's choice, which it may repaint
    private IEnumerator StarSweep()
    {
        // Lights the stars left to right, then darkens them right to left; five stars take at
        // least 0.5 + 0.2 + 0.5 = 1.2 s of game time.
        for (var i = 0; i < btnStars.Length; i++)
        {
            yield return new WaitForSeconds(SweepStepSeconds);
            Paint(i, Color.White);
        }
        yield return new WaitForSeconds(SweepPauseSeconds);
        for (var i = btnStars.Length - 1; i >= 0; i--)
        {
            yield return new WaitForSeconds(SweepStepSeconds);
            Paint(i, Color.Black);
        }
    }

    public void Rate(int star)
    {
        currentStar = star;
        // Stars count from 1 but indexes from 0: a rating of 3 paints 0 to 2 white and the rest
        // black.
        for (var i = 0; i < btnStars.Length; i++) Paint(i, i < star ? Color.White : Color.Black);
        buttonRate.interactable = star > 0;
    }

    public void RateGame()
    {
        AnalyticsManager.LogEvent(Runtime, AnalyticsManager.RatePrefix + currentStar.ToString(CultureInfo.InvariantCulture));
        // The store page is tried only when the rating reaches StarRate; a lower one
        // short-circuits and leaves opened false.
        var opened = currentStar >= DataManager.StarRate && SettingsMenu.OpenStorePage(Runtime);
        DataManager.ShowRate = false;
        if (thanks == null || textThanks == null)
        {
            gameObject.SetActive(false);
            return;
        }
        // without a store page the thanks claim nothing was opened
        _thanksKey = opened ? ThanksStoreText : ThanksText;
        Retext();
        ask?.SetActive(false);
        thanks.SetActive(true);
        StartCoroutine(CloseAfterThanks());
    }

    private IEnumerator CloseAfterThanks()
    {
        // Real time, so the thanks still close while game time is stopped.
        yield return new WaitForSecondsRealtime(ThanksSeconds);
        gameObject.SetActive(false);
    }

    public void NeverShow()
    {
        gameObject.SetActive(false);
        DataManager.ShowRate = false;
    }

    public void ClosePanel() => gameObject.SetActive(false);

    /// <summary>
    /// Kept as a key rather than finished text, so Retext can translate the thanks again after a
    /// language change.
    /// </summary>
    private string _thanksKey = ThanksText;

    public void Retext()
    {
        if (textThanks != null) textThanks.text = UiLanguage.For(Runtime).Text(_thanksKey);
    }

    private void Paint(int i, Color color)
    {
        // Falls back to the button's own image when no target graphic is set; with neither, the
        // star is skipped.
        var image = btnStars[i].targetGraphic ?? btnStars[i].GetComponent<UIImage>();
        if (image != null) image.color = color;
    }
}
