namespace Countersteer.Ads;

/// <summary>What a load asks of the network about its audience; recorded on every load.</summary>
/// <param name="ChildDirected">Treat the audience as children (no personalised adverts).</param>
public readonly record struct AdTargeting(bool ChildDirected);
