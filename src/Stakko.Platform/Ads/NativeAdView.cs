using Stakko.Engine;
using Stakko.Engine.UI;

namespace Stakko.Platform.Ads;

/// <summary>Put on a scene object registered as a view of a native ad's part: its taps go to the ad.</summary>
public sealed class NativeAdView : Component
{
    public UnifiedNativeAd? ad;

    protected override void Awake()
    {
        var button = GetComponent<UIButton>() ?? gameObject.AddComponent<UIButton>();
        button.onClick.AddListener(OnClick);
    }

    private void OnClick() => ad?.Clicked();
}
