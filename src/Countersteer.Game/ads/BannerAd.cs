using Countersteer.Ads;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Game.Ads;

/// <summary>
/// What the banner components share: one banner, created when first activated, shown, hidden and
/// reloaded by scene controls, and destroyed with the component so menu visits leave none behind.
/// </summary>
public abstract class BannerAd : Component
{
    internal string m_AppId = HouseAds.AppId;
    internal string m_BannerUnitId = HouseAds.BannerUnit;
    [NotCloned] private Log? _log;

    /// <summary>The component's banner, created when first activated.</summary>
    [NotCloned] public BannerStrip? bannerView;

    /// <summary>App id the network is initialised with.</summary>
    public string AppId { get => m_AppId; set => m_AppId = value; }

    /// <summary>Unit id the banner loads from.</summary>
    public string BannerUnitId { get => m_BannerUnitId; set => m_BannerUnitId = value; }

    /// <summary>Creates the standard banner at the bottom edge and loads it; "CARGADO BANNER" is logged once it has loaded.</summary>
    public void RequestBanner()
    {
        var network = HouseAds.Network;
        DropBanner();
        bannerView = network.CreateBanner(UnitIdForRequest());
        bannerView.Ready += HandleBannerLoaded;
        bannerView.LoadFailed += HandleBannerFailedToLoad;
        bannerView.Load(network.Targeting);
    }

    /// <summary>Shows the banner.</summary>
    public void ShowBanner() => bannerView?.Show();

    /// <summary>Hides the banner.</summary>
    public void HideBanner() => bannerView?.Hide();

    /// <summary>Loads a new advert into the existing banner, with the same app-wide targeting as every load.</summary>
    public void Cambio() => bannerView?.Load(HouseAds.Network.Targeting);

    /// <summary>The unit id the banner is created for.</summary>
    protected virtual string UnitIdForRequest() => BannerUnitId;

    /// <summary>What the variant does right after its load request.</summary>
    protected abstract void AfterRequest();

    /// <inheritdoc />
    protected override void OnCreated()
    {
        _log = Log;
        AdOverlay.Ensure(Runtime);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        HouseAds.Network.Initialise(AppId);
        RequestBanner();
        AfterRequest();
    }

    /// <inheritdoc />
    protected override void OnDestroying() => DropBanner();

    private void HandleBannerLoaded(object? sender, EventArgs args) => _log?.Info("CARGADO BANNER");

    private void HandleBannerFailedToLoad(object? sender, AdLoadFailure failure) =>
        _log?.Info("Banner failed to load with message: " + failure.Message);

    private void DropBanner()
    {
        if (bannerView is not { } banner) return;
        banner.Ready -= HandleBannerLoaded;
        banner.LoadFailed -= HandleBannerFailedToLoad;
        banner.Destroy();
        bannerView = null;
    }
}
