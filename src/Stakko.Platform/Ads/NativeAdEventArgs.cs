/*
 * Carries a native ad to the handlers of an event.
 */
namespace Stakko.Platform.Ads;

public sealed class NativeAdEventArgs : EventArgs
{
    public NativeAdEventArgs(UnifiedNativeAd nativeAd) => this.nativeAd = nativeAd;

    public UnifiedNativeAd nativeAd { get; }
}
