/*
 * Tests the promotion widget and panel as scene objects. The first test loads the scene against a
 * served configuration and follows the catalogue until the widget shows an app. The second builds
 * only the panel and compares the place of its close button with the pixels of the frame picture.
 * FindInactive serves the first, because the panel starts switched off.
 */
using Stakko.Engine;
using Stakko.Scene;
using Stakko.Services.Promo;

namespace Stakko.Tests.Promo;

public sealed class PromoSceneTests
{
    [Fact]
    public void TheMenuWidgetAppearsAfterItsDelayAndShowsTheFetchedCatalogue()
    {
        var server = new LocalWebServer();
        server.Set("/icons/a.png", WebReply.Bytes(PromoWorld.Png(24, 24)));
        // The replies are set before the world is made, as loading the scene may already fetch the
        // configuration.
        server.Set("/config.json", WebReply.Json("""{"ShowCross": 1, "AppPromotion": """
            + PromoWorld.Array(PromoWorld.App("a", "App A", server.Url("/icons/a.png"), 1, active: 1)) + "}"));
        using var w = new PromoWorld(server, new Dictionary<string, string?> { ["RemoteConfig:Url"] = server.Url("/config.json") }, loadScene: true);

        var widget = w.Runtime.FindObjectOfType<LoadAppController>()!.app!.GetComponent<AppPromotionController>()!;
        var panel = FindInactive<PanelPromotion>(w.Runtime);
        Assert.NotNull(panel);
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(widget.gameObject.activeSelf);
        Assert.Equal("MainMenu", widget.gameObject.parent!.parent!.name);

        // A tenth of a second past the delay, so that rounding in the frame times cannot leave the
        // widget just short of it.
        w.Game.StepSeconds(PromoBuilder.WidgetDelaySeconds + 0.1);
        Assert.True(widget.gameObject.activeInHierarchy);
        Assert.True(w.StepUntil(() => widget.button!.activeSelf), "the widget did not show the fetched app");
        Assert.Equal("App A", widget.textName!.text);
    }

    /// <summary>The panel's close button stands on its frame's plain header, not on one of the frame's corner blocks.</summary>
    [Fact]
    public void ThePanelsCloseButtonCoversNoDecorationOfItsFrame()
    {
        using var w = new PromoWorld();
        var panel = PromoBuilder.CreatePanel(new SceneContext(w.Runtime), w.Canvas!);
        var frame = panel.gameObject.Find("Frame")!;
        var close = frame.Find("Close")!;
        var art = new Platform.Web.ImageCodec().Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Images", "promo_frame.png"))).Image!;
        var frameSize = frame.GetComponent<Engine.UI.UIRect>()!.size;
        // The smaller ratio is the scale at which the whole picture fits the frame without being
        // stretched.
        var scale = Math.Min(frameSize.X / art.Width, frameSize.Y / art.Height);
        var at = close.localPosition;
        var half = close.GetComponent<Engine.UI.UIRect>()!.size / 2f;
        var off = 0;
        // Turns the button's rectangle, measured from the frame's centre with y upwards, into
        // picture rows counted from the top. With a height of 200, a scale of 2, at.Y 60 and
        // half.Y 10, the rows run from 100 - 35 = 65 up to but not including 100 - 25 = 75.
        for (var y = (int)(art.Height / 2f - (at.Y + half.Y) / scale); y < (int)(art.Height / 2f - (at.Y - half.Y) / scale); y++)
            for (var x = (int)(art.Width / 2f + (at.X - half.X) / scale); x < (int)(art.Width / 2f + (at.X + half.X) / scale); x++)
            {
                var i = (y * art.Width + x) * 4;
                var (r, g, b, a) = (art.Pixels[i], art.Pixels[i + 1], art.Pixels[i + 2], art.Pixels[i + 3]);
                // the header's violet-to-blue and the frame's light edge; a block is cyan, green, yellow, red...
                var header = b >= 180 && r <= 170 && g <= 190;
                // Nearly transparent pixels (alpha 40 or less) are not counted, as they show no
                // decoration.
                if (a > 40 && !header) off++;
            }
        Assert.Equal(0, off);
    }

    private static T? FindInactive<T>(Runtime rt) where T : Component
    {
        // Searches root by root with inactive objects included, and returns the first match or
        // null.
        foreach (var root in rt.Scenes.Roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }
}
