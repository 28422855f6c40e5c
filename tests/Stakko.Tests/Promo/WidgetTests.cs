/*
 * Drives the promotion widget and panel through stepped frames in a headless world and checks
 * which app they show, where its picture comes from and when they rotate. A typical test fills the
 * catalogue through the world, which returns once the icons are cached, then builds an element
 * with Widget or Panel, steps frames, and reads the element's state, the server's hit counts or
 * the log. Both elements draw on the one catalogue list, so what one does to that list can reach
 * the other. An element built before the list is filled has nothing to show, so the order of
 * filling and building matters.
 */
using System.Numerics;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Scene;
using Stakko.Services.Promo;

namespace Stakko.Tests.Promo;

/// <summary>
/// xUnit builds a new instance of this class for each test case, so each one gets its own world,
/// server and data directory, and Dispose ends them afterwards.
/// </summary>
public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Counts the frames of one rotation at 60 steps per game second; the cast drops any fraction,
    /// so waits for a rotation add a few frames of slack.
    /// </summary>
    private const int FramesPerRotation = (int)(PromotionElement.RotationSeconds * 60);
    private readonly PromoWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The offset is measured from the canvas centre; the tap test works out its pointer position
    /// from the same -300 and -700, so the two must change together.
    /// </summary>
    private AppPromotionController Widget() => PromoBuilder.CreateWidget(new SceneContext(_world.Runtime), _world.Canvas!, new Vector3(-300, -700, 0));

    /// <summary>
    /// Unlike the widget, the panel is switched on explicitly after it is built, so a test gets it
    /// already active.
    /// </summary>
    private PanelPromotion Panel()
    {
        var panel = PromoBuilder.CreatePanel(new SceneContext(_world.Runtime), _world.Canvas!);
        panel.gameObject.SetActive(true);
        return panel;
    }

    /// <summary>The texture the element shows, once a picture has loaded (null while it shows the placeholder).</summary>
    private static Engine.Rendering.Texture? Loaded(PromotionElement e)
        => e.icon?.sprite?.texture is { } t && t.name.StartsWith("promo_", StringComparison.Ordinal) && t.name != "promo_placeholder" ? t : null;

    [Fact]
    public void ASingleAppIsShownAndNeverRotates()
    {
        _world.FillCatalogue(("solo", "Solo Game", 2, 24));
        var widget = Widget();
        var only = _world.Catalogue.listAppData[0];

        Assert.Same(only, widget.appData);
        Assert.Equal("Solo Game", widget.textName!.text);
        Assert.True(widget.content!.activeSelf);
        // Four rotations' worth of frames give a wrong rotation, or a reload of the same picture,
        // ample time to show up.
        _world.Game.Step(FramesPerRotation * 4);

        Assert.Same(only, widget.appData);
        Assert.Equal([only], _world.Catalogue.listAppData);
        // This line is logged when an element goes to show an app's picture, so a count of one
        // means the single app was not shown afresh at each interval.
        Assert.Equal(1, _world.Game.Logs.Count("file Path :" + _world.IconFile("solo")));
    }

    [Fact]
    public void ScoresThreeAndOneAreDrawnAboutThreeToOneThenRotationsAlternate()
    {
        _world.FillCatalogue(("three", "Three", 3, 8), ("one", "One", 1, 8));
        var widget = Widget();
        // The list holds catalogue indexes, one for each app that can be drawn, and not one entry
        // per score point: scores 3 and 1 give two entries, not four.
        Assert.Equal([0, 1], widget.listAppID);

        const int activations = 400;
        var first = 0;
        for (var i = 0; i < activations; i++)
        {
            // Switching the object off and on makes the widget draw again by weight, which samples
            // the first choice without waiting for rotations.
            widget.gameObject.SetActive(false);
            widget.gameObject.SetActive(true);
            if (widget.appData!.id == "three") first++;
        }
        // expected 300, standard deviation about 8.7
        Assert.InRange(first, 255, 345);

        // From here the app changes by rotation and no longer by a weighted draw, so with two apps
        // each change must land on the other one.
        var shown = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var before = widget.appData!.id;
            Assert.True(_world.StepUntil(() => widget.appData!.id != before, FramesPerRotation + 5), "no rotation");
            shown.Add(widget.appData!.id);
        }
        // Six changes give five neighbouring pairs; a repeat in any of them would mean a rotation
        // followed the weights.
        for (var i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
        // The ids are sorted first because only the list's content is checked here, not the order
        // that rotating leaves it in.
        Assert.Equal(["one", "three"], _world.Catalogue.listAppData.Select(a => a.id).Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ShowCrossDecidesTheWidgetButtonOnlyThePanelButtonShowsAnyway(int showCross)
    {
        DataManager.ShowCross = showCross;
        _world.FillCatalogue(("app", "Some App", 1, 12));
        var widget = Widget();
        var panel = Panel();

        // Both pictures must have loaded before the buttons are checked; otherwise a button that
        // is off could just mean that loading had not finished.
        Assert.True(_world.StepUntil(() => Loaded(widget) != null && Loaded(panel) != null, 600), "pictures did not load");
        Assert.Equal("Some App", widget.textName!.text);
        Assert.True(widget.content!.activeInHierarchy);
        Assert.Equal(showCross == 1, widget.button!.activeSelf);
        Assert.True(panel.button!.activeSelf);
    }

    /// <summary>
    /// The two pictures have different sizes, 20 by 20 for the icon and 300 by 200 for the larger
    /// one, so the size of the shown texture tells which one was used.
    /// </summary>
    [Fact]
    public void ThePanelShowsTheIconCachedByTheCatalogueAndTheWidgetShowsAPictureThePanelCached()
    {
        var w = _world;
        w.FillCatalogue(("cached", "Cached", 1, 20));
        // FillCatalogue only names this address and serves nothing there, so the larger picture
        // has to be set up here.
        w.Server.Set("/full/cached.png", WebReply.Bytes(PromoWorld.Png(300, 200)));
        var panel = Panel();

        Assert.True(w.StepUntil(() => Loaded(panel) != null, 600), "the panel showed no picture");
        Assert.Equal((20, 20), (Loaded(panel)!.width, Loaded(panel)!.height));
        Assert.Equal(0, w.Server.Hits("/full/cached.png"));

        // without a cache file the panel downloads its larger picture, which then serves the widget too
        File.Delete(w.IconFile("cached"));
        // Switching the panel off and on makes it look for its picture again, now that the cache
        // file is gone.
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        Assert.True(w.StepUntil(() => Loaded(panel)?.width == 300, 600), "the panel did not download its picture");
        var widget = Widget();
        Assert.True(w.StepUntil(() => Loaded(widget) != null, 600), "the widget showed no picture");
        // The widget's own address serves the 20 by 20 icon, so 300 by 200 can only be the picture
        // the panel stored; the single hit below shows that it was not downloaded again.
        Assert.Equal((300, 200), (Loaded(widget)!.width, Loaded(widget)!.height));
        Assert.Equal(1, w.Server.Hits("/full/cached.png"));
    }

    [Fact]
    public void NothingRotatesWhileTheTimeScaleIsZero()
    {
        _world.FillCatalogue(("a", "A", 1, 8), ("b", "B", 1, 8));
        var widget = Widget();
        var shown = widget.appData;
        _world.Runtime.Clock.TimeScale = 0f;

        // The eight half rotations add up to four whole ones. With two apps an even number of
        // rotations ends on the starting app, so checking only at the end could miss them; the
        // check therefore runs at every half.
        for (var i = 0; i < 8; i++)
        {
            _world.Game.Step(FramesPerRotation / 2);
            Assert.Same(shown, widget.appData);
        }

        _world.Runtime.Clock.TimeScale = 1f;
        Assert.True(_world.StepUntil(() => widget.appData != shown, FramesPerRotation + 5), "no rotation after resuming");
    }

    /// <summary>
    /// Two scores of int.MaxValue already add up to 4294967294, beyond the int range, so this also
    /// covers how the weights are summed.
    /// </summary>
    [Fact]
    public void HugeScoresTakeNoMoreRoomThanSmallOnesAndKeepTheirShares()
    {
        _world.FillCatalogue(("big", "Big", int.MaxValue, 8), ("also", "Also", int.MaxValue, 8), ("none", "None", 0, 8), ("tiny", "Tiny", 1, 8));
        var widget = Widget();
        // Index 2 is missing because a score of 0 takes an app out of the draw; the tiny score of
        // 1 keeps its place.
        Assert.Equal([0, 1, 3], widget.listAppID);
        var big = 0;
        for (var i = 0; i < 200; i++)
        {
            widget.gameObject.SetActive(false);
            widget.gameObject.SetActive(true);
            Assert.NotEqual("none", widget.appData!.id);
            if (widget.appData.id == "big") big++;
        }
        // The two big scores share the draw almost evenly, so about 100 of 200 are expected with a
        // standard deviation near 7; the bounds lie about four deviations away.
        Assert.InRange(big, 70, 130);
    }

    [Fact]
    public void AnElementCreatedBeforeTheCatalogueStaysBlankThenShowsAppsOnceFilled()
    {
        var widget = Widget();
        var panel = Panel();
        _world.Game.Step(FramesPerRotation * 2);
        Assert.Null(widget.appData);
        Assert.Empty(widget.listAppID);
        Assert.False(widget.content!.activeSelf);
        Assert.False(widget.button!.activeSelf);
        Assert.False(panel.content!.activeSelf);

        // Filling steps frames until the icons are on disk, and those frames are what the waiting
        // elements use to notice the apps; no further step is needed before the checks.
        _world.FillCatalogue(("late", "Late", 2, 8), ("later", "Later", 1, 8));

        Assert.NotNull(widget.appData);
        Assert.NotNull(panel.appData);
        Assert.Equal([0, 1], widget.listAppID);
        Assert.True(widget.content.activeSelf);
    }

    [Fact]
    public void TwoElementsRotatingTheSharedListKeepExactlyItsApps()
    {
        _world.FillCatalogue(("a", "A", 1, 8), ("b", "B", 2, 8), ("c", "C", 3, 8));
        // ToList takes a copy, so later changes to the shared list cannot alter what it is
        // compared with.
        var apps = _world.Catalogue.listAppData.ToList();
        var widget = Widget();
        // a panel that comes up a second later rotates out of step with the widget
        _world.Game.Step(60);
        var panel = Panel();

        for (var i = 0; i < 12; i++)
        {
            _world.Game.Step(FramesPerRotation / 2);
            // Count and set are both needed: a list of a, a, b has the right count but lacks c,
            // while a, b, c, c has the right set but one entry too many.
            Assert.Equal(3, _world.Catalogue.listAppData.Count);
            Assert.True(apps.ToHashSet().SetEquals(_world.Catalogue.listAppData), "the catalogue lost or doubled an app");
        }
        Assert.NotNull(widget.appData);
        Assert.NotNull(panel.appData);
    }

    [Fact]
    public void ATapLogsTheClickAndOpensTheAppsLink()
    {
        var opener = new RecordingOpener();
        // The recorder takes the place of the runtime's opener, so a tap leaves an address to
        // check and opens no browser.
        _world.Runtime.UrlOpener = opener;
        DataManager.ShowCross = 1;
        _world.FillCatalogue(("racer", "Sky Racer Pro", 1, 8));
        var widget = Widget();
        // With ShowCross at 1 the widget's button comes on only after some frames, and a tap
        // before that would hit nothing.
        Assert.True(_world.StepUntil(() => widget.button!.activeSelf, 600), "the button did not show");

        // a press and release on the widget, in window pixels (the headless screen is the reference space)
        var at = new Vector2(540 - 300, 960 - 700);
        // The point is (240, 260): the screen centre (540, 960) plus the widget's offset (-300,
        // -700). Frames are stepped between press and release so that the input sees them as
        // separate events.
        _world.Game.Host.Input.PointerDown(at);
        _world.Game.Step(2);
        _world.Game.Host.Input.PointerUp(at);
        _world.Game.Step(2);

        Assert.Equal(["https://example.org/apps/racer"], opener.Opened);
        var events = File.ReadAllText(Path.Combine(_world.Game.DataDirectory, "analytics.jsonl"));
        // The app's name goes into the event with its spaces turned into underscores, so "Sky
        // Racer Pro" gives SHOW_Sky_Racer_Pro.
        Assert.Contains("\"SHOW_Sky_Racer_Pro\"", events, StringComparison.Ordinal);
        Assert.Contains("\"CLICK_Sky_Racer_Pro\"", events, StringComparison.Ordinal);
        Assert.True(events.IndexOf("SHOW_Sky", StringComparison.Ordinal) < events.IndexOf("CLICK_Sky", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRevealWaitsForItsGameTime()
    {
        var hidden = _world.Runtime.CreateObject("Hidden", _world.Canvas, active: false);
        var reveal = _world.Canvas!.AddComponent<LoadAppController>(c =>
        {
            c.timeToShowAppPromotion = 2f;
            c.app = hidden;
        });
        // The delay is 2 seconds of game time: 1.9 stops just short of it, and the next 0.2 brings
        // the total to 2.1, just past it.
        _world.Game.StepSeconds(1.9);
        Assert.False(hidden.activeSelf);
        _world.Game.StepSeconds(0.2);
        Assert.True(hidden.activeSelf);
        Assert.True(reveal.isLoadApp);
    }

    [Fact]
    public void AFailingPictureIsAskedForAtMostOnceAMinuteWhileTheElementsRotate()
    {
        // The good address is served, while the bad one is only named. The catalogue is filled
        // directly because FillCatalogue would wait for an icon that never arrives.
        var good = _world.ServeImage("/icons/good.png", 8, 8);
        var bad = _world.Server.Url("/icons/bad.png");
        _world.Catalogue.ConvertDataToAppData(PromoWorld.Array(
            PromoWorld.App("good", "Good", good, 1, active: 1, fullImage: good),
            PromoWorld.App("bad", "Bad", bad, 1, active: 1, fullImage: bad)));
        Widget();
        Panel();

        // In these 59 seconds the catalogue, the widget and the panel all want the bad picture
        // from the same address, yet a single request may reach the server.
        _world.Game.StepSeconds(59);
        var firstMinute = _world.Server.Hits("/icons/bad.png");
        _world.Game.StepSeconds(120);

        // about 60 rotations showed the failing app; after the first asks, once a minute at most
        Assert.True(_world.Game.Logs.Count("file Path :" + _world.IconFile("bad")) >= 40, "the elements did not rotate");
        Assert.Equal(1, firstMinute);
        Assert.InRange(_world.Server.Hits("/icons/bad.png") - firstMinute, 1, 2);
        Assert.Equal(1, _world.Server.Hits("/icons/good.png"));
    }

    [Fact]
    public void PicturesSlowerThanTheRotationStillReachTheCacheAndTheScreen()
    {
        // in the window the frame does not wait for downloads
        _world.Runtime.TaskWaits.Mode = Engine.Sequences.TaskWaitMode.Poll;
        // every frame sleeps at least 1 ms, so a rotation takes at least 0.18 s of real time: each
        // picture answers well after the element has moved on
        var slow = TimeSpan.FromSeconds(1.5);
        foreach (var id in new[] { "slow_a", "slow_b" })
        {
            // The record's with-expression copies the reply and changes only its delay.
            _world.Server.Set("/icons/" + id + ".png", WebReply.Bytes(PromoWorld.Png(8, 8)) with { Delay = slow });
            // straight into the list: the catalogue's own icon downloads stay out of this
            _world.Catalogue.listAppData.Add(new AppPromotionData { id = id, name = id, image = _world.Server.Url("/icons/" + id + ".png"), score = 1 });
        }
        // The entries did not pass through ConvertDataToAppData, so the conversion count is raised
        // by hand before the widget is built.
        _world.Catalogue.conversionCount++;
        var widget = Widget();
        var first = widget.appData!.id;
        Assert.True(_world.StepUntil(() => widget.appData!.id != first, FramesPerRotation + 5), "no rotation");

        // The 2700 frames sleep at least 1 ms each, so the wait lasts at least 2.7 seconds of real
        // time, longer than the 1.5 second delay of either reply.
        Assert.True(_world.StepUntil(() => File.Exists(_world.IconFile("slow_a")) && File.Exists(_world.IconFile("slow_b")), 45 * 60),
            "the downloads the rotation moved away from did not reach the cache");
        Assert.True(_world.StepUntil(() => Loaded(widget) != null, FramesPerRotation * 3), "the widget showed no picture");
        // one request each: moving on neither asked again nor rested the address
        Assert.Equal(1, _world.Server.Hits("/icons/slow_a.png"));
        Assert.Equal(1, _world.Server.Hits("/icons/slow_b.png"));
        Assert.DoesNotContain(_world.Game.Logs.Messages, m => m.Contains("not loaded from", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the addresses in the order they were opened and reports success, so the caller goes on
    /// as after a real opening.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
