namespace Stakko.Services.Promo;

/// <summary>One promoted app, shared by reference between the catalogue and the widgets.</summary>
public sealed class AppPromotionData
{
    public string name = "";
    public string link = "";
    public string image = "";
    public string fullImage = "";
    public string id = "";
    public string package = "";
    public int score;

    public override string ToString() => id + " (" + name + ")";
}
