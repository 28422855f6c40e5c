/*
 * Downloads from a local HTTP server through WebDownloader and checks that success, refusal,
 * timeout and oversize come back as a DownloadResult instead of an exception. xUnit builds a new
 * instance of the class for each test case, so each starts with an empty log and its own
 * downloader, and the exact warning counts depend on that. A typical test starts the server with
 * canned replies, awaits one download under a time bound, then checks the result and, where it
 * matters, the log or the requests the server recorded.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Stakko.Platform.Tests.Support;
using Stakko.Platform.Web;

namespace Stakko.Platform.Tests.Web;

public sealed class WebDownloaderTests : IDisposable
{
    /// <summary>
    /// Far above the downloader's own 0.5 s timeout, so it is reached only when a download hangs;
    /// WaitAsync then throws and the test fails instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly ListLogger _log = new();
    private readonly WebDownloader _downloader;

    public WebDownloaderTests()
    {
        // The reply sizes in Failures are chosen around MaxBytes = 1000, and the short timeout
        // keeps the hanging case quick, so change them together.
        _downloader = new WebDownloader(_log, new WebDownloaderOptions { TimeoutSeconds = 0.5, MaxBytes = 1000, AllowPrivateAddresses = true });
    }

    public void Dispose() => _downloader.Dispose();

    [Fact]
    public async Task BodyOfASuccessfulAnswerIsReturned()
    {
        // Holds zero and bytes that are not valid UTF-8, so a body that passed through text
        // decoding would not compare equal.
        byte[] body = [0x89, 0x50, 0x4E, 0x47, 0, 1, 2, 255];
        await using var server = TestHttpServer.Start(path => path == "/icon.png" ? new Reply(200, body) : Reply.Json("", 404));
        DownloadResult result = await _downloader.DownloadAsync(server.Url("/icon.png")).WaitAsync(Bound);
        Assert.True(result.Success, result.Error);
        Assert.Equal(body, result.Bytes);
        Assert.Equal(200, result.StatusCode);
    }

    /// <summary>
    /// The 1001-byte reply is one byte over the limit and declares its length; the 5000-byte one
    /// omits it, so the excess shows only while reading. The compressed rows expand to 1 &lt;&lt;
    /// 20 = 1,048,576 bytes, so the limit has to count decompressed bytes.
    /// </summary>
    public static TheoryData<string, Reply, string> Failures => new()
    {
        { "error status", Reply.Json("missing", 404), "HTTP 404" },
        { "declared too big", new Reply(200, new byte[1001]), "over the limit" },
        { "streamed too big", new Reply(200, new byte[5000], OmitLength: true), "over the limit" },
        { "no answer", new Reply(200, [], Hang: true), "timed out" },
        // a few hundred bytes on the wire that decompress far past the limit
        { "gzip past the limit", Reply.Compressed("gzip", 1 << 20), "over the limit" },
        { "deflate past the limit", Reply.Compressed("deflate", 1 << 20), "over the limit" },
        { "br past the limit", Reply.Compressed("br", 1 << 20), "over the limit" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task FailedDownloadSaysWhy(string name, Reply reply, string expected)
    {
        await using var server = TestHttpServer.Start(reply);
        DownloadResult result = await _downloader.DownloadAsync(server.Url("/x")).WaitAsync(Bound);
        Assert.False(result.Success, name);
        // Bytes read before the limit or the timeout struck must not be handed out as a partial
        // body.
        Assert.Empty(result.Bytes);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADownloaderDisposedBeforeItsFirstDownloadFailsItInsteadOfMakingAClient()
    {
        await using var server = TestHttpServer.Start(Reply.Json("{}"));
        var downloader = new WebDownloader(_log, new WebDownloaderOptions { TimeoutSeconds = 5, AllowPrivateAddresses = true });
        downloader.Dispose();
        DownloadResult result = await downloader.DownloadAsync(server.Url("/x")).WaitAsync(Bound);
        Assert.False(result.Success);
        Assert.Contains("ObjectDisposedException", result.Error, StringComparison.Ordinal);
        // No request arrived, so the failure came before anything was sent.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task ClosedPortIsAFailureNotAnException()
    {
        var server = TestHttpServer.Start(Reply.Json("{}"));
        string url = server.Url("/gone");
        // Stopping the server after taking its URL leaves an address where nothing listens any
        // more.
        await server.DisposeAsync();
        DownloadResult result = await _downloader.DownloadAsync(url).WaitAsync(Bound);
        Assert.False(result.Success);
        Assert.NotEmpty(result.Error);
    }

    /// <summary>
    /// On Unix, .NET parses "/etc/hostname" as an absolute file URI, so the scheme has to be
    /// checked, not just whether the URL is absolute.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/icon.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/etc/hostname")]
    [InlineData("icon.png")]
    [InlineData("")]
    [InlineData(null)]
    public async Task OnlyHttpAndHttpsAreFetched(string? url)
    {
        DownloadResult result = await _downloader.DownloadAsync(url).WaitAsync(Bound);
        Assert.False(result.Success);
        Assert.StartsWith("not an http or https URL", result.Error, StringComparison.Ordinal);
        Assert.Single(_log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/icon.png")]
    [InlineData("file:///etc/hostname")]
    [InlineData("javascript:alert(1)")]
    public async Task RedirectToAnotherKindOfAddressIsAFailureThatSaysWhere(string location)
    {
        await using var server = TestHttpServer.Start(Reply.Redirect(location));
        DownloadResult result = await _downloader.DownloadAsync(server.Url("/icon.png")).WaitAsync(Bound);
        Assert.False(result.Success);
        Assert.Equal("redirected to a non-http location: " + location, result.Error);
        // the caller logs the failure once; the downloader adds nothing
        Assert.Empty(_log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task RedirectsOnTheWebAreFollowedAndALoopEnds()
    {
        byte[] body = [1, 2, 3];
        // The second hop is relative: "icon2.png" resolves against /moved/icon.png to
        // /moved/icon2.png.
        await using var server = TestHttpServer.Start(path => path switch
        {
            "/old.png" => Reply.Redirect("/moved/icon.png", 301),
            "/moved/icon.png" => Reply.Redirect("icon2.png", 307),
            "/moved/icon2.png" => new Reply(200, body),
            "/loop" => Reply.Redirect("/loop"),
            _ => Reply.Json("", 404),
        });
        DownloadResult moved = await _downloader.DownloadAsync(server.Url("/old.png")).WaitAsync(Bound);
        Assert.True(moved.Success, moved.Error);
        Assert.Equal(body, moved.Bytes);

        DownloadResult loop = await _downloader.DownloadAsync(server.Url("/loop")).WaitAsync(Bound);
        Assert.False(loop.Success);
        Assert.Equal("more than " + WebDownloader.MaxRedirects + " redirects", loop.Error);

        // every hop names the game, its version and the system, so a server's log can tell them apart
        Assert.Equal(3 + WebDownloader.MaxRedirects + 1, server.RequestHeads.Count);
        Assert.All(server.RequestHeads, head => Assert.Matches(UserAgentLine, head));
    }

    internal const string UserAgentLine = @"\r\nUser-Agent: Stakko/\d+\.\d+\.\d+ \((linux|windows|macos); (x64|arm64|x86|arm)\)\r\n";

    [Theory]
    [InlineData("1.2.3+0123456789ab", Architecture.X64, "/1.2.3 (", "; x64)")]
    [InlineData("1.0.0", Architecture.Arm64, "/1.0.0 (", "; arm64)")]
    [InlineData(null, Architecture.X64, "/0.0.0 (", "; x64)")]
    public void UserAgentCarriesTheVersionWithoutTheCommit(string? version, Architecture arch, string versionPart, string archPart)
    {
        string agent = WebDownloader.BuildUserAgent(version, arch);
        Assert.StartsWith("Stakko" + versionPart, agent, StringComparison.Ordinal);
        Assert.EndsWith(archPart, agent, StringComparison.Ordinal);
        // Only the text before the first space, such as "Stakko/1.2.3", is a single product token;
        // the bracketed part is a separate header value.
        Assert.True(System.Net.Http.Headers.ProductInfoHeaderValue.TryParse(agent.Split(' ')[0], out _));
    }
}
