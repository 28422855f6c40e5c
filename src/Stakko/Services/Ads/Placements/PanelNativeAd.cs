/*
 * Each update checks whether a native ad has loaded and, the first time one has, copies its texts
 * and pictures into the widgets and registers their scene objects with the ad. The isSetup flag
 * then stops further drawing until PopupNative clears it on being disabled, which also requests
 * the next ad.
 */
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;

namespace Stakko.Services.Ads.Placements;

/// <summary>
/// Draws the loaded native ad into ordinary widgets once, and registers them with the ad so taps on
/// them count as taps on the ad. Redrawn only after its pop-up has closed.
/// </summary>
public sealed class PanelNativeAd : Component
{
    public UIImage adIcon = null!;
    public UIImage adChoices = null!;
    public UIText adHeadline = null!;
    public UIText adCallToAction = null!;
    public UIText adAdvertiser = null!;
    public UIImage image = null!;
    public UnifiedNativeAd? adNative;
    public List<Texture> listImage = new();
    public List<SceneObject> listImageObject = new();
    public bool isSetup;

    protected override void Update()
    {
        var ads = GoogleAds.For(Runtime);
        if (!ads.IsLoadNative() || isSetup) return;
        // Set before the ad is fetched, so a null ad also counts as this round's attempt and is
        // not asked for again each frame.
        isSetup = true;
        adNative = ads.GetNative();
        if (adNative == null) return;
        var iconTexture = adNative.GetIconTexture();
        var choicesTexture = adNative.GetAdChoicesLogoTexture();
        var headline = adNative.GetHeadlineText();
        var callToAction = adNative.GetCallToActionText();
        var advertiser = adNative.GetAdvertiserText();

        listImageObject.Clear();
        // One image widget is registered however many textures the ad brings, since only one of
        // them is drawn.
        listImageObject.Add(image.gameObject);
        listImage = adNative.GetImageTextures();

        adIcon.sprite = SpriteOf(iconTexture, adIcon.sprite);
        adChoices.sprite = SpriteOf(choicesTexture, adChoices.sprite);
        adHeadline.text = headline;
        adAdvertiser.text = advertiser;
        adCallToAction.text = callToAction;
        // Picks one texture at random; with an empty list the widget keeps its present sprite and
        // no random number is drawn.
        if (listImage.Count > 0) image.sprite = new Sprite(listImage[Runtime.Random.Range(0, listImage.Count)]);

        adNative.RegisterIconImageGameObject(adIcon.gameObject);
        adNative.RegisterAdChoicesLogoGameObject(adChoices.gameObject);
        adNative.RegisterHeadlineTextGameObject(adHeadline.gameObject);
        adNative.RegisterCallToActionGameObject(adCallToAction.gameObject);
        adNative.RegisterAdvertiserTextGameObject(adAdvertiser.gameObject);
        adNative.RegisterImageGameObjects(listImageObject);
    }

    /// <summary>
    /// Keeps the current sprite when the ad has no such texture or the sprite already wraps that
    /// same texture object; otherwise wraps the texture in a new sprite.
    /// </summary>
    private static Sprite? SpriteOf(Texture? texture, Sprite? current)
    {
        if (texture == null) return current;
        return current != null && ReferenceEquals(current.texture, texture) ? current : new Sprite(texture);
    }
}
