namespace Countersteer.Ads;

/// <summary>
/// A standard banner, 320 × 50, at the bottom edge of the screen. It may be shown or hidden at any
/// time, before it has loaded too; it is on screen when it is shown and has a creative. A reload
/// keeps the current creative until the new one arrives.
/// </summary>
public sealed class BannerStrip : IAdEvents
{
    /// <summary>Width of the standard banner, in points.</summary>
    public const int Width = 320;

    /// <summary>Height of the standard banner, in points.</summary>
    public const int Height = 50;

    internal BannerStrip(AdNetwork network, string unitId) => State = new AdState(network, AdFormat.Banner, unitId, this);

    /// <summary>A load finished; the banner has a (new) creative.</summary>
    public event EventHandler? Ready;

    /// <summary>A load failed; the message says why.</summary>
    public event EventHandler<AdLoadFailure>? LoadFailed;

    /// <summary>The unit this banner loads from.</summary>
    public string UnitId => State.UnitId;

    /// <summary>Shown and loaded: drawn in the bottom strip.</summary>
    public bool IsOnScreen => State.Network.IsOnScreen(State);

    /// <summary>Whether the game asked for it to show (true for a new banner).</summary>
    public bool IsShown => State.Network.WantsVisible(State);

    /// <summary>The creative it shows, or null before its first load.</summary>
    public string? Creative => State.Network.CreativeOf(State);

    /// <summary>Destroyed: it loads and shows nothing any more and raises nothing.</summary>
    public bool IsDestroyed => State.IsDestroyed;

    /// <summary>The targeting of the last load, or null before the first.</summary>
    public AdTargeting? LastTargeting => State.Network.LastTargeting(State);

    internal AdState State { get; }

    /// <summary>Loads a creative (again, when it has one).</summary>
    public void Load(AdTargeting targeting) => State.Network.Load(State, targeting);

    /// <summary>Asks for the banner to be visible.</summary>
    public void Show() => State.Network.SetVisible(State, true);

    /// <summary>Asks for the banner to be hidden.</summary>
    public void Hide() => State.Network.SetVisible(State, false);

    /// <summary>Frees the banner; it leaves the screen.</summary>
    public void Destroy() => State.Network.Destroy(State);

    void IAdEvents.RaiseReady() { if (!IsDestroyed) Ready?.Invoke(this, EventArgs.Empty); }
    void IAdEvents.RaiseLoadFailed(AdLoadFailure failure) { if (!IsDestroyed) LoadFailed?.Invoke(this, failure); }
    void IAdEvents.RaiseShown() { }
    void IAdEvents.RaiseDismissed() { }
    void IAdEvents.RaiseAdvertiserVisited() { }
    void IAdEvents.RaisePayout(AdPayout payout) { }
}
