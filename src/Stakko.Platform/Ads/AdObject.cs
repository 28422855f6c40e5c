namespace Stakko.Platform.Ads;

/// <summary>
/// An ad object of the SDK (banner, interstitial, rewarded video, native loader). A load is put to the
/// network at once; its answer arrives as an event in the first frame after the network decided it.
/// A destroyed object raises nothing more.
/// </summary>
public abstract class AdObject
{
    private int _loadId;

    private protected AdObject(AdsSdk sdk, AdFormat format, string adUnitId)
    {
        Sdk = sdk;
        Format = format;
        AdUnitId = adUnitId ?? "";
    }

    public AdsSdk Sdk { get; }
    public AdFormat Format { get; }
    public string AdUnitId { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsLoading { get; private set; }
    private protected bool loaded;

    /// <summary>Puts a load to the network; a load already running is left to answer alone.</summary>
    private protected void StartLoad(AdRequest? request, string? adUnitId = null)
    {
        if (IsDestroyed)
        {
            Sdk.Note($"{Format} load ignored: the ad object was destroyed.");
            return;
        }
        if (IsLoading) return;
        if (adUnitId != null) AdUnitId = adUnitId;
        IsLoading = true;
        loaded = false;
        var id = ++_loadId;
        var decision = Sdk.Decide(Format, AdUnitId, request ?? new AdRequest());
        Sdk.Post(this, decision.Seconds, () =>
        {
            if (id != _loadId) return;
            IsLoading = false;
            if (decision.Filled)
            {
                loaded = true;
                RaiseLoaded();
            }
            else
            {
                RaiseFailed(decision.Message);
            }
        });
    }

    private protected abstract void RaiseLoaded();
    private protected abstract void RaiseFailed(string message);

    /// <summary>Frees the ad; pending events of it are dropped.</summary>
    private protected void DestroyObject()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoading = false;
        loaded = false;
        _loadId++;
        OnDestroyed();
    }

    private protected virtual void OnDestroyed() { }
}
