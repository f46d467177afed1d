using Countersteer.Engine;

namespace Countersteer.Game.Menus;

/// <summary>Marks one track's card in the track list.</summary>
public sealed class TrackPresetUI : Component
{
}
