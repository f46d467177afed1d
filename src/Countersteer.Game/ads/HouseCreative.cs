using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Ads;

/// <summary>One of the game's own adverts: what it is called, what it says and its colours.</summary>
public sealed record HouseCreative(string Name, string Headline, string Tagline, string Banner, Color Background, Color Accent);
