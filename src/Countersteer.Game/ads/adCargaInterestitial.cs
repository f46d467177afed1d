using Countersteer.Ads;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Game.Ads;

/// <summary>
/// Loads one full-screen advert when first activated and shows it on request. The menu's start
/// buttons call <see cref="ShowInterstitial"/> and wait for <see cref="cerrado"/> when it returns true.
/// Handlers may run on the network's thread: they only log and set the flag.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The scenes and the menu name this component so; the name stays.")]
public sealed class adCargaInterestitial : Component
{
    internal string m_AppId = HouseAds.AppId;
    internal string m_InterstitialUnitId = HouseAds.FullScreenUnit;
    [NotCloned] private Log? _log;

    /// <summary>The current advert; none until created.</summary>
    [NotCloned] public FullScreenAd? interstitial;

    /// <summary>Set once the shown advert has closed; never cleared.</summary>
    [NotCloned] public volatile bool cerrado;

    /// <summary>App id the network is initialised with.</summary>
    public string AppId { get => m_AppId; set => m_AppId = value; }

    /// <summary>Unit id the advert loads from.</summary>
    public string InterstitialUnitId { get => m_InterstitialUnitId; set => m_InterstitialUnitId = value; }

    /// <summary>Destroys the previous advert, creates one for the unit and loads it.</summary>
    public void RequestInterstitial()
    {
        DropInterstitial();
        var network = HouseAds.Network;
        interstitial = network.CreateFullScreen(InterstitialUnitId);
        interstitial.Ready += HandleInterstitialLoaded;
        interstitial.LoadFailed += HandleInterstitialFailedToLoad;
        interstitial.Shown += HandleInterstitialOpened;
        interstitial.Dismissed += HandleInterstitialClosed;
        interstitial.AdvertiserVisited += HandleInterstitialLeftApplication;
        interstitial.Load(network.Targeting);
    }

    /// <summary>Shows the loaded advert; returns whether one was shown (the menu then waits for <see cref="cerrado"/>).</summary>
    public bool ShowInterstitial()
    {
        if (interstitial is { IsReady: true } ad && ad.Show()) return true;
        Log.Info("Interstitial is not ready yet");
        return false;
    }

    /// <summary>The advert loaded.</summary>
    public void HandleInterstitialLoaded(object? sender, EventArgs args) => _log?.Info("HandleInterstitialLoaded event received");

    /// <summary>The advert failed to load.</summary>
    public void HandleInterstitialFailedToLoad(object? sender, AdLoadFailure failure) =>
        _log?.Info("HandleInterstitialFailedToLoad event received with message: " + failure.Message);

    /// <summary>The advert covers the screen.</summary>
    public void HandleInterstitialOpened(object? sender, EventArgs args) => _log?.Info("HandleInterstitialOpened event received");

    /// <summary>The advert closed.</summary>
    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        _log?.Info("HandleInterstitialClosed event received");
        cerrado = true;
    }

    /// <summary>The player followed the advert.</summary>
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        _log?.Info("HandleInterstitialLeftApplication event received");

    /// <inheritdoc />
    protected override void OnCreated()
    {
        // Kept for the handlers, which may run on another thread.
        _log = Log;
        AdOverlay.Ensure(Runtime);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        HouseAds.Network.Initialise(AppId);
        RequestInterstitial();
    }

    /// <inheritdoc />
    protected override void OnDestroying() => DropInterstitial();

    // An advert left behind would keep its handlers, and this destroyed component, alive.
    private void DropInterstitial()
    {
        if (interstitial is not { } ad) return;
        ad.Ready -= HandleInterstitialLoaded;
        ad.LoadFailed -= HandleInterstitialFailedToLoad;
        ad.Shown -= HandleInterstitialOpened;
        ad.Dismissed -= HandleInterstitialClosed;
        ad.AdvertiserVisited -= HandleInterstitialLeftApplication;
        ad.Destroy();
        interstitial = null;
    }
}
