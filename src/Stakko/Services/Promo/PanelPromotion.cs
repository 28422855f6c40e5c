namespace Stakko.Services.Promo;

/// <summary>The promotion pop-up with the larger picture; its tap target always shows once a picture has loaded.</summary>
public sealed class PanelPromotion : PromotionElement
{
    protected override string PictureUrl(AppPromotionData data) => data.fullImage;

    protected override bool ShowsButton => true;

    /// <summary>Hides the panel; bound to its close button.</summary>
    public void Close() => gameObject.SetActive(false);
}
