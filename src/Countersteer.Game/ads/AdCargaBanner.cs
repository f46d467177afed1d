namespace Countersteer.Game.Ads;

/// <summary>The big banner: shows as soon as it is requested.</summary>
public sealed class AdCargaBanner : BannerAd
{
    /// <inheritdoc />
    protected override void AfterRequest() => ShowBanner();
}
