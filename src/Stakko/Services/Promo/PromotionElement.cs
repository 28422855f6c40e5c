using System.Collections;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using Stakko.Engine.Sequences;
using Stakko.Engine.UI;
using Stakko.Platform.Web;

namespace Stakko.Services.Promo;

/// <summary>
/// What the promotion widget and the promotion panel share: a weighted draw on activation, the
/// cache-first picture loaders, a rotation every few seconds of game time, and the tap.
/// </summary>
public abstract class PromotionElement : GameComponent
{
    public const float RotationSeconds = 3f;

    public AppPromotionData? appData;
    /// <summary>Holds the picture and the name; shown once an app is set up, so an empty element stays blank.</summary>
    public SceneObject? content;
    public string dataPath = "";
    public SceneObject? button;
    public UIImage? icon;
    public UIText? textName;
    public string filePath = "";
    public float timeOutApp;
    public int currentDataIndex;
    public readonly List<int> listAppID = new();

    private GetAppPromotion? _catalogue;
    private int _tableConversion = -1;
    private readonly List<long> _weightTotals = new();
    private Coroutine? _loader;
    private Texture? _texture;

    /// <summary>The picture this element shows of an app.</summary>
    protected abstract string PictureUrl(AppPromotionData data);

    /// <summary>Whether the tap target is shown once a picture has loaded.</summary>
    protected abstract bool ShowsButton { get; }

    protected override void Awake()
    {
        _catalogue = GetAppPromotion.For(Runtime);
        BuildDrawTable();
    }

    protected override void OnEnable() => Activate();

    protected override void Update()
    {
        if (_catalogue == null) return;
        var list = _catalogue.listAppData;
        if (appData == null)
        {
            // created before the catalogue was filled: start showing apps once it is
            if (list.Count > 0) Activate();
            return;
        }
        if (timeOutApp > 0f)
        {
            timeOutApp -= Time.DeltaTime;
            return;
        }
        if (list.Count > 1) Rotate(list);
    }

    protected override void OnDestroy()
    {
        _texture?.Release();
        _texture = null;
    }

    /// <summary>
    /// The weighted draw table: each catalogue position with a positive score once, with the running
    /// total of the scores, so a score of two billion takes no more room than a score of one.
    /// </summary>
    private void BuildDrawTable()
    {
        listAppID.Clear();
        _weightTotals.Clear();
        if (_catalogue == null) return;
        _tableConversion = _catalogue.conversionCount;
        var list = _catalogue.listAppData;
        long total = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].score <= 0) continue;
            total += list[i].score;
            listAppID.Add(i);
            _weightTotals.Add(total);
        }
    }

    // the same draw as a table holding each position score times: a uniform ticket, then its owner
    private int DrawPosition()
    {
        var total = _weightTotals[^1];
        var ticket = total <= int.MaxValue
            ? Runtime.Random.Range(0, (int)total)
            : (long)(Runtime.Random.NextDouble() * total);
        var lo = 0;
        var hi = _weightTotals.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_weightTotals[mid] > ticket) hi = mid;
            else lo = mid + 1;
        }
        return listAppID[lo];
    }

    private void Activate()
    {
        if (_catalogue == null) return;
        // a new catalogue came in since the table was built
        if (_tableConversion != _catalogue.conversionCount) BuildDrawTable();
        var list = _catalogue.listAppData;
        if (listAppID.Count == 0 || list.Count == 0) return;
        var position = DrawPosition();
        if (position >= list.Count) return;
        currentDataIndex = position;
        SetupData(list[position]);
        timeOutApp = RotationSeconds;
    }

    private void Rotate(List<AppPromotionData> list)
    {
        var current = appData!;
        // the shown app itself is taken out and put back, so two elements rotating the shared list
        // never lose or double an app; an app from an older catalogue is not put back
        var at = list.IndexOf(current);
        if (at >= 0) list.RemoveAt(at);
        currentDataIndex = Runtime.Random.Range(0, list.Count);
        SetupData(list[currentDataIndex]);
        timeOutApp = RotationSeconds;
        if (at >= 0) list.Add(current);
    }

    /// <summary>Shows <paramref name="data"/>: name at once, picture from the cache or else from the server.</summary>
    public void SetupData(AppPromotionData data)
    {
        AnalyticsManager.LogEvent(Runtime, AnalyticsManager.AppEventName(AnalyticsManager.ShowPrefix, data.name));
        appData = data;
        dataPath = Runtime.DataDirectory ?? "";
        if (textName != null) textName.text = data.name;
        content?.SetActive(true);
        var path = IconCache.PathFor(dataPath, data.id);
        filePath = path ?? "";
        Log.Info("file Path :" + filePath);
        StopCoroutine(_loader);
        _loader = null;
        if (path == null)
        {
            Log.Warn("Promotion: no cache file for the id \"" + data.id + "\"; its picture is not loaded");
            return;
        }
        if (!gameObject.activeInHierarchy) return;
        _loader = File.Exists(path)
            ? StartCoroutine(LoadFromCache(data.id, path))
            : StartCoroutine(LoadFromServer(data.id, PictureUrl(data)));
    }

    private IEnumerator LoadFromCache(string id, string path)
    {
        Log.Info(new Uri(path).AbsoluteUri);
        var task = PictureLoader.ReadCacheAsync(Runtime.Services.Get<ImageCodec>(), path);
        var wait = new WaitForTask(task, PictureLoader.CacheReadTimeout, "read of the cached picture " + path);
        yield return wait;
        if (wait.TimedOut) yield break;
        var result = task.Result;
        if (!result.Success)
        {
            Log.Warn(result.Error);
            yield break;
        }
        ShowPicture(id, result);
    }

    private IEnumerator LoadFromServer(string id, string url)
    {
        // the catalogue's download: moving on stops this wait only, the picture still reaches the cache
        var fetch = _catalogue?.FetchPicture(url, id);
        if (fetch == null) yield break;
        while (!fetch.Done) yield return null;
        var result = fetch.Result!;
        if (!result.Success)
        {
            Log.Warn("Promotion picture of " + id + " not loaded from " + url + ": " + result.Error);
            yield break;
        }
        filePath = IconCache.PathFor(dataPath, id) ?? "";
        Log.Info(filePath);
        // the catalogue's download keeps only the PNG form; its pixels are decoded here, for this element
        var task = PictureLoader.DecodeAsync(Runtime.Services.Get<ImageCodec>(), result.Png);
        var wait = new WaitForTask(task, PictureLoader.CacheReadTimeout, "decoding the promotion picture " + url);
        yield return wait;
        if (wait.TimedOut) yield break;
        if (!task.Result.Success)
        {
            Log.Warn("Promotion picture of " + id + " not loaded from " + url + ": " + task.Result.Error);
            yield break;
        }
        ShowPicture(id, task.Result);
    }

    private void ShowPicture(string id, PictureResult picture)
    {
        var image = picture.Image!;
        var texture = Texture.FromPixels("promo_" + id, image.Width, image.Height, image.Pixels);
        _texture?.Release();
        _texture = texture;
        if (icon != null) icon.sprite = new Sprite(texture);
        if (ShowsButton) button?.SetActive(true);
    }

    /// <summary>The tap: log the click, then hand the app's link to the desktop.</summary>
    public void OnClick()
    {
        if (appData == null) return;
        AnalyticsManager.LogEvent(Runtime, AnalyticsManager.AppEventName(AnalyticsManager.ClickPrefix, appData.name));
        Runtime.UrlOpener.Open(appData.link);
    }
}
