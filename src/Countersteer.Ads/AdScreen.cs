namespace Countersteer.Ads;

/// <summary>
/// What the network has on screen at one moment, for the game to draw: the covering advert (if
/// any) with its creative and progress, and the top visible banner.
/// </summary>
public readonly record struct AdScreen(
    AdShowing Showing,
    string? UnitId,
    string? Creative,
    double Elapsed,
    double Length,
    bool Finished,
    string? BannerCreative,
    int VisibleBanners)
{
    /// <summary>How far the covering advert has played, in [0, 1].</summary>
    public float Progress => Length <= 0 ? 1f : (float)Math.Clamp(Elapsed / Length, 0d, 1d);

    /// <summary>Whether the covering advert offers its close button (always, while one shows).</summary>
    public bool CanClose => Showing != AdShowing.None;

    /// <summary>Seconds left until a video pays, rounded up; 0 when finished or for other adverts.</summary>
    public int SecondsLeft => Showing == AdShowing.BonusVideo && !Finished
        ? (int)Math.Ceiling(Math.Max(0d, Length - Elapsed)) : 0;
}
