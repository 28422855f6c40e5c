/*
 * Runs RemoteConfigClient through fetch, activate, store and reload, using a scripted loopback
 * server, local files and a temporary folder. A test usually builds a client over that folder,
 * awaits FetchAsync, calls Activate and then reads Keys and GetValue. Fetching alone changes no
 * visible value; activation publishes the document and leaves a file in the folder. Clients built
 * in the same test share the folder and the log, which is how a later launch is played: dispose
 * the first client, build a second and look at what it already knows. The closing theory needs no
 * client and checks how ConfigValue converts text.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Stakko.Platform.RemoteConfig;
using Stakko.Platform.Tests.Support;

namespace Stakko.Platform.Tests.RemoteConfig;

/// <summary>
/// xUnit builds a new instance for each test and each theory case, so the folder and log fields
/// start empty every time and no stored document leaks from one case into another.
/// </summary>
public sealed class RemoteConfigClientTests : IDisposable
{
    /// <summary>
    /// One member of each JSON kind: fraction, integer, number inside a string, boolean, array,
    /// object and null. The uneven spacing inside the array and object matters, because the test
    /// expects their text back character for character.
    /// </summary>
    private const string Document =
        """{"SpeedUp": 0.35, "NumberBomb": 3, "ShowAd": "0", "Flag": true, "AppPromotion": [{"id": "a", "score": 2}], "Nested": {"x": [1, 2]}, "Gone": null}""";

    /// <summary>
    /// Upper limit on each awaited fetch, so a client that hangs fails the test with a
    /// TimeoutException. It is longer than the 10 second default in Client, which leaves the
    /// client's own time-out room to act first.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly TempDir _dir = new();
    private readonly ListLogger _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// An empty url gives a client with nothing to fetch from, so whatever it knows came from the
    /// shared folder or from SetDefaults.
    /// </summary>
    private RemoteConfigClient Client(string url, double timeoutSeconds = 10, long maxBytes = 1024 * 1024, TimeProvider? time = null) =>
        new(_log, _dir.Path, new RemoteConfigOptions { Url = url, TimeoutSeconds = timeoutSeconds, MaxBytes = maxBytes }, time);

    [Fact]
    public async Task FetchedValuesAreUnseenUntilActivatedThenTypedAndStored()
    {
        await using var server = TestHttpServer.Start(Reply.Json(Document));
        using RemoteConfigClient client = Client(server.Url());
        Assert.Equal(FetchStatus.NoFetchYet, client.LastFetchStatus);

        Assert.Equal(FetchStatus.Success, await client.FetchAsync(TimeSpan.FromSeconds(1)).WaitAsync(Bound));
        Assert.Equal(FetchStatus.Success, client.LastFetchStatus);
        // The fetch has succeeded, yet the document is still pending: no keys are listed, and a
        // known name answers with the Static source, as an unknown one would.
        Assert.Empty(client.Keys);
        Assert.Equal(ValueSource.Static, client.GetValue("SpeedUp").Source);

        Assert.True(client.Activate());
        // The first call consumed the pending document, so a second one has nothing to publish and
        // returns false.
        Assert.False(client.Activate());
        // Six keys from seven members, in ordinal order rather than document order. The null
        // member is left out.
        Assert.Equal(["AppPromotion", "Flag", "Nested", "NumberBomb", "ShowAd", "SpeedUp"], client.Keys);
        Assert.Equal(0.35, client.GetValue("SpeedUp").DoubleValue);
        Assert.Equal(ValueSource.Remote, client.GetValue("SpeedUp").Source);
        Assert.Equal(3, client.GetValue("NumberBomb").LongValue);
        Assert.Equal(0, client.GetValue("ShowAd").LongValue);
        Assert.True(client.GetValue("Flag").BooleanValue);
        // Arrays and objects come back as their raw JSON text, not reformatted.
        Assert.Equal("""[{"id": "a", "score": 2}]""", client.GetValue("AppPromotion").StringValue);
        Assert.Equal("""{"x": [1, 2]}""", client.GetValue("Nested").StringValue);
        // A null member behaves like a key that was not sent, and a warning names it.
        Assert.Equal(ConfigValue.Static, client.GetValue("Gone"));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("Gone", StringComparison.Ordinal));
        Assert.True(File.Exists(_dir.File(RemoteConfigClient.FileName)));
        // A leftover .tmp file would mean that storing the values had not finished its clean-up.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
        // Assert.Single also proves that the fetch cost exactly one request.
        Assert.Matches(Web.WebDownloaderTests.UserAgentLine, Assert.Single(server.RequestHeads));
    }

    [Fact]
    public async Task ADocumentAtTheSizeLimitIsStoredAsPlainJsonAndReadBackByTheNextLaunch()
    {
        // 100 apps full of quotes, texts of other scripts and escaped control characters, padded to just under 1 MiB
        var apps = string.Join(",", Enumerable.Range(0, 100).Select(i =>
            "{\"id\": \"app" + i + "\", \"name\": \"花园 \\\"" + i + "\\\" \\u0001\", \"image\": \"https://example.org/" + i + ".png\", \"score\": 1}"));
        var head = "{\"SpeedUp\": 0.4, \"AppPromotion\": [" + apps + "], \"Pad\": \"";
        const string tail = "\"}";
        const string quoted = "\\\"q\\\"";
        // Bytes left for the padding. The head is measured in UTF-8 because its Chinese characters
        // take three bytes each; the tail is ASCII, so its length is its byte count. The 5-byte
        // quoted unit is repeated room / 5 times, which leaves at most 4 bytes unused and stays
        // inside the 16-byte window asserted below.
        var room = (1024 * 1024) - Encoding.UTF8.GetByteCount(head) - tail.Length;
        var document = head + string.Concat(Enumerable.Repeat(quoted, room / quoted.Length)) + tail;
        Assert.InRange(Encoding.UTF8.GetByteCount(document), (1024 * 1024) - 16, 1024 * 1024);

        await using var server = TestHttpServer.Start(Reply.Json(document));
        Dictionary<string, string> activated;
        using (RemoteConfigClient first = Client(server.Url()))
        {
            Assert.Equal(FetchStatus.Success, await first.FetchAsync(TimeSpan.Zero).WaitAsync(Bound));
            Assert.True(first.Activate());
            // Copied out while the first client is still alive, to be compared with what the
            // second one loads.
            activated = first.Keys.ToDictionary(k => k, k => first.GetValue(k).StringValue);
        }
        var stored = File.ReadAllText(_dir.File(RemoteConfigClient.FileName));
        Assert.DoesNotContain("\\u0022", stored, StringComparison.Ordinal);
        Assert.Contains("花园", stored, StringComparison.Ordinal);

        using RemoteConfigClient next = Client("");
        // This client has no url and fetches nothing, so equal values can only have come from the
        // stored file.
        Assert.Equal(activated, next.Keys.ToDictionary(k => k, k => next.GetValue(k).StringValue));
        // SpeedUp, AppPromotion and Pad. Without this count, two empty dictionaries would also
        // compare as equal.
        Assert.Equal(3, activated.Count);
        Assert.DoesNotContain(_log.Messages(LogLevel.Warning), m => m.Contains("kept aside", StringComparison.Ordinal));
        Assert.False(File.Exists(_dir.File(RemoteConfigClient.FileName + ".corrupt")));
    }

    /// <summary>
    /// Each case must end as a failed fetch under the limits the test sets, 1024 bytes and 0.5
    /// seconds. The 500 reply carries a well-formed SpeedUp of 9, so using its body would show up
    /// as a changed value. The two 5000-character bodies differ in one point: the first declares
    /// its length, while the second omits it and can only be caught while reading.
    /// </summary>
    public static TheoryData<string, Reply> BadAnswers => new()
    {
        { "server error", Reply.Json("{\"SpeedUp\": 9}", 500) },
        { "not JSON", Reply.Json("<html>down for maintenance</html>") },
        { "JSON but not an object", Reply.Json("[1, 2, 3]") },
        { "truncated JSON", Reply.Json("{\"SpeedUp\": ") },
        { "too big, declared", Reply.Json("{\"k\": \"" + new string('x', 5000) + "\"}") },
        { "too big, streamed", new Reply(200, Encoding.UTF8.GetBytes("{\"k\": \"" + new string('x', 5000) + "\"}"), OmitLength: true) },
        { "no answer", new Reply(200, [], Hang: true) },
        { "redirect to a local file", Reply.Redirect("file:///etc/passwd") },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task BadAnswerFailsTheFetchAndKeepsTheActiveValues(string name, Reply reply)
    {
        // A first launch stores SpeedUp 0.5 in the shared folder. Its client and server are both
        // gone before the bad answer is served.
        await using (var good = TestHttpServer.Start(Reply.Json("""{"SpeedUp": 0.5}""")))
        using (RemoteConfigClient first = Client(good.Url()))
        {
            await first.FetchAsync(TimeSpan.Zero).WaitAsync(Bound);
            Assert.True(first.Activate());
        }

        await using var server = TestHttpServer.Start(reply);
        using RemoteConfigClient client = Client(server.Url(), timeoutSeconds: 0.5, maxBytes: 1024);
        FetchStatus status = await client.FetchAsync(TimeSpan.Zero).WaitAsync(Bound);
        Assert.True(status == FetchStatus.Failure && client.LastFetchStatus == FetchStatus.Failure, name + ": " + status);
        // A failed fetch leaves nothing pending, so the stored 0.5 stays active and still counts
        // as Remote.
        Assert.False(client.Activate());
        Assert.Equal(new ConfigValue("0.5", ValueSource.Remote), client.GetValue("SpeedUp"));
        // one line, and it says why
        string line = Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.StartsWith("Remote config fetch failed: ", line, StringComparison.Ordinal);
        // The line has to be longer than the prefix and the url together with a few characters to
        // spare, so a message without a reason fails here.
        Assert.True(line.Length > "Remote config fetch failed: ".Length + server.Url().Length + 3, line);
    }

    [Fact]
    public async Task ServerAskingToComeBackLaterIsThrottled()
    {
        // The body is a valid empty object, so the status code 429 alone must turn the result into
        // Throttled instead of Success.
        await using var server = TestHttpServer.Start(Reply.Json("{}", 429));
        using RemoteConfigClient client = Client(server.Url());
        Assert.Equal(FetchStatus.Throttled, await client.FetchAsync(TimeSpan.Zero).WaitAsync(Bound));
        Assert.False(client.Activate());
    }

    [Fact]
    public async Task OfflineLaunchKnowsTheValuesActivatedByTheLastOne()
    {
        await using (var server = TestHttpServer.Start(Reply.Json("""{"NumberSlowDown": 7, "AppPromotion": "[]"}""")))
        using (RemoteConfigClient online = Client(server.Url()))
        {
            await online.FetchAsync(TimeSpan.FromSeconds(1)).WaitAsync(Bound);
            online.Activate();
        }

        using RemoteConfigClient offline = Client("");
        // With an empty url the fetch reports Failure and a warning mentions being offline, but
        // the values loaded from the folder are untouched.
        Assert.Equal(FetchStatus.Failure, await offline.FetchAsync(TimeSpan.FromSeconds(1)).WaitAsync(Bound));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("offline", StringComparison.Ordinal));
        Assert.False(offline.Activate());
        Assert.Equal(["AppPromotion", "NumberSlowDown"], offline.Keys);
        Assert.Equal(7, offline.GetValue("NumberSlowDown").LongValue);
        Assert.Equal(ValueSource.Remote, offline.GetValue("NumberSlowDown").Source);
        // AppPromotion was sent as a JSON string, so its text is the content without the
        // surrounding quotes.
        Assert.Equal("[]", offline.GetValue("AppPromotion").StringValue);
    }

    [Fact]
    public async Task FreshDocumentIsReusedWithoutNetworkUntilTheCacheExpires()
    {
        var time = new ManualTime(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // Not declared with await using, because the server has to go away in the middle of the
        // test. After that, a Success can only come from the document already held.
        var server = TestHttpServer.Start(Reply.Json("""{"ScoreRate": 700}"""));
        using RemoteConfigClient client = Client(server.Url(), time: time);
        Assert.Equal(FetchStatus.Success, await client.FetchAsync(TimeSpan.FromMinutes(10)).WaitAsync(Bound));
        await server.DisposeAsync();

        // The document is now 9 minutes old against a limit of 10, so it is reused. It was never
        // activated, which is why Activate still returns true.
        time.Now += TimeSpan.FromMinutes(9);
        Assert.Equal(FetchStatus.Success, await client.FetchAsync(TimeSpan.FromMinutes(10)).WaitAsync(Bound));
        Assert.True(client.Activate());
        Assert.Equal(700, client.GetValue("ScoreRate").LongValue);

        // The age is now 11 minutes, so the client turns to the closed server and fails. Only 2
        // minutes have passed since the reuse, which shows that reusing a document does not renew
        // its age.
        time.Now += TimeSpan.FromMinutes(2);
        Assert.Equal(FetchStatus.Failure, await client.FetchAsync(TimeSpan.FromMinutes(10)).WaitAsync(Bound));
        Assert.Equal(700, client.GetValue("ScoreRate").LongValue);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task DocumentCanComeFromALocalFile(bool asFileUrl)
    {
        string path = _dir.File("remote.json");
        await File.WriteAllTextAsync(path, """{"DelayAd": 2.5}""");
        using RemoteConfigClient client = Client(asFileUrl ? new Uri(path).AbsoluteUri : path);
        Assert.Equal(FetchStatus.Success, await client.FetchAsync(TimeSpan.Zero).WaitAsync(Bound));
        client.Activate();
        Assert.Equal(2.5, client.GetValue("DelayAd").DoubleValue);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/config.json", "unsupported")]
    [InlineData("missing-folder/config.json", "cannot read")]
    public async Task UnusableLocationFailsWithAClearLine(string url, string expected)
    {
        using RemoteConfigClient client = Client(url);
        // The ftp url is turned down for its scheme, while the relative path passes as a file name
        // and fails on reading.
        Assert.Equal(FetchStatus.Failure, await client.FetchAsync(TimeSpan.Zero).WaitAsync(Bound));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public async Task APipeNamedAsTheDocumentFailsWithinTheTimeOutAndAFolderAtOnce()
    {
        string fifo = _dir.File("remote.json");
        // Opening a pipe for reading blocks until a writer appears, and none does here. Waiting
        // for mkfifo to exit makes sure the pipe exists before the client looks for it.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        using RemoteConfigClient client = Client(fifo, timeoutSeconds: 0.5);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(FetchStatus.Failure, await client.FetchAsync(TimeSpan.Zero).WaitAsync(Bound));
        // Generous next to the 0.5 second time-out, to allow for a slow machine, yet below Bound.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "took " + clock.Elapsed);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("timed out", StringComparison.Ordinal));

        using RemoteConfigClient folder = Client(_dir.Path);
        Assert.Equal(FetchStatus.Failure, await folder.FetchAsync(TimeSpan.Zero).WaitAsync(Bound));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("is a folder", StringComparison.Ordinal));
    }

    [Fact]
    public void DefaultsAnswerKeysTheActiveDocumentLacks()
    {
        // Written before the client is built, since the test neither fetches nor activates. The
        // stored form wraps the keys in a "values" object, unlike a served document.
        File.WriteAllText(_dir.File(RemoteConfigClient.FileName), """{"values": {"ShowAd": "0"}}""");
        using RemoteConfigClient client = Client("");
        client.SetDefaults(new Dictionary<string, string> { ["ShowAd"] = "1", ["StarRate"] = "4" });
        // ShowAd exists in both places and the stored "0" beats the default "1"; StarRate exists
        // only as a default. Keys lists the union of the two.
        Assert.Equal(new ConfigValue("0", ValueSource.Remote), client.GetValue("ShowAd"));
        Assert.Equal(new ConfigValue("4", ValueSource.Default), client.GetValue("StarRate"));
        Assert.Equal(["ShowAd", "StarRate"], client.Keys);
    }

    [Fact]
    public void UnreadableStoredValuesAreKeptAsideAndTheClientStartsEmpty()
    {
        string stored = _dir.File(RemoteConfigClient.FileName);
        // JSON cut off in the middle. The client must still start, and the broken text is moved
        // unchanged to a .corrupt file, so the original name is free again.
        File.WriteAllText(stored, "{\"values\": {\"ShowAd\": ");
        using RemoteConfigClient client = Client("");
        Assert.Empty(client.Keys);
        Assert.False(File.Exists(stored));
        Assert.Equal("{\"values\": {\"ShowAd\": ", File.ReadAllText(stored + ".corrupt"));
        Assert.Single(_log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each row gives the text, then the expected long, double and switch. Fractions are cut toward
    /// zero for the long (2.9 gives 2), and exponents are understood (1e3 gives 1000). The 20-digit
    /// number exceeds the range of long and gives 0 there but 1e20 as a double. Of these texts only
    /// "1" and "true" switch on; 42 does not. Text that is no number gives 0 rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("42", 42L, 42.0, false)]
    [InlineData("-7", -7L, -7.0, false)]
    [InlineData("0.2", 0L, 0.2, false)]
    [InlineData("2.9", 2L, 2.9, false)]
    [InlineData("1e3", 1000L, 1000.0, false)]
    [InlineData("1", 1L, 1.0, true)]
    [InlineData("true", 1L, 0.0, true)]      // JSON switches are integers too
    [InlineData("FALSE", 0L, 0.0, false)]
    [InlineData("abc", 0L, 0.0, false)]
    [InlineData("", 0L, 0.0, false)]
    [InlineData("99999999999999999999", 0L, 1e20, false)]
    public void TextConvertsToNumbersAndSwitches(string text, long asLong, double asDouble, bool asBool)
    {
        var value = new ConfigValue(text, ValueSource.Remote);
        Assert.Equal(asLong, value.LongValue);
        Assert.Equal(asDouble, value.DoubleValue, 9);
        Assert.Equal(asBool, value.BooleanValue);
    }
}
