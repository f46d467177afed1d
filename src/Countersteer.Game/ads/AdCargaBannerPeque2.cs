namespace Countersteer.Game.Ads;

/// <summary>The second small banner: shows as soon as it is requested.</summary>
public sealed class AdCargaBannerPeque2 : SmallBannerAd
{
    /// <inheritdoc />
    protected override void AfterRequest() => ShowBanner();
}
