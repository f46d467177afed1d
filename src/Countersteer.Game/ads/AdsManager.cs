using Countersteer.Ads;
using Countersteer.Engine;

namespace Countersteer.Game.Ads;

/// <summary>
/// One instance survives every scene load and loads a banner of its own once; a later one destroys
/// its own object at creation. Its default unit id is a placeholder, so that banner never fills.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>The surviving instance.</summary>
    public static AdsManager? manager;

    /// <summary>Forgets the surviving instance, as a fresh start finds none (tests).</summary>
    public static void ForgetInstance() => manager = null;

    internal string m_BannerUnitId = HouseAds.PlaceholderUnit;
    [NotCloned] private BannerStrip? _banner;

    /// <summary>Unit id of its banner.</summary>
    public string BannerUnitId { get => m_BannerUnitId; set => m_BannerUnitId = value; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        // One left by another runtime (an earlier test) does not count.
        if (manager is { IsAlive: true } other && other != this && ReferenceEquals(other.RuntimeOrNull, RuntimeOrNull))
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        manager = this;
        SceneObject.KeepAcrossLoads();
        AdOverlay.Ensure(Runtime);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (manager != this) return; // a second one is on its way out this frame
        var network = HouseAds.Network;
        // Kept only so it can be freed with the manager; nothing else touches it.
        _banner = network.CreateBanner(BannerUnitId);
        _banner.Load(network.Targeting);
    }

    /// <inheritdoc />
    protected override void OnDestroying()
    {
        _banner?.Destroy();
        _banner = null;
        if (manager == this) manager = null;
    }
}
