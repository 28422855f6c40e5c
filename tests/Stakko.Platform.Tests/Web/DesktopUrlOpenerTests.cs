/*
 * Checks which addresses the desktop opener hands to xdg-open and which it refuses. A scripted
 * runner records the calls, so no browser starts; the temp folder supplies an xdg-open for the
 * search to find. Refusals are judged by three signs: a false result, no recorded call and a
 * logged warning.
 */
using Microsoft.Extensions.Logging;
using Stakko.Platform.Processes;
using Stakko.Platform.Tests.Support;
using Stakko.Platform.Web;

namespace Stakko.Platform.Tests.Web;

public sealed class DesktopUrlOpenerTests : IDisposable
{
    /// <summary>
    /// The package id from a market address takes the place of {0}.
    /// </summary>
    private const string Template = "https://store.example/apps/details?id={0}";
    private readonly TempDir _tools = new();
    private readonly ListLogger _log = new();

    /// <summary>
    /// The file has to exist and be executable or the search would not find it, but the scripted
    /// runner never runs it.
    /// </summary>
    public DesktopUrlOpenerTests() => _tools.Executable("xdg-open");

    public void Dispose() => _tools.Dispose();

    private DesktopUrlOpener Opener(IProcessRunner runner, string template = Template) =>
        new(_log, new UrlOpenerOptions { StoreWebUrlTemplate = template, SearchPath = _tools.Path }, runner);

    /// <summary>
    /// A space is escaped as %20, and a market address becomes the store page built from its id
    /// alone, so "&amp;hl=en" disappears.
    /// </summary>
    [Theory]
    [InlineData("https://studio.example/page", "https://studio.example/page")]
    [InlineData("http://studio.example/a b?x=1", "http://studio.example/a%20b?x=1")]
    [InlineData("market://details?id=com.studio.stakko", "https://store.example/apps/details?id=com.studio.stakko")]
    [InlineData("market://details?id=com.studio.stakko&hl=en", "https://store.example/apps/details?id=com.studio.stakko")]
    public void WebAndStoreAddressesGoToTheOpenerAsOneArgument(string url, string expected)
    {
        var runner = new ScriptedProcessRunner();
        Assert.True(Opener(runner).Open(url));
        (string file, string[] arguments) = Assert.Single(runner.Calls);
        Assert.Equal(_tools.File("xdg-open"), file);
        Assert.Equal([expected], arguments);
    }

    /// <summary>
    /// Covers other schemes, text that looks like an option, an address without a scheme, and
    /// market addresses whose id is absent, empty or shaped like a path. Null and empty input are
    /// refused in the same way, not thrown on.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://studio.example/")]
    [InlineData("--help")]
    [InlineData("studio.example/page")]
    [InlineData("market://details?id=../../etc/passwd")]
    [InlineData("market://details?id=")]
    [InlineData("market://details")]
    [InlineData("market://search?q=puzzle")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingElseIsRefusedWithALogLine(string? url)
    {
        var runner = new ScriptedProcessRunner();
        Assert.False(Opener(runner).Open(url));
        Assert.Empty(runner.Calls);
        Assert.Single(_log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// These templates are empty, lack {0}, have a scheme other than http or https, or use the
    /// wrong index.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("https://store.example/apps")]
    [InlineData("javascript:open('{0}')")]
    [InlineData("https://store.example/{1}")]
    public void StoreAddressNeedsAUsableWebTemplate(string template)
    {
        var runner = new ScriptedProcessRunner();
        Assert.False(Opener(runner, template).Open("market://details?id=com.studio.stakko"));
        Assert.Empty(runner.Calls);
        // A bad template must affect store addresses alone; ordinary web pages still open.
        Assert.True(Opener(runner, template).Open("https://studio.example/"));
    }

    [Fact]
    public void MissingOrFailingOpenerIsReportedAsNotOpened()
    {
        // Here the tool is found but fails to start, so the runner's answer must reach the caller
        // as false.
        var failing = new ScriptedProcessRunner((_, _) => ProcessResult.NotStarted("exec format error"));
        Assert.False(Opener(failing).Open("https://studio.example/"));

        var runner = new ScriptedProcessRunner();
        // This search path names a folder that was never created, so no opener is found and the
        // runner is not called.
        var noOpener = new DesktopUrlOpener(_log, new UrlOpenerOptions { SearchPath = _tools.File("empty") }, runner);
        Assert.False(noOpener.Open("https://studio.example/"));
        Assert.Empty(runner.Calls);
        // One warning for each of the two failures, since both openers write to the same log.
        Assert.Equal(2, _log.Messages(LogLevel.Warning).Count());
    }
}
