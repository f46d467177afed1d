namespace Countersteer.Game.Content.Tracks;

/// <summary>What a circuit's scattered props are.</summary>
public enum PropStyle
{
    /// <summary>Trees on grass.</summary>
    Trees,

    /// <summary>Stacked shipping containers and lamp posts along the road.</summary>
    Harbour,

    /// <summary>Boulders and cacti on sand.</summary>
    Quarry,

    /// <summary>Firs and grey rocks on a mountain meadow.</summary>
    Alpine,

    /// <summary>City blocks with lit windows, and street lights along the road.</summary>
    City,

    /// <summary>Snow-laden firs and drifts on a snow field.</summary>
    Snow,

    /// <summary>A paved harbour front: crates, barrels, pallets and trees, lamp posts along the road.</summary>
    Docks,
}
