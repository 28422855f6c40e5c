/*
 * Checks that an app counts as installed when a desktop entry named after its id lies in one of
 * the application folders. The constructor builds two such folders in a temporary root and points
 * the query at them, with a decoy entry outside both. Ids are checked for shape before any lookup
 * matters, and the default folder list is tested apart from this, with its environment passed in
 * as a function.
 */
using Microsoft.Extensions.Logging;
using Stakko.Platform.Apps;
using Stakko.Platform.Tests.Support;

namespace Stakko.Platform.Tests.Apps;

public sealed class InstalledAppQueryTests : IDisposable
{
    private readonly TempDir _root = new();
    private readonly ListLogger _log = new();
    private readonly InstalledAppQuery _query;

    public InstalledAppQueryTests()
    {
        string user = Directory.CreateDirectory(_root.File("user")).FullName;
        string flatpak = Directory.CreateDirectory(_root.File("flatpak")).FullName;
        File.WriteAllText(Path.Combine(user, "com.studio.sky-racer_2.desktop"), "[Desktop Entry]\n");
        File.WriteAllText(Path.Combine(flatpak, "org.example.Puzzle.desktop"), "[Desktop Entry]\n");
        // lies outside every application folder: only a path trick could reach it
        File.WriteAllText(_root.File("outside.desktop"), "[Desktop Entry]\n");
        // The missing folder comes first on purpose: the query has to pass over it and still find
        // entries in the two that exist.
        _query = new InstalledAppQuery(_log, new InstalledAppQueryOptions { ApplicationFolders = [_root.File("missing"), user, flatpak] });
    }

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData("com.studio.sky-racer_2", true)]
    [InlineData("org.example.Puzzle", true)]
    [InlineData("org.example.puzzle", false)]
    [InlineData("com.studio.other", false)]
    public void AppIsInstalledWhenItsDesktopEntryExists(string id, bool installed)
    {
        // Case matters: "org.example.Puzzle" is found while "org.example.puzzle" is not. The
        // folder that holds the entry makes no difference.
        Assert.Equal(installed, _query.IsAppInstalled(id));
        // A well-formed id logs nothing, whether it is found or not. Log lines are kept for
        // malformed ids.
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("user/../outside")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("com..studio")]
    [InlineData("com.studio app")]
    [InlineData("com.stüdio")]
    [InlineData("")]
    [InlineData(null)]
    public void IdNotShapedLikeAPackageNameIsNotInstalledAndLogged(string? id)
    {
        // "../outside" would resolve to the decoy entry if it were joined to a folder, so a false
        // here shows that the shape check refused it.
        Assert.False(_query.IsAppInstalled(id));
        Assert.Single(_log.Messages(LogLevel.Information));
    }

    [Fact]
    public void OverlongIdIsRefused()
    {
        // Pins the limit from both sides: an id of exactly MaxLength characters is valid, one
        // character more is refused.
        Assert.True(PackageName.IsValid(new string('a', PackageName.MaxLength)));
        Assert.False(_query.IsAppInstalled(new string('a', PackageName.MaxLength + 1)));
    }

    [Theory]
    [InlineData(null, null, new[] { "/home/p/.local/share/applications", "/usr/local/share/applications", "/usr/share/applications",
        "/home/p/.local/share/flatpak/exports/share/applications", "/var/lib/flatpak/exports/share/applications" })]
    [InlineData("/data", "/a:relative:/b/:/home/p/.local/share/flatpak/exports/share", new[] { "/data/applications", "/a/applications", "/b/applications",
        "/home/p/.local/share/flatpak/exports/share/applications", "/var/lib/flatpak/exports/share/applications" })]
    [InlineData("relative", "", new[] { "/home/p/.local/share/applications", "/usr/local/share/applications", "/usr/share/applications",
        "/home/p/.local/share/flatpak/exports/share/applications", "/var/lib/flatpak/exports/share/applications" })]
    public void DefaultFoldersFollowTheXdgVariables(string? dataHome, string? dataDirs, string[] expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["XDG_DATA_DIRS"] = dataDirs };
        // In the second row "relative" is dropped for not being absolute, "/b/" loses its trailing
        // slash, and the flatpak folder named in the variable is listed once although it is also a
        // default. In the third row a relative data home and an empty directory list fall back to
        // the defaults, as if unset. The order is checked too: the user's data folder comes first.
        Assert.Equal(expected, InstalledAppQuery.DefaultApplicationFolders(name => environment.GetValueOrDefault(name), "/home/p"));
    }
}
