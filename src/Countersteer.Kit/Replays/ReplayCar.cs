namespace Countersteer.Kit.Replays;

/// <summary>One car of a recorded race: who drove it, which car in which paint, and how its race ended.</summary>
public sealed class ReplayCar
{
    /// <summary>The name shown for the car.</summary>
    public string Name { get; set; } = "";

    /// <summary>The car preset's asset name (as in the settings' Cars list).</summary>
    public string CarAsset { get; set; } = "";

    /// <summary>Index of its paint in the preset's colours, or -1 for the template's own.</summary>
    public int ColorIndex { get; set; } = -1;

    /// <summary>When it was made among the field (0 first): the physics repeats only if the bodies come in the same order.</summary>
    public int SpawnIndex { get; set; }

    /// <summary>Whether this is the recording player's own car.</summary>
    public bool IsPlayer { get; set; }

    /// <summary>Whether it was another player's car, copied here from the network (its totals came from its owner).</summary>
    public bool IsCopy { get; set; }

    /// <summary>Final place (1-based) as the result screen ranks the cars (by total), 0 when unknown.</summary>
    public int Place { get; set; }

    /// <summary>Whether it finished.</summary>
    public bool Finished { get; set; }

    /// <summary>Banked drift points at the end.</summary>
    public float TotalScore { get; set; }

    /// <summary>Best single drift at the end.</summary>
    public float BestScore { get; set; }

    /// <summary>Race time at the end, seconds.</summary>
    public float RaceTime { get; set; }
}
