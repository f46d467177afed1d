using Countersteer.Engine;
using Countersteer.Ads;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Ads;

/// <summary>
/// The game's own advert inventory: the app ids and unit ids the ad components use, and the house
/// creatives for our cars and tracks that those units serve.
/// </summary>
public static class HouseAds
{
    /// <summary>App id of the full-screen, video and big-banner components.</summary>
    public const string AppId = "countersteer-desktop";

    /// <summary>App id the two small banners share.</summary>
    public const string SmallBannerAppId = "countersteer-desktop-small";

    /// <summary>Full-screen house adverts.</summary>
    public const string FullScreenUnit = "house-fullscreen";

    /// <summary>Bonus videos.</summary>
    public const string VideoUnit = "house-video";

    /// <summary>The big banner's unit.</summary>
    public const string BannerUnit = "house-banner";

    /// <summary>The unit the two small banners share.</summary>
    public const string SmallBannerUnit = "house-banner-small";

    /// <summary>A unit id left unfilled; the network knows no such unit, so it never loads.</summary>
    public const string PlaceholderUnit = "unit-id-goes-here";

    /// <summary>Every house creative, cars first.</summary>
    public static readonly IReadOnlyList<HouseCreative> Creatives =
    [
        new("Kestrel", "KESTREL", "Light, rear drive, born to slide. In the garage now.", "Kestrel: light and loose",
            new Color(0.10f, 0.16f, 0.30f), new Color(1.00f, 0.78f, 0.20f)),
        new("Hammerhead", "HAMMERHEAD", "All the power you dare to use. Hold it sideways.", "Hammerhead: pure power",
            new Color(0.30f, 0.08f, 0.08f), new Color(1.00f, 0.45f, 0.25f)),
        new("Tundra", "TUNDRA", "All-wheel drive that pulls out of every slide.", "Tundra: grip everywhere",
            new Color(0.08f, 0.24f, 0.26f), new Color(0.55f, 0.95f, 1.00f)),
        new("Harbour Loop", "HARBOUR LOOP", "Drift the docks at dusk. Every corner a chance.", "Race the Harbour Loop",
            new Color(0.06f, 0.12f, 0.22f), new Color(0.40f, 0.70f, 1.00f)),
        new("Lantern Quay", "LANTERN QUAY", "Beat the bridge before it drops. Grab the time.", "Lantern Quay: mind the bridge",
            new Color(0.20f, 0.10f, 0.24f), new Color(1.00f, 0.60f, 0.90f)),
        new("Ochre Quarry", "OCHRE QUARRY", "Tilt the platform, open the gate, own the dust.", "Ochre Quarry awaits",
            new Color(0.28f, 0.18f, 0.06f), new Color(1.00f, 0.70f, 0.35f)),
        new("Dawn Pass", "DAWN PASS", "Hairpin after hairpin, and nothing but air past the rail.", "Dawn Pass: chase the sunrise",
            new Color(0.26f, 0.16f, 0.22f), new Color(1.00f, 0.72f, 0.55f)),
        new("Midnight Blocks", "MIDNIGHT BLOCKS", "Square corners, street lights, one endless sweeper.", "Midnight Blocks after dark",
            new Color(0.04f, 0.05f, 0.14f), new Color(1.00f, 0.82f, 0.40f)),
        new("Frostmere", "FROSTMERE", "Ice under the tyres. Slides come early and never end.", "Frostmere: slide on ice",
            new Color(0.20f, 0.30f, 0.42f), new Color(0.85f, 0.95f, 1.00f)),
    ];

    /// <summary>The process's network, stocked with the house units.</summary>
    public static AdNetwork Network
    {
        get
        {
            var network = AdNetwork.Shared;
            if (!network.HasUnit(FullScreenUnit)) Stock(network);
            return network;
        }
    }

    /// <summary>Adds the house units to a network.</summary>
    public static void Stock(AdNetwork network)
    {
        var names = Creatives.Select(c => c.Name).ToArray();
        network.AddUnit(new AdUnit(FullScreenUnit, AdFormat.FullScreen, names));
        network.AddUnit(new AdUnit(VideoUnit, AdFormat.BonusVideo, names));
        network.AddUnit(new AdUnit(BannerUnit, AdFormat.Banner, names));
        network.AddUnit(new AdUnit(SmallBannerUnit, AdFormat.Banner, names));
    }

    /// <summary>The creative of a name, or the first one for a name we do not know.</summary>
    public static HouseCreative Find(string? name)
    {
        for (var i = 0; i < Creatives.Count; i++)
            if (Creatives[i].Name == name) return Creatives[i];
        return Creatives[0];
    }
}
