using Countersteer.Ads;
using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.Diagnostics;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Ads;

/// <summary>
/// Loads a bonus video, shows it when a scene button asks, and pays 10 of each chosen currency
/// into the preferences for every reward earned. The reward notification may arrive on the
/// network's thread: it only counts; the payout runs in the per-frame step.
/// </summary>
public sealed class AdCargaRewarded : Component
{
    /// <summary>What one reward pays into each chosen currency.</summary>
    public const int PayoutPerReward = 10;

    internal string m_AppId = HouseAds.AppId;
    internal string m_RewardedUnitId = HouseAds.VideoUnit;
    [NotCloned] private Log? _log;

    /// <summary>The network's shared video object, taken when first activated.</summary>
    [NotCloned] public BonusVideo? rewardBasedVideo;

    /// <summary>Rewards earned and not paid yet (counted, so two rewards before a frame pay twice).</summary>
    [NotCloned] public int conseguido;

    /// <summary>An animation of the scene that <see cref="Evento50Monedas"/> stops.</summary>
    public Animator? Monedas;

    /// <summary>Selector that pays nothing (the initial choice).</summary>
    public bool BalasBool = true;

    /// <summary>Selector that pays into "Monedas".</summary>
    public bool OroBool;

    /// <summary>Selector that pays into "Gemas".</summary>
    public bool GemasBool;

    /// <summary>App id the network is initialised with.</summary>
    public string AppId { get => m_AppId; set => m_AppId = value; }

    /// <summary>Unit id videos load from.</summary>
    public string RewardedUnitId { get => m_RewardedUnitId; set => m_RewardedUnitId = value; }

    /// <summary>Loads a video with the app-wide targeting.</summary>
    public void RequestRewardBasedVideo()
    {
        var network = HouseAds.Network;
        (rewardBasedVideo ?? network.BonusVideo).Load(network.Targeting, RewardedUnitId);
    }

    /// <summary>Plays the loaded video, or logs that there is none.</summary>
    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is { IsReady: true } video && video.Show()) return;
        Log.Info("Reward based video ad is not ready yet");
    }

    /// <summary>The player earned a reward; its kind and amount are not used.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, AdPayout reward) => Interlocked.Increment(ref conseguido);

    /// <summary>Selector button: pays nothing.</summary>
    public void clickBalas() => BalasBool = true;

    /// <summary>Selector button: pays coins.</summary>
    public void clickOro() => OroBool = true;

    /// <summary>Selector button: pays gems.</summary>
    public void clickGemas() => GemasBool = true;

    /// <summary>Clears every selector.</summary>
    public void clickCanones()
    {
        BalasBool = false;
        OroBool = false;
        GemasBool = false;
    }

    /// <summary>Stops the coin animation (the scene's animation calls it).</summary>
    public void Evento50Monedas()
    {
        if (Monedas is not null) Monedas.Enabled = false;
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        _log = Log;
        AdOverlay.Ensure(Runtime);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        var network = HouseAds.Network;
        network.Initialise(AppId);
        rewardBasedVideo = network.BonusVideo;
        rewardBasedVideo.PayoutEarned += HandleRewardBasedVideoRewarded;
        RequestRewardBasedVideo();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var earned = Interlocked.Exchange(ref conseguido, 0);
        if (earned == 0) return;
        RequestRewardBasedVideo();
        var prefs = Runtime.Preferences;
        if (OroBool) prefs.SetInt(C.MonedasPrefName, prefs.GetInt(C.MonedasPrefName) + PayoutPerReward * earned);
        if (GemasBool) prefs.SetInt(C.GemasPrefName, prefs.GetInt(C.GemasPrefName) + PayoutPerReward * earned);
        BalasBool = false;
        OroBool = false;
        GemasBool = false;
    }

    /// <inheritdoc />
    protected override void OnDestroying()
    {
        // The video object outlives every scene: a handler left on it would pay into a dead component.
        if (rewardBasedVideo is not null) rewardBasedVideo.PayoutEarned -= HandleRewardBasedVideoRewarded;
        rewardBasedVideo = null;
    }
}
