using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.UI;

namespace Stakko.Services.Ads.Placements;

/// <summary>Put on a button that also shows a full-screen ad when tapped, under the button policy (TypeShowFullBanner 0).</summary>
public sealed class ButtonShowInterstitial : GameComponent
{
    public UIButton? button;

    protected override void Awake()
    {
        button = GetComponent<UIButton>();
        button?.onClick.AddListener(OnClickButton);
    }

    public void OnClickButton()
    {
        if (DataManager.TypeShowFullBanner == 0) GoogleAds.For(Runtime).ShowInterstitialAds();
    }
}
