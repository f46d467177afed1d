namespace Countersteer.Ads;

/// <summary>
/// The network's one bonus-video object: load a video for a unit, show it, and it pays once it has
/// played to its end (then closes); closed early, it only closes. Shared by everything in the process.
/// </summary>
public sealed class BonusVideo : IAdEvents
{
    internal BonusVideo(AdNetwork network) => State = new AdState(network, AdFormat.BonusVideo, "", this);

    /// <summary>A load finished and a video can be shown.</summary>
    public event EventHandler? Ready;

    /// <summary>A load failed; the message says why.</summary>
    public event EventHandler<AdLoadFailure>? LoadFailed;

    /// <summary>The video now covers the screen.</summary>
    public event EventHandler? Shown;

    /// <summary>The video played to its end: the player earned this.</summary>
    public event EventHandler<AdPayout>? PayoutEarned;

    /// <summary>The video was closed, after its end or before it.</summary>
    public event EventHandler? Dismissed;

    /// <summary>The player followed the video to its advertiser.</summary>
    public event EventHandler? AdvertiserVisited;

    /// <summary>The unit of the last load.</summary>
    public string UnitId => State.Network.UnitOf(State);

    /// <summary>A video is loaded and not shown yet.</summary>
    public bool IsReady => State.Network.IsReady(State);

    /// <summary>The targeting of the last load, or null before the first.</summary>
    public AdTargeting? LastTargeting => State.Network.LastTargeting(State);

    internal AdState State { get; }

    /// <summary>Starts loading a video of a unit; a load under way starts over.</summary>
    public void Load(AdTargeting targeting, string unitId)
    {
        State.Network.SetUnit(State, unitId ?? "");
        State.Network.Load(State, targeting);
    }

    /// <summary>Plays the loaded video; false when none is ready or another advert covers the screen.</summary>
    public bool Show() => State.Network.Show(State);

    void IAdEvents.RaiseReady() => Ready?.Invoke(this, EventArgs.Empty);
    void IAdEvents.RaiseLoadFailed(AdLoadFailure failure) => LoadFailed?.Invoke(this, failure);
    void IAdEvents.RaiseShown() => Shown?.Invoke(this, EventArgs.Empty);
    void IAdEvents.RaiseDismissed() => Dismissed?.Invoke(this, EventArgs.Empty);
    void IAdEvents.RaiseAdvertiserVisited() => AdvertiserVisited?.Invoke(this, EventArgs.Empty);
    void IAdEvents.RaisePayout(AdPayout payout) => PayoutEarned?.Invoke(this, payout);
}
