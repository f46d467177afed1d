namespace Countersteer.Ads;

/// <summary>Which full-screen advert covers the screen.</summary>
public enum AdShowing
{
    /// <summary>Nothing: the game is visible (banners aside).</summary>
    None,

    /// <summary>A full-screen advert with a close button.</summary>
    FullScreen,

    /// <summary>A bonus video playing, or finished and waiting to be closed.</summary>
    BonusVideo,
}
