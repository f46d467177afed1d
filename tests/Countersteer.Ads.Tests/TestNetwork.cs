/*
 * Builds an ad network holding three units, one for each format used here, which tests address by
 * the shared id constants; unless the caller passes settings, it is created with InlineDispatch
 * turned on.
 */
namespace Countersteer.Ads.Tests;

/// <summary>Deterministic networks with one unit of each format.</summary>
internal static class TestNetwork
{
    public const string FullScreenUnit = "fs";
    public const string VideoUnit = "video";
    public const string BannerUnit = "banner";

    public static AdNetwork Create(AdSettings? settings = null)
    {
        var network = new AdNetwork(settings ?? new AdSettings { InlineDispatch = true });
        network.AddUnit(new AdUnit(FullScreenUnit, AdFormat.FullScreen, ["A", "B"]));
        network.AddUnit(new AdUnit(VideoUnit, AdFormat.BonusVideo, ["V"]));
        network.AddUnit(new AdUnit(BannerUnit, AdFormat.Banner, ["One", "Two"]));
        return network;
    }
}
