/*
 * Loads the real scene with a remote configuration from the local server and follows the promotion
 * from the download to the menu. The widget must stay hidden until its delay has passed, then show
 * the fetched app.
 */
using Stakko.Engine;
using Stakko.Promo;
using Stakko.Scene;

namespace Stakko.Tests.Promo;

public sealed class PromoSceneTests
{
    [Fact]
    public void TheMenuWidgetAppearsAfterItsDelayAndShowsTheFetchedCatalogue()
    {
        var server = new LocalWebServer();
        server.Set("/icons/a.png", WebReply.Bytes(PromoWorld.Png(24, 24)));
        server.Set("/config.json", WebReply.Json("""{"ShowCross": 1, "AppPromotion": """
            + PromoWorld.Array(PromoWorld.App("a", "App A", server.Url("/icons/a.png"), 1, active: 1)) + "}"));
        // The world takes over the server and disposes it, so the test does not.
        using var w = new PromoWorld(server, new Dictionary<string, string?> { ["RemoteConfig:Url"] = server.Url("/config.json") }, loadScene: true);

        // The widget is still inactive, so it is reached through the controller that will reveal
        // it.
        var widget = w.Runtime.FindObjectOfType<LoadAppController>()!.app!.GetComponent<AppPromotionController>()!;
        var panel = FindInactive<PanelPromotion>(w.Runtime);
        Assert.NotNull(panel);
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(widget.gameObject.activeSelf);
        Assert.Equal("MainMenu", widget.gameObject.parent!.parent!.name);

        w.Game.StepSeconds(PromoBuilder.WidgetDelaySeconds + 0.1);
        Assert.True(widget.gameObject.activeInHierarchy);
        Assert.True(w.StepUntil(() => widget.button!.activeSelf), "the widget did not show the fetched app");
        Assert.Equal("App A", widget.textName!.text);
    }

    /// <summary>
    /// Searches root by root, inactive objects included, and returns the first match or null.
    /// </summary>
    private static T? FindInactive<T>(Runtime rt) where T : Component
    {
        foreach (var root in rt.Scenes.Roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }
}
