namespace Countersteer.Ads;

/// <summary>
/// A full-screen advert for one unit: load it, show it once it is ready, destroy it when done.
/// Its notifications may arrive on the network's worker thread.
/// </summary>
public sealed class FullScreenAd : IAdEvents
{
    internal FullScreenAd(AdNetwork network, string unitId) => State = new AdState(network, AdFormat.FullScreen, unitId, this);

    /// <summary>A load finished and the advert can be shown.</summary>
    public event EventHandler? Ready;

    /// <summary>A load failed; the message says why.</summary>
    public event EventHandler<AdLoadFailure>? LoadFailed;

    /// <summary>The advert now covers the screen.</summary>
    public event EventHandler? Shown;

    /// <summary>The player closed the advert (or it closed by itself).</summary>
    public event EventHandler? Dismissed;

    /// <summary>The player followed the advert to its advertiser.</summary>
    public event EventHandler? AdvertiserVisited;

    /// <summary>The unit this advert loads from.</summary>
    public string UnitId => State.UnitId;

    /// <summary>Loaded and not shown yet.</summary>
    public bool IsReady => State.Network.IsReady(State);

    /// <summary>A load is under way.</summary>
    public bool IsLoading => State.Network.IsLoading(State);

    /// <summary>Destroyed: it loads and shows nothing any more and raises nothing.</summary>
    public bool IsDestroyed => State.IsDestroyed;

    /// <summary>The targeting of the last load, or null before the first.</summary>
    public AdTargeting? LastTargeting => State.Network.LastTargeting(State);

    internal AdState State { get; }

    /// <summary>Starts loading; a load under way starts over.</summary>
    public void Load(AdTargeting targeting) => State.Network.Load(State, targeting);

    /// <summary>Covers the screen with the loaded advert; false when it is not ready or another covers it.</summary>
    public bool Show() => State.Network.Show(State);

    /// <summary>Frees the advert; it is taken off the screen if it was showing.</summary>
    public void Destroy() => State.Network.Destroy(State);

    void IAdEvents.RaiseReady() { if (!IsDestroyed) Ready?.Invoke(this, EventArgs.Empty); }
    void IAdEvents.RaiseLoadFailed(AdLoadFailure failure) { if (!IsDestroyed) LoadFailed?.Invoke(this, failure); }
    void IAdEvents.RaiseShown() { if (!IsDestroyed) Shown?.Invoke(this, EventArgs.Empty); }
    void IAdEvents.RaiseDismissed() { if (!IsDestroyed) Dismissed?.Invoke(this, EventArgs.Empty); }
    void IAdEvents.RaiseAdvertiserVisited() { if (!IsDestroyed) AdvertiserVisited?.Invoke(this, EventArgs.Empty); }
    void IAdEvents.RaisePayout(AdPayout payout) { }
}
