namespace Countersteer.Net.Server;

/// <summary>One node of a service on several machines: its name and the address its clients connect to.</summary>
public sealed record NodeAddress(string Node, string Host, int Port);
