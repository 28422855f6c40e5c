using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;

namespace Stakko.Services.Ads;

/// <summary>
/// Draws the SDK's banner while it is on screen: a full-width strip at the bottom (or top) of the
/// reference space, above the game's screens. A tap on it is a tap on the banner.
/// </summary>
public sealed class AdBannerStrip : Component
{
    public const float DefaultHeight = 168f;

    /// <summary>The strip object: its rect, image and button; shown only while a banner is.</summary>
    public SceneObject? strip;
    public UIImage? image;

    private AdsSdk? _sdk;
    private BannerView? _current;
    private Texture? _texture;

    /// <summary>The banner drawn now, or null.</summary>
    public BannerView? Current => _current;

    protected override void Awake()
    {
        _sdk = Runtime.Services.Get<AdsSdk>();
        strip?.GetComponent<UIButton>()?.onClick.AddListener(OnClickStrip);
    }

    protected override void Update()
    {
        if (strip == null) return;
        var banner = _sdk?.VisibleBanner;
        // a new banner, or the same one with a new picture (the language changed)
        if (ReferenceEquals(banner, _current) && (banner == null || ReferenceEquals(banner.Creative, _texture))) return;
        _current = banner;
        if (banner != null) Place(banner);
        strip.SetActive(banner != null);
    }

    private void Place(BannerView banner)
    {
        var texture = banner.Creative;
        if (image != null && !ReferenceEquals(texture, _texture))
        {
            _texture = texture;
            image.sprite = texture != null ? new Sprite(texture) : null;
            image.color = texture != null ? Color.White : Color.Hex(0x1E2A4A);
        }
        var height = texture is { width: > 0 } ? Viewport.ReferenceWidth * texture.height / texture.width : DefaultHeight;
        var rect = strip!.GetComponent<UIRect>();
        if (rect != null) rect.size = new Vector2(Viewport.ReferenceWidth, height);
        var y = (Viewport.ReferenceHeight - height) / 2f;
        strip.localPosition = new Vector3(0, banner.Position == AdPosition.Top ? y : -y, 0);
    }

    private void OnClickStrip() => _current?.Click();
}
