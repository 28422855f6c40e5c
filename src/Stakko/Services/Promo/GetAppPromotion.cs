using System.Collections;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Platform.Apps;
using Stakko.Platform.Web;

namespace Stakko.Services.Promo;

/// <summary>
/// The catalogue of promoted apps, built from the document the remote configuration hands over,
/// with every listed icon downloaded into the cache. One for the whole process.
/// </summary>
public sealed class GetAppPromotion : PersistentSingleton<GetAppPromotion>
{
    /// <summary>The apps on offer, in order; the widgets read and reorder it.</summary>
    public readonly List<AppPromotionData> listAppData = new();

    /// <summary>How many conversions have filled the list; widgets rebuild their draw tables when it moves.</summary>
    public int conversionCount;

    private const int MaxProblemLines = 10;
    private readonly List<string> _problems = new();

    /// <summary>Kind of the outside answer that tells whether an app is installed.</summary>
    public const string InstalledAnswerKind = "installed";

    /// <summary>Addresses that failed lately, shared with the widgets.</summary>
    public DownloadBackoff Backoff => _backoff ??= new DownloadBackoff(() => Runtime.DataDirectory, text => Log.Warn(text));

    private DownloadBackoff? _backoff;
    private bool _folderRefusalSaid;

    private readonly Dictionary<string, PictureFetch> _fetches = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    /// <summary>Replaces the catalogue with the apps of <paramref name="data"/> and starts the icon downloads.</summary>
    public void ConvertDataToAppData(string data)
    {
        if (string.IsNullOrEmpty(data)) return;
        Log.Info(data);
        _problems.Clear();
        var entries = CatalogueDocument.Parse(data, _problems);
        // a hostile document must not flood the log: the first few problems, then their count
        for (var i = 0; i < _problems.Count && i < MaxProblemLines; i++) Log.Warn("Promotion catalogue: " + _problems[i]);
        if (_problems.Count > MaxProblemLines)
            Log.Warn("Promotion catalogue: " + (_problems.Count - MaxProblemLines) + " more problems not listed");
        if (!_folderRefusalSaid && Runtime.DataDirectory is { } dir && IconCache.FolderRefusal(dir) is { } refusal)
        {
            Log.Warn("Promotion: " + refusal + ".");
            _folderRefusalSaid = true;
        }
        listAppData.Clear();
        conversionCount++;
        foreach (var entry in entries)
        {
            var installed = IsAppInstalled(entry.Data.package);
            if (entry.Active == 1 && !installed) listAppData.Add(entry.Data);
            StartCoroutine(IEDownloadImage(entry.Data.image, entry.Data.id));
        }
    }

    /// <summary>True when the app is installed on this desktop; a failed query counts as not installed.</summary>
    public bool IsAppInstalled(string bundleID)
    {
        Log.Info(" ********LaunchOtherApp ");
        try
        {
            // what this desktop has installed is an answer from outside: a replay on another one gives it back
            var query = Runtime.Services.Get<InstalledAppQuery>();
            return Runtime.Answers.AskNow(InstalledAnswerKind, bundleID, () => query?.IsAppInstalled(bundleID) == true ? "yes" : "no") == "yes";
        }
#pragma warning disable CA1031 // a failed query of any kind counts as not installed
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Info("exception" + e.Message);
            return false;
        }
    }

    /// <summary>Downloads one icon, checks that it is an image and stores it as PNG in the cache.</summary>
    public IEnumerator IEDownloadImage(string url, string id)
    {
        Log.Info(url);
        var fetch = FetchPicture(url, id);
        if (fetch == null && Backoff.IsRefused(url))
        {
            Log.Info("Promotion icon of " + id + " not asked for: the picture at " + url + " was refused before");
            yield break;
        }
        if (fetch == null)
        {
            Log.Info("Promotion icon of " + id + " not asked for again yet: it failed less than a minute ago");
            yield break;
        }
        while (!fetch.Done) yield return null;
        var result = fetch.Result!;
        // on a failure an earlier cache file of this id stays as it is
        if (result.IsRefused) Log.Warn("Promotion icon of " + id + " not cached from " + url + ": " + result.Error + "; it is not asked for again");
        else if (!result.Success) Log.Warn("Promotion icon of " + id + " not cached from " + url + ": " + result.Error);
    }

    /// <summary>
    /// The download of <paramref name="url"/> into the cache file of <paramref name="id"/>: the one
    /// already running for that address, which then writes this id's file too, or a new one. Null
    /// while the address rests after a failure, or when the id has no cache file.
    /// </summary>
    public PictureFetch? FetchPicture(string url, string id)
    {
        if (IconCache.PathFor(Runtime.DataDirectory, id) == null) return null;
        if (_fetches.TryGetValue(url, out var running))
        {
            running.Serve(id);
            return running;
        }
        if (Backoff.IsRefused(url) || Backoff.IsResting(url, Time.RealTime)) return null;
        var fetch = new PictureFetch(url);
        fetch.Serve(id);
        _fetches[url] = fetch;
        StartCoroutine(IEFetch(fetch));
        return fetch;
    }

    private IEnumerator IEFetch(PictureFetch fetch)
    {
        var url = fetch.Url;
        var downloader = Runtime.Services.Get<WebDownloader>();
        // only the PNG form is kept: results waiting for their frame hold no whole picture of pixels
        var task = PictureLoader.DownloadAsync(downloader, Runtime.Services.Get<ImageCodec>(), url, _stop.Token, keepPixels: false);
        var wait = new WaitForTask(task, PictureLoader.DownloadTimeout(downloader), "download of the promotion picture " + url);
        yield return wait;
        var result = wait.TimedOut ? PictureResult.Fail("no answer in time") : task.Result;
        if (result.Success && result.Png != null)
        {
            Backoff.Ended(url);
            foreach (var id in fetch.Ids) Store(id, result.Png);
        }
        else if (result.IsRefused)
        {
            Backoff.Refuse(url);
        }
        else if (!result.WasCancelled)
        {
            Backoff.Failed(url, Time.RealTime);
        }
        _fetches.Remove(url);
        fetch.Result = result;
    }

    private void Store(string id, byte[] png)
    {
        var path = IconCache.PathFor(Runtime.DataDirectory, id);
        if (path == null) return;
        Log.Info("Download done: " + id);
        try
        {
            IconCache.Write(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Promotion picture of " + id + " not cached: " + e.Message);
        }
    }

    // the process is ending: downloads still running are of no more use
    protected override void OnDestroy()
    {
        _stop.Cancel();
        _stop.Dispose();
        base.OnDestroy();
    }
}
