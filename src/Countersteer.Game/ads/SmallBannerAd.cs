namespace Countersteer.Game.Ads;

/// <summary>
/// What the two small banners share: the small-banner app id and unit, the unit id stored when the
/// banner is created, and the <c>cambiabanner</c> toggle that scene events call by name.
/// </summary>
public abstract class SmallBannerAd : BannerAd
{
    /// <summary>The unit id the banner was created with.</summary>
    public string adUnitId = "";

    /// <summary>Whether <c>cambiabanner</c> last showed the banner.</summary>
    public bool mostrando;

    /// <summary>Small banners share their own app id and unit.</summary>
    protected SmallBannerAd()
    {
        AppId = HouseAds.SmallBannerAppId;
        BannerUnitId = HouseAds.SmallBannerUnit;
    }

    /// <inheritdoc />
    protected override string UnitIdForRequest()
    {
        adUnitId = BannerUnitId;
        return adUnitId;
    }

    // Reached by name only (a scene message or an animation event); the first call shows.
    private void cambiabanner()
    {
        if (mostrando)
        {
            mostrando = false;
            HideBanner();
        }
        else
        {
            mostrando = true;
            ShowBanner();
        }
    }
}
