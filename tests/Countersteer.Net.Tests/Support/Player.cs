using Countersteer.Net.Client;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Tests.Support;

/// <summary>One test client with what it saw.</summary>
public sealed record Player(ServiceClient Client, Recorder Seen, InMemoryClientTransport Transport)
{
    public int Number => Client.LocalPlayer.Number;
}
