using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;
using Stakko.View;

namespace Stakko.Services.Ads;

/// <summary>
/// Draws the SDK's banner while it is on screen: a full-width strip at the bottom (or top) of the
/// reference space, above the game's screens (in a wide window, under the column left of the board).
/// A tap on it is a tap on the banner.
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
    private WindowLayout _layout;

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
        var layout = WindowLayout.Of(Runtime);
        // a new banner, the same one with a new picture (the language changed), or a new window shape
        if (ReferenceEquals(banner, _current) && (banner == null || (ReferenceEquals(banner.Creative, _texture) && layout == _layout))) return;
        _current = banner;
        _layout = layout;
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
        // a wide window has it at the foot (or head) of the column left of the board
        var width = _layout.BannerWidth;
        var height = texture is { width: > 0 } ? width * texture.height / texture.width : DefaultHeight * width / Viewport.ReferenceWidth;
        var rect = strip!.GetComponent<UIRect>();
        if (rect != null) rect.size = new Vector2(width, height);
        var y = (Viewport.ReferenceHeight - height) / 2f;
        strip.localPosition = new Vector3(_layout.BannerX, banner.Position == AdPosition.Top ? y : -y, 0);
    }

    private void OnClickStrip() => _current?.Click();
}
