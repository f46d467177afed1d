namespace Countersteer.Ads;

/// <summary>The network's bookkeeping for one advert object; guarded by the network's lock.</summary>
internal sealed class AdState(AdNetwork network, AdFormat format, string unitId, IAdEvents owner)
{
    public AdNetwork Network { get; } = network;
    public AdFormat Format { get; } = format;
    public IAdEvents Owner { get; } = owner;
    public string UnitId { get; set; } = unitId;
    public bool IsLoading { get; set; }
    public bool IsReady { get; set; }
    public bool IsDestroyed { get; set; }
    public string? Creative { get; set; }
    public AdTargeting? LastTargeting { get; set; }
    public double DueAt { get; set; }
    public string? FailWith { get; set; }
    public string? NextCreative { get; set; }

    /// <summary>Banners only: whether the game asked for it to be visible.</summary>
    public bool WantsVisible { get; set; } = true;
}
