namespace Countersteer.Ads;

/// <summary>
/// A unit the network serves: its id, its format and the creatives it rotates through. The network
/// knows nothing of how a creative looks; the game draws it from its name.
/// </summary>
public sealed record AdUnit(string Id, AdFormat Format, IReadOnlyList<string> Creatives);
