using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Ads;

/// <summary>
/// A small scene to look at the house adverts: a menu-like backdrop with a banner, the bonus-video
/// button and its counters; it shows a full-screen advert once one has loaded, then a bonus video.
/// </summary>
public static class AdsPreviewScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "AdsPreview";

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "PreviewCanvas");
        UiFactory.CreatePointerRouter(scene);
        var root = canvas.SceneObject;
        UiFactory.CreateImage(root, "Backdrop", new Color(0.08f, 0.1f, 0.14f)).Rect().Stretch();
        var title = UiFactory.CreateLabel(root, "Title", "COUNTERSTEER", 72f, TextAlign.Centre);
        title.Bold = true;
        title.Color = new Color(1f, 0.8f, 0.25f);
        title.Rect().Place(new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(900f, 100f));
        var counters = UiFactory.CreateLabel(root, "Counters", "", 26f, TextAlign.Centre);
        counters.Rect().Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(600f, 40f));

        var ads = scene.CreateObject("Ads");
        var interstitial = ads.AddComponent<adCargaInterestitial>();
        var rewarded = ads.AddComponent<AdCargaRewarded>();
        ads.AddComponent<AdCargaBanner>();
        ads.AddComponent<RewardCounters>().Label = counters;
        var video = UiFactory.CreateButton(root, "WatchVideoButton", "Watch a video: +10 coins", 26f);
        video.Rect().Place(new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(420f, 64f));
        video.AddBuiltInListener(rewarded.clickOro);
        video.AddBuiltInListener(rewarded.ShowRewardBasedVideo);
        var driver = ads.AddComponent<AdsPreviewDriver>();
        driver.Interstitial = interstitial;
        driver.Rewarded = rewarded;
    }
}
