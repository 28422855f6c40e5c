using Stakko.Engine;
using Stakko.Engine.Rendering;

namespace Stakko.Platform.Ads;

/// <summary>
/// A native ad whose parts the app draws itself. The scene objects that show its parts are registered
/// as their views; a tap on any of them is a tap on the ad.
/// </summary>
public sealed class UnifiedNativeAd
{
    private readonly AdLoader _loader;
    private readonly Texture? _icon;
    private readonly Texture? _adChoices;
    private readonly List<Texture> _images;

    internal UnifiedNativeAd(AdLoader loader, Texture? icon, Texture? adChoices, string headline, string callToAction, string advertiser, IReadOnlyList<Texture> images)
    {
        _loader = loader;
        _icon = icon;
        _adChoices = adChoices;
        Headline = headline;
        CallToAction = callToAction;
        Advertiser = advertiser;
        _images = new List<Texture>(images);
    }

    private string Headline { get; }
    private string CallToAction { get; }
    private string Advertiser { get; }

    public Texture? GetIconTexture() => _icon;
    public Texture? GetAdChoicesLogoTexture() => _adChoices;
    public string GetHeadlineText() => Headline;
    public string GetCallToActionText() => CallToAction;
    public string GetAdvertiserText() => Advertiser;
    /// <summary>The ad's large images; a new list each call, so the app may keep it.</summary>
    public List<Texture> GetImageTextures() => new(_images);

    public bool RegisterIconImageGameObject(SceneObject? view) => Register(view);
    public bool RegisterAdChoicesLogoGameObject(SceneObject? view) => Register(view);
    public bool RegisterHeadlineTextGameObject(SceneObject? view) => Register(view);
    public bool RegisterCallToActionGameObject(SceneObject? view) => Register(view);
    public bool RegisterAdvertiserTextGameObject(SceneObject? view) => Register(view);

    /// <summary>Registers the views of the images; tells how many were taken.</summary>
    public int RegisterImageGameObjects(IReadOnlyList<SceneObject?> views)
    {
        var n = 0;
        foreach (var v in views)
            if (Register(v)) n++;
        return n;
    }

    internal void Clicked() => _loader.Clicked();

    private bool Register(SceneObject? view)
    {
        if (view == null || view.isDestroyed) return false;
        var existing = view.GetComponent<NativeAdView>();
        if (existing != null) existing.ad = this;
        else view.AddComponent<NativeAdView>(c => c.ad = this);
        return true;
    }
}
