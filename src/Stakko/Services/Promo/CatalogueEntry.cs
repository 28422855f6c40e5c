namespace Stakko.Services.Promo;

/// <summary>One valid element of the catalogue document and its "active" flag.</summary>
public readonly record struct CatalogueEntry(AppPromotionData Data, int Active);
