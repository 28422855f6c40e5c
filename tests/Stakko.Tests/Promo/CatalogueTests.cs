/*
 * Tests how the promotion catalogue turns a JSON document into a list of offered apps and caches
 * their icons as files. Each test scripts replies on the local server of a PromoWorld, passes a
 * document to ConvertDataToAppData, and then steps the game until the downloads show up as files
 * or log messages. The list is compared right after the conversion in some tests, but icons need
 * frames to pass, so checks on files come after StepUntil or a fixed number of steps. Several
 * tests also look through the sandbox around the data directory for files written where they
 * should not be.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Platform.Apps;
using Stakko.Platform.Web;

namespace Stakko.Tests.Promo;

public sealed class CatalogueTests : IDisposable
{
    // the data directory sits one level down in a sandbox of the test's own, so a write that escapes it is seen
    private readonly string _sandbox = Path.Combine(Path.GetTempPath(), "stakko-promo-" + Guid.NewGuid().ToString("N"));
    private readonly PromoWorld _world;
    private readonly string _desktopEntries;

    /// <summary>
    /// xunit runs this anew for each test, so tests share neither server, data folder nor log. The
    /// web timeout is cut to one second so that a reply that never comes fails soon.
    /// </summary>
    public CatalogueTests()
    {
        _world = new PromoWorld(new Dictionary<string, string?> { ["Web:TimeoutSeconds"] = "1" }, dataDirectory: Path.Combine(_sandbox, "data"));
        _desktopEntries = Path.Combine(_sandbox, "applications");
        // installed apps are desktop entries in a folder of the test's own
        Directory.CreateDirectory(_desktopEntries);
        File.WriteAllText(Path.Combine(_desktopEntries, "org.example.installed.desktop"), "[Desktop Entry]\n");
        // Replaces the runtime's query before any document is converted, so the apps on the
        // machine running the tests have no say in what is offered.
        _world.Runtime.Services.Set(new InstalledAppQuery(NullLogger.Instance, new InstalledAppQueryOptions { ApplicationFolders = [_desktopEntries] }));
    }

    public void Dispose()
    {
        // The world goes first, so that the game and its server are finished with the folder
        // before it is deleted.
        _world.Dispose();
        Directory.Delete(_sandbox, recursive: true);
    }

    [Fact]
    public void OffersActiveAppsNotInstalledAndCachesEveryIconAsPng()
    {
        var w = _world;
        // A JPEG behind a .png address: the cache has to go by the content, not by the name, to
        // store it as PNG.
        w.Server.Set("/icons/jpeg.png", WebReply.Bytes(PromoWorld.Jpeg(40, 30), "image/jpeg"));
        // Each entry tests one rule: "on" has all it needs, "no_flag" has no active flag, "off"
        // has it at 0, "installed" names the package of the desktop entry made in the constructor,
        // and "text_score" gives its numbers as text. Only the first and last are to be offered.
        var document = PromoWorld.Array(
            PromoWorld.App("on", "Sky Racer", w.ServeImage("/icons/on.png", 32, 32), 3, active: 1, fullImage: w.Server.Url("/full/on.png")),
            PromoWorld.App("no_flag", "No Flag", w.ServeImage("/icons/no_flag.png", 16, 16), 1),
            PromoWorld.App("off", "Off", w.ServeImage("/icons/off.png", 16, 16), 1, active: 0),
            PromoWorld.App("installed", "Installed", w.ServeImage("/icons/installed.png", 16, 16), 1, active: 1, package: "org.example.installed"),
            PromoWorld.App("text_score", "Text Score", w.Server.Url("/icons/jpeg.png"), "2", active: "1"));

        w.Catalogue.ConvertDataToAppData(document);

        var offered = w.Catalogue.listAppData;
        Assert.Equal(["on", "text_score"], offered.Select(a => a.id));
        Assert.Equal(w.Server.Url("/full/on.png"), offered[0].fullImage);
        Assert.Equal("", offered[1].fullImage);
        Assert.Equal(2, offered[1].score);
        Assert.Equal("https://example.org/apps/on", offered[0].link);

        // Icons are cached for the entries that are not offered too, so all five files are
        // awaited.
        string[] all = ["on", "no_flag", "off", "installed", "text_score"];
        Assert.True(w.StepUntil(() => all.All(id => File.Exists(w.IconFile(id)))), "not every icon was cached");
        var codec = new ImageCodec();
        foreach (var id in all)
        {
            var bytes = File.ReadAllBytes(w.IconFile(id));
            Assert.True(bytes.AsSpan().StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), id + " is not stored as PNG");
            Assert.True(codec.Decode(bytes).Success);
        }
        // The served JPEG was 40 pixels wide, so this shows that the stored PNG is that picture
        // converted.
        Assert.Equal(40, codec.Decode(File.ReadAllBytes(w.IconFile("text_score"))).Image!.Width);
        Assert.True(w.Game.Logs.Contains("Download done: on"));
        // A leftover .tmp file would mean that a write was begun and not completed or cleaned up.
        Assert.Empty(Directory.GetFiles(w.AppsFolder, "*.tmp"));
    }

    [Fact]
    public void EachConversionReplacesTheWholeList()
    {
        var w = _world;
        var icon = w.ServeImage("/icons/any.png", 8, 8);
        w.Catalogue.ConvertDataToAppData(PromoWorld.Array(PromoWorld.App("a", "A", icon, 1, 1), PromoWorld.App("b", "B", icon, 1, 1)));
        Assert.Equal(["a", "b"], w.Catalogue.listAppData.Select(a => a.id));

        w.Catalogue.ConvertDataToAppData(PromoWorld.Array(PromoWorld.App("c", "C", icon, 1, 1)));
        Assert.Equal(["c"], w.Catalogue.listAppData.Select(a => a.id));

        w.Catalogue.ConvertDataToAppData("");
        Assert.Equal(["c"], w.Catalogue.listAppData.Select(a => a.id));

        // An empty array is a valid document, so it replaces the list with one of no apps.
        w.Catalogue.ConvertDataToAppData("[]");
        Assert.Empty(w.Catalogue.listAppData);
    }

    /// <summary>
    /// Each row holds a document, a piece of the message expected in the log, and the ids still
    /// offered. Rows that start with the good entry "ok" show that one bad element is left out
    /// without losing its neighbours. A row whose message has no text skips the log check.
    /// </summary>
    public static TheoryData<string, string, string[]> BadDocuments
    {
        get
        {
            // the test serves a real icon at this address, so an unsafe id would get as far as a write
            const string icon = "{icon}";
            // The address is a placeholder because rows are made without a test instance, when the
            // server's port is not known; the test puts the real one in.
            var ok = PromoWorld.App("ok", "Fine", icon, 1, 1);
            return new TheoryData<string, string, string[]>
            {
                { """{"id": "a", "name": "A"}""", "not a JSON array", [] },
                { "[{\"id\": ", "not JSON", [] },
                { "<html>oops</html>", "not JSON", [] },
                { """[1, "two", null, []]""", "element 0 left out: not an object", [] },
                { PromoWorld.Array(ok, """{"id": "x", "link": "l", "image": "http://127.0.0.1:1/i.png", "package": "p", "score": 1, "active": 1}"""), "element 1 left out: no \"name\"", ["ok"] },
                { PromoWorld.Array(ok, PromoWorld.App("x", "X", icon, "3.5", 1)), "\"score\" is not a 32-bit decimal integer", ["ok"] },
                { PromoWorld.Array(ok, PromoWorld.App("x", "X", icon, 99999999999L, 1)), "\"score\" is not a 32-bit decimal integer", ["ok"] },
                { PromoWorld.Array(ok, """{"id": "x", "name": null, "link": "l", "image": "http://127.0.0.1:1/i.png", "package": "p", "score": 1, "active": 1}"""), "\"name\" is Null", ["ok"] },
                { PromoWorld.Array(ok, """{"id": "x", "name": "X", "link": {"a": 1}, "image": "http://127.0.0.1:1/i.png", "package": "p", "score": 1, "active": 1}"""), "\"link\" is Object", ["ok"] },
                { PromoWorld.Array(ok, PromoWorld.App("", "X", icon, 1, 1)), "\"id\" is empty", ["ok"] },
                { PromoWorld.Array(ok, PromoWorld.App("x", "X", "file:///etc/passwd", 1, 1)), "not an http or https URL", ["ok"] },
                { PromoWorld.Array(ok, PromoWorld.App("x", "X", "../escaped.png", 1, 1)), "not an http or https URL", ["ok"] },
                // an "active" that is not an integer keeps the app out without leaving the element out
                { PromoWorld.Array(ok, PromoWorld.App("x", "X", icon, 1, true)), "", ["ok"] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void BadDocumentsAreLoggedAndLeaveAnEmptyOrPartialCatalogue(string document, string logged, string[] offered)
    {
        var w = _world;
        // A snapshot of the files already there, so that only what the conversion adds is judged
        // below.
        var before = w.DataFiles();
        var icon = w.ServeImage("/icons/icon.png", 8, 8);

        w.Catalogue.ConvertDataToAppData(document.Replace("{icon}", icon, StringComparison.Ordinal).Replace("{sandbox}", _sandbox, StringComparison.Ordinal));
        // When no app is expected the condition holds at once, as All is true of an empty array.
        // The 30 steps that follow then give an unwanted write time to happen.
        Assert.True(w.StepUntil(() => offered.All(id => File.Exists(w.IconFile(id)))), "the valid icons were not cached");
        w.Game.Step(30);

        Assert.Equal(offered, w.Catalogue.listAppData.Select(a => a.id));
        if (logged.Length > 0)
            Assert.Contains(w.Game.Logs.Messages, m => m.StartsWith("Promotion catalogue: ", StringComparison.Ordinal) && m.Contains(logged, StringComparison.Ordinal));
        var written = w.DataFiles();
        written.ExceptWith(before);
        // "x" is allowed as well as "ok" because the entry whose "active" is not an integer is
        // kept out of the list but not left out of the document, so its icon may be cached.
        Assert.All(written, f => Assert.Matches(@"^Apps/(ok|x)\.png$", f));
        // Looks for files outside the data directory and the desktop entries. The separator added
        // to each prefix keeps a sibling folder whose name merely begins the same from counting as
        // inside.
        var outside = Directory.EnumerateFiles(_sandbox, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(w.Game.DataDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.StartsWith(_desktopEntries + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.Empty(outside);
    }

    [Fact]
    public void EntriesSharingOneIconAddressEachGetTheirCacheFileFromOneDownload()
    {
        var w = _world;
        var shared = w.ServeImage("/icons/shared.png", 12, 12);
        // The third entry is inactive, so the test also covers an icon that is shared between
        // offered and unoffered apps.
        w.Catalogue.ConvertDataToAppData(PromoWorld.Array(
            PromoWorld.App("first", "First", shared, 1, active: 1),
            PromoWorld.App("second", "Second", shared, 1, active: 1),
            PromoWorld.App("resting", "Resting", shared, 1, active: 0)));

        string[] all = ["first", "second", "resting"];
        Assert.True(w.StepUntil(() => all.All(id => File.Exists(w.IconFile(id)))), "not every entry got its icon");
        Assert.Equal(1, w.Server.Hits("/icons/shared.png"));
        Assert.All(all, id => Assert.True(w.Game.Logs.Contains("Download done: " + id), id));
        // Entries after the first must join the running download; being turned away as a recent
        // failure would leave them without a file.
        Assert.DoesNotContain(w.Game.Logs.Messages, m => m.Contains("failed less than a minute ago", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers spaces, parent folders, both separators, leading dots, an absolute path, characters
    /// outside ASCII, wildcards and a name longer than the usual limit of 255. The sandbox differs
    /// for each test instance, so the absolute path holds a placeholder that the test fills in.
    /// </summary>
    public static TheoryData<string> IdsUnsafeAsFileNames => new()
    {
        "my app", "../../escaped", "sub/dir", "back\\slash", ".hidden", "..", "{sandbox}/absolute", "花园 2", "a:b*c?", new string('x', 300),
    };

    [Theory]
    [MemberData(nameof(IdsUnsafeAsFileNames))]
    public void AnIdUnsafeAsAFileNameIsOfferedAndCachedUnderASafeNameInsideTheCache(string id)
    {
        var w = _world;
        id = id.Replace("{sandbox}", _sandbox, StringComparison.Ordinal);
        var icon = w.ServeImage("/icons/icon.png", 8, 8);

        w.Catalogue.ConvertDataToAppData(PromoWorld.Array(PromoWorld.App(id, "Spaced", icon, 1, 1, package: "org.example.spaced")));

        Assert.Equal([id], w.Catalogue.listAppData.Select(a => a.id));
        var path = Stakko.Services.Promo.IconCache.PathFor(w.Game.DataDirectory, id);
        Assert.NotNull(path);
        // The parent must be the cache folder itself: an id with separators may neither climb out
        // of it nor make folders below it.
        Assert.Equal(w.AppsFolder, Path.GetDirectoryName(path));
        // ".png" takes four characters, so 5 means at least one for the id; 255 is the longest
        // file name common file systems take.
        Assert.InRange(Path.GetFileName(path).Length, 5, 255);
        Assert.True(w.StepUntil(() => File.Exists(path)), "the icon was not cached");
        // Exactly one file may appear under Apps, and it must be the one PathFor names, so the
        // writer and PathFor agree.
        Assert.Equal([Path.GetRelativePath(w.Game.DataDirectory, path)], w.DataFiles().Where(f => f.StartsWith("Apps", StringComparison.Ordinal)));
        var outside = Directory.EnumerateFiles(_sandbox, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(w.Game.DataDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.StartsWith(_desktopEntries + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.Empty(outside);
    }

    [Fact]
    public void DistinctIdsGetDistinctCacheFilesAndSafeIdsKeepTheirPlainName()
    {
        // The ids are picked to collide under careless naming: "a b" and "a%20b" if escaping
        // leaves the percent sign alone, "a b" and "a_b" if unsafe characters become underscores,
        // and the runs of 300 and 301 letters if long names are just cut.
        string[] ids = ["a b", "a%20b", "a_b", "a-b", "a.b", "a%2Eb", "A B", "a/b", "a%2Fb", new string('y', 300), new string('y', 301)];
        var names = ids.Select(id => Path.GetFileName(Stakko.Services.Promo.IconCache.PathFor(_world.Game.DataDirectory, id))).ToList();
        Assert.Equal(ids.Length, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal("org.example.app.png", Path.GetFileName(Stakko.Services.Promo.IconCache.PathFor(_world.Game.DataDirectory, "org.example.app")));
    }

    /// <summary>
    /// One case for each way a download can fail: an error status, a body that is no picture, a PNG
    /// cut off after 40 bytes, and no answer until the one-second timeout.
    /// </summary>
    public static TheoryData<string, WebReply> FailingIcons => new()
    {
        { "404", WebReply.NotFound },
        { "not an image", WebReply.Bytes("<html>a page, not a picture</html>"u8.ToArray(), "text/html") },
        { "damaged PNG", WebReply.Bytes(PromoWorld.Png(16, 16)[..40]) },
        { "never answers", WebReply.Never },
    };

    [Theory]
    [MemberData(nameof(FailingIcons))]
    public void AFailedIconDownloadWritesNothingAndKeepsTheEarlierIcon(string reason, WebReply reply)
    {
        // The reason only labels the case in the test's name; using it here keeps the unused
        // parameter from being reported.
        _ = reason;
        var w = _world;
        var earlier = PromoWorld.Png(8, 8);
        Directory.CreateDirectory(w.AppsFolder);
        // An icon from an earlier time is put in place for "kept" only, so the test can tell an
        // untouched file from one that was never made.
        File.WriteAllBytes(w.IconFile("kept"), earlier);
        w.Server.Set("/icons/bad.png", reply);
        var before = w.DataFiles();

        w.Catalogue.ConvertDataToAppData(PromoWorld.Array(
            PromoWorld.App("kept", "Kept", w.Server.Url("/icons/bad.png"), 1, 1),
            PromoWorld.App("fresh", "Fresh", w.Server.Url("/icons/bad.png"), 1, 1)));

        // Both entries use the same address, and each must get a report of its own. The higher
        // frame limit leaves room for the case that has to wait for the timeout.
        Assert.True(w.StepUntil(() => w.Game.Logs.Messages.Count(m => m.StartsWith("Promotion icon of ", StringComparison.Ordinal)) == 2, maxFrames: 5000),
            "the failed downloads were not reported");
        Assert.Equal(["kept", "fresh"], w.Catalogue.listAppData.Select(a => a.id));
        Assert.Equal(earlier, File.ReadAllBytes(w.IconFile("kept")));
        Assert.False(File.Exists(w.IconFile("fresh")));
        // Compares the whole data directory, so a temporary file or a record of the failure would
        // show up as well.
        Assert.True(before.SetEquals(w.DataFiles()), "files were written");
    }

    [Fact]
    public void APictureThatInflatesPastItsSizeIsNeitherCachedNorAskedForAgain()
    {
        var w = _world;
        // The picture claims 16 by 16 pixels but is built to inflate to 100 << 20 = 104,857,600
        // bytes.
        w.Server.Set("/icons/bomb.png", WebReply.Bytes(Stakko.Platform.Tests.Support.PngBomb.Build(16, 16, 100L << 20)));
        var url = w.Server.Url("/icons/bomb.png");
        var document = PromoWorld.Array(PromoWorld.App("bomb", "Bomb", url, 1, 1));

        w.Catalogue.ConvertDataToAppData(document);
        Assert.True(w.StepUntil(() => w.Game.Logs.Messages.Any(m => m.StartsWith("Promotion icon of bomb", StringComparison.Ordinal))), "the refusal was not said");
        var said = Assert.Single(w.Game.Logs.Messages, m => m.StartsWith("Promotion icon of bomb", StringComparison.Ordinal));
        // 1040 is 16 rows of 65 bytes: one filter byte and 16 pixels of 4 bytes each.
        Assert.Contains("inflates past the 1040 bytes a 16x16 picture needs", said, StringComparison.Ordinal);
        Assert.False(File.Exists(w.IconFile("bomb")));
        Assert.Equal(1, w.Server.Hits("/icons/bomb.png"));

        // the refusal outlives the launch: a fresh reader of the data folder knows it
        Assert.True(new Stakko.Services.Promo.DownloadBackoff(() => w.Game.DataDirectory).IsRefused(url));
        w.Catalogue.ConvertDataToAppData(document);
        // 200 frames give a second request time to arrive, so the unchanged hit count means that
        // the refusal held.
        for (var i = 0; i < 200; i++) w.Game.Step();
        Assert.Equal(1, w.Server.Hits("/icons/bomb.png"));
        Assert.False(File.Exists(w.IconFile("bomb")));
    }

    [Fact]
    public void AnAppsFolderThatIsALinkIsNeitherWrittenNorSweptThrough()
    {
        var w = _world;
        var target = Path.Combine(_sandbox, "elsewhere");
        Directory.CreateDirectory(target);
        // Named like a temporary file of the game, so that a sweep following the link would take
        // it for one and delete it.
        var leftover = Path.Combine(target, ".notes.txt.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(leftover, "someone's");
        // The link can only be made where nothing stands, so a folder that is already there goes
        // first.
        if (Directory.Exists(w.AppsFolder)) Directory.Delete(w.AppsFolder, recursive: true);
        Directory.CreateSymbolicLink(w.AppsFolder, target);

        // the start-up sweep of temporary files that a killed run left
        _ = Stakko.Hosting.DataFolderClaim.TryClaim(Path.Combine(_sandbox, "data"), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, out var held);
        // The claim is given back at once, as only the sweep it brings is wanted; held may be
        // null.
        held?.Dispose();
        w.Catalogue.ConvertDataToAppData(PromoWorld.Array(PromoWorld.App("linked", "Linked", w.ServeImage("/icons/linked.png", 8, 8), 1, 1)));
        for (var i = 0; i < 300; i++) w.Game.Step();

        Assert.Contains(w.Game.Logs.Messages, m => m.Contains("is a symbolic link; icons are not cached or read through it", StringComparison.Ordinal));
        // Finding the leftover and nothing else proves both halves: the sweep did not delete
        // through the link and no icon was written through it.
        Assert.Equal([leftover], Directory.GetFileSystemEntries(target));
        // The icon is not even requested, since there is nowhere to store it.
        Assert.Equal(0, w.Server.Hits("/icons/linked.png"));
    }
}
