using Countersteer.Engine;

namespace Countersteer.Game.Ads;

/// <summary>Shows the preview scene's full-screen advert once it is ready, then a bonus video after it closed.</summary>
public sealed class AdsPreviewDriver : Component
{
    [NotCloned] private bool _shownFullScreen;
    [NotCloned] private bool _shownVideo;

    /// <summary>The scene's full-screen advert component.</summary>
    public adCargaInterestitial? Interstitial;

    /// <summary>The scene's bonus-video component.</summary>
    public AdCargaRewarded? Rewarded;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Interstitial is null || Rewarded is null) return;
        if (!_shownFullScreen)
        {
            if (Interstitial.interstitial is { IsReady: true }) _shownFullScreen = Interstitial.ShowInterstitial();
            return;
        }
        if (!_shownVideo && Interstitial.cerrado && Rewarded.rewardBasedVideo is { IsReady: true })
        {
            Rewarded.clickOro();
            Rewarded.ShowRewardBasedVideo();
            _shownVideo = true;
        }
    }
}
