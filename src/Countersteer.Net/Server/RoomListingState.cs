namespace Countersteer.Net.Server;

/// <summary>What the lobby last saw of a room; a room is reported again only when this changes.</summary>
internal readonly record struct RoomListingState(bool Listed, bool Open, int PlayerCount, int MaxPlayers, int PropertiesVersion);
