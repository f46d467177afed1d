namespace Countersteer.Ads;

/// <summary>What a bonus video pays when it was watched to the end.</summary>
public sealed record AdPayout(string Kind, int Amount);
