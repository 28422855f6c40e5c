/*
 * Counts down an offer to continue the game for a rewarded video, ending either in a continued
 * game or in the game-over pop-up. OnEnable restarts the count, Update runs it, and OnClickAds
 * halts it through isShowAd until HandleResult receives the video's result.
 */
using System.Globalization;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.UI;
using Stakko.Services.Ads;

namespace Stakko.Screens;

/// <summary>The older continue offer: ten seconds of game time to choose a video, then the game-over pop-up.</summary>
public sealed class ContinuePopup : GameComponent
{
    public const float OfferSeconds = 10f;

    private static readonly string[] SecondTexts = BuildSecondTexts();

    public UIText textContinue = null!;
    public VideoOfferButton? offer;
    public float timeOut;
    public bool isShowAd;

    private int _shown = -1;
    private Action<ShowResult>? _onResult;

    private static string[] BuildSecondTexts()
    {
        // Ten seconds need eleven texts, "0" to "10", made once so the countdown builds no strings
        // while it runs.
        var texts = new string[(int)OfferSeconds + 1];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    protected override void OnEnable()
    {
        Managers.UI.panel.SetActive(true);
        timeOut = OfferSeconds;
        isShowAd = false;
        _shown = -1;
    }

    protected override void Update()
    {
        if (isShowAd) return;
        if (timeOut > 0f)
        {
            timeOut -= Time.DeltaTime;
            // The cast drops the fraction, so 9.98 shows 9 and 0.4 shows 0. The step that crosses
            // zero still shows 0 and returns; the pop-up gives way on the next Update.
            var s = Math.Clamp((int)timeOut, 0, SecondTexts.Length - 1);
            if (s != _shown)
            {
                _shown = s;
                textContinue.text = SecondTexts[s];
            }
            return;
        }
        ToGameOverPopUp();
    }

    // the offer is over: the game-over pop-up takes its place
    private void ToGameOverPopUp()
    {
        var popUps = Managers.UI.popUps;
        popUps.Close(popUps.continuePopup);
        popUps.ActivateGameOverPopUp();
    }

    /// <summary>With no video ready the offer says so and its count goes on.</summary>
    public void OnClickAds()
    {
        if (offer != null && !offer.TryOffer()) return;
        isShowAd = true;
        GoogleAds.For(Runtime).ShowRewardBasedVideo(_onResult ??= HandleResult);
    }

    public void HandleResult(ShowResult result)
    {
        Log.Info(GoogleAds.NameOf(result));
        if (result == ShowResult.Finished) Continue();
        else if (result == ShowResult.Skipped) Cancel();
        else
        {
            // Any result other than finished or skipped keeps the offer open, and the count
            // resumes from the time that was left when the video was requested.
            isShowAd = false;
            offer?.TryOffer();
        }
    }

    public void Cancel() => ToGameOverPopUp();

    public void Continue()
    {
        Log.Info("Continue From GameOver");
        Managers.Game.Rules.Continue(gameObject);
        Managers.UI.popUps.Close(gameObject);
    }
}
