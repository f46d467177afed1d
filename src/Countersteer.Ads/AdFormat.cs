namespace Countersteer.Ads;

/// <summary>The kinds of advert a unit serves.</summary>
public enum AdFormat
{
    /// <summary>A full-screen advert the player closes.</summary>
    FullScreen,

    /// <summary>A video that pays the player for watching it to the end.</summary>
    BonusVideo,

    /// <summary>A 320 × 50 strip at the bottom edge of the screen.</summary>
    Banner,
}
