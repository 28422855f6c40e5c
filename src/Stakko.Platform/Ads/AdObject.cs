namespace Stakko.Platform.Ads;

/// <summary>
/// An ad object of the SDK (banner, interstitial, rewarded video, native loader). A load is put to the
/// network at once; its answer arrives as an event in the first frame after the network decided it.
/// A destroyed object raises nothing more.
/// </summary>
public abstract class AdObject
{
    private int _loadId;
    // one load is out at a time: its answer waits here, and one delegate delivers it every time
    private int _postedLoadId;
    private AdLoadDecision _posted;
    private Action? _deliverLoad;
    private AdFailedToLoadEventArgs? _failedArgs;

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
        _postedLoadId = ++_loadId;
        _posted = Sdk.Decide(Format, AdUnitId, request ?? AdRequest.Empty);
        Sdk.Post(this, _posted.Seconds, _deliverLoad ??= DeliverLoad);
    }

    private void DeliverLoad()
    {
        if (_postedLoadId != _loadId) return;
        IsLoading = false;
        if (_posted.Filled)
        {
            loaded = true;
            RaiseLoaded();
        }
        else
        {
            RaiseFailed(_posted.Message);
        }
    }

    /// <summary>The failure's event arguments, made again only when the message changes.</summary>
    private protected AdFailedToLoadEventArgs FailedArgs(string message)
    {
        if (_failedArgs == null || !ReferenceEquals(_failedArgs.Message, message)) _failedArgs = new AdFailedToLoadEventArgs(message);
        return _failedArgs;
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
