namespace Countersteer.Net.Discovery;

/// <summary>A service that answered on the local network: where to connect, what it said, how long the answer took.</summary>
public sealed record LanGame(string Host, int Port, string Name, int Players, int Rooms, double RoundTripMs);
