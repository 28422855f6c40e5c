using Stakko.Data;

namespace Stakko.Services.Promo;

/// <summary>The small promotion widget: icon, name and a tap target that shows only when the service allows it.</summary>
public sealed class AppPromotionController : PromotionElement
{
    protected override string PictureUrl(AppPromotionData data) => data.image;

    protected override bool ShowsButton => DataManager.ShowCross == 1;
}
