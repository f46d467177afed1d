namespace Countersteer.Ads;

/// <summary>One load the network was asked for: which format and unit, and with what targeting.</summary>
public readonly record struct AdLoadRecord(AdFormat Format, string UnitId, AdTargeting Targeting);
