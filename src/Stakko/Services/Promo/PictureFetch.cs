namespace Stakko.Services.Promo;

/// <summary>
/// One download of a picture address into the cache files of every app id that asked for it while it
/// ran. It belongs to the catalogue, not to the element that asked, so it finishes into the cache
/// even when that element has moved on.
/// </summary>
public sealed class PictureFetch
{
    private readonly List<string> _ids = new();

    internal PictureFetch(string url) => Url = url;

    public string Url { get; }

    /// <summary>The app ids whose cache files this download writes.</summary>
    public IReadOnlyList<string> Ids => _ids;

    /// <summary>The outcome, once the download has ended; null while it runs.</summary>
    public PictureResult? Result { get; internal set; }

    public bool Done => Result != null;

    internal void Serve(string id)
    {
        if (!_ids.Contains(id)) _ids.Add(id);
    }
}
