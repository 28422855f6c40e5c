/*
 * Checks which addresses count as public and that WebDownloader holds to that rule. The first two
 * theories call AddressRules directly with single addresses and document locations. The others run
 * a downloader against a loopback server, whose list of requests shows whether a connection got
 * through. They cover plain urls, redirects and the two options that loosen the rule.
 */
using System.Net;
using Stakko.Platform.Tests.Support;
using Stakko.Platform.Web;

namespace Stakko.Platform.Tests.Web;

public sealed class AddressRulesTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.5.6.7", false)]
    [InlineData("10.1.2.3", false)]
    [InlineData("172.16.0.1", false)]
    [InlineData("172.31.255.255", false)]
    [InlineData("192.168.1.1", false)]
    [InlineData("169.254.169.254", false)]
    [InlineData("100.64.0.1", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("224.0.0.1", false)]
    [InlineData("255.255.255.255", false)]
    [InlineData("::1", false)]
    [InlineData("::", false)]
    [InlineData("::ffff:127.0.0.1", false)]
    [InlineData("::ffff:169.254.169.254", false)]
    [InlineData("fe80::1", false)]
    [InlineData("fd00::1", false)]
    [InlineData("64:ff9b::a9fe:a9fe", false)]
    [InlineData("2002:7f00:1::", false)]
    [InlineData("8.8.8.8", true)]
    [InlineData("172.32.0.1", true)]
    [InlineData("100.128.0.1", true)]
    [InlineData("2606:4700::1111", true)]
    [InlineData("::ffff:8.8.8.8", true)]
    public void OnlyPublicAddressesArePublic(string address, bool expected)
        => Assert.Equal(expected, AddressRules.IsPublic(IPAddress.Parse(address)));

    /// <summary>
    /// Bare paths and file urls count as local, and so do loopback and private hosts. An empty
    /// location does not.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/remote-config.json", true)]
    [InlineData("http://localhost:8080/x.json", true)]
    [InlineData("http://[::1]/x.json", true)]
    [InlineData("http://192.168.0.10/x.json", true)]
    [InlineData("/srv/remote-config.json", true)]
    [InlineData("file:///srv/remote-config.json", true)]
    [InlineData("https://config.example.com/x.json", false)]
    [InlineData("https://8.8.8.8/x.json", false)]
    [InlineData("", false)]
    public void ALocalDocumentLocationIsTold(string url, bool local) => Assert.Equal(local, AddressRules.IsLocalSource(url));

    // every spelling of this machine's address: written out, as a name, in the numeric forms an address parser accepts
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    [InlineData("0x7f.1")]
    [InlineData("2130706433")]
    [InlineData("0177.0.0.1")]
    [InlineData("[::ffff:127.0.0.1]")]
    public async Task ALocalAddressIsRefusedWithoutARequest(string host)
    {
        await using var server = TestHttpServer.Start(Reply.Json("{}"));
        var log = new ListLogger();
        using var downloader = new WebDownloader(log, new WebDownloaderOptions { TimeoutSeconds = 5 });
        DownloadResult result = await downloader.DownloadAsync("http://" + host + ":" + server.Port + "/x").WaitAsync(Bound);
        Assert.False(result.Success);
        Assert.Contains("is not a public address", result.Error, StringComparison.Ordinal);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task TheAddressOfARedirectIsCheckedToo()
    {
        // 127.0.0.1 stands in for a public server here; the redirect leads to 127.0.0.2, which is refused
        TestHttpServer? server = null;
        // The handler needs the port, which exists only once the server does. It captures the
        // variable and reads it when a request arrives, after Start has returned and assigned it.
        server = TestHttpServer.Start(path => path == "/start" ? Reply.Redirect("http://127.0.0.2:" + server!.Port + "/inside") : Reply.Json("{}"));
        await using var owned = server;
        using var downloader = new WebDownloader(new ListLogger(), new WebDownloaderOptions
        {
            TimeoutSeconds = 5,
            IsAllowed = a => a.Equals(IPAddress.Loopback),
        });
        DownloadResult result = await downloader.DownloadAsync(server.Url("/start")).WaitAsync(Bound);
        Assert.False(result.Success);
        Assert.Contains("refused: 127.0.0.2 is not a public address", result.Error, StringComparison.Ordinal);
        Assert.Equal(["/start"], server.Requests);
    }

    [Fact]
    public async Task AllowedPrivateAddressesAreFetched()
    {
        await using var server = TestHttpServer.Start(Reply.Json("{}"));
        using var downloader = new WebDownloader(new ListLogger(), new WebDownloaderOptions { TimeoutSeconds = 5, AllowPrivateAddresses = true });
        // The same numeric spelling that is refused under the default options.
        DownloadResult result = await downloader.DownloadAsync("http://0x7f.1:" + server.Port + "/x").WaitAsync(Bound);
        Assert.True(result.Success, result.Error);
    }
}
