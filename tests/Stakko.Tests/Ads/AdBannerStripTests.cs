using System.Numerics;
using Stakko.Engine.Rendering;
using Stakko.Platform.Ads;

namespace Stakko.Tests.Ads;

public sealed class AdBannerStripTests
{
    [Fact]
    public void The_banner_is_a_full_width_strip_at_the_bottom_while_it_is_on_screen()
    {
        using var game = new AdsGame();
        game.Harness.Host.CollectDraws = true;
        game.Step();
        var creative = game.Sdk.Options.BannerCreative;
        Assert.NotNull(creative);
        var height = 1080f * creative.height / creative.width;
        var strip = Assert.Single(game.Harness.Host.DrawList.Items.ToArray(), c => c.Kind == DrawKind.Image && c.Texture == creative);
        Assert.Equal(new Vector2(540, height / 2), strip.Center);
        Assert.Equal(new Vector2(1080, height), strip.Size);

        game.Ads.HideBanner();
        game.Step();
        Assert.DoesNotContain(game.Harness.Host.DrawList.Items.ToArray(), c => c.Texture == creative);
        game.Ads.ShowBanner();
        game.Step();
        Assert.Contains(game.Harness.Host.DrawList.Items.ToArray(), c => c.Texture == creative);
        Assert.Equal(1, game.Network.CountRequests(AdFormat.Banner));
    }
}
