/*
 * Picks a banner's screen edge, fixed once its BannerView is constructed.
 */
namespace Stakko.Platform.Ads;

public enum AdPosition
{
    /// <summary>
    /// Zero, so also the enum's default.
    /// </summary>
    Bottom,
    Top,
}
