using Countersteer.Cluster.Grains;
using Countersteer.Net;
using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Cluster.Tests;

/// <summary>What a node takes from a client that arrives with a ticket from another node.</summary>
public sealed class ArrivalTests(ClusterRig rig) : IClassFixture<ClusterRig>
{
    [Fact]
    public async Task ATicketPresentedFromAnotherAddressIsRefusedAndStaysForItsClient()
    {
        // Node 1 hands a client at 127.0.0.2 over to node 0; someone at 127.0.0.1 read the ticket and presents it.
        var ticket = await HandOff("Tia", "127.0.0.2");
        var thief = Present(ticket);
        rig.Until(() => thief.Step().Closed is not null, "the thief turned away");
        Assert.Equal(DisconnectCause.ConnectionRejected, thief.Closed);
        Assert.False(thief.Resumed);
        var kept = await rig.Grains(0).GetGrain<IHandOffGrain>(rig.Nodes[0].Directory.Self.Node).Take(ticket, "127.0.0.2");
        Assert.Equal("Tia", kept?.NickName);
    }

    [Fact]
    public async Task AHandOffWhoseNickBreaksTheRulesOfAHelloIsRefused()
    {
        var names = new[] { new string('x', 5000), "Eve\nnode 0 Info: forged line" };
        foreach (var nick in names)
        {
            var arrival = Present(await HandOff(nick, "127.0.0.1"));
            rig.Until(() => arrival.Step().Closed is not null, "the arrival turned away");
            Assert.Equal(DisconnectCause.ConnectionRejected, arrival.Closed);
            Assert.False(arrival.Resumed);
        }

        Assert.True(rig.Logged("refused a hand-off from another node"));
        Assert.False(rig.Logged("arrived from another node"));

        // A nick within the rules arrives.
        var fine = Present(await HandOff("Ned", "127.0.0.1"));
        rig.Until(() => fine.Step().Resumed, "Ned arrived");
    }

    // Node 1 leaves a session for node 0 with the directory, as it does before telling its client to move.
    private async Task<long> HandOff(string nick, string clientAddress)
    {
        var ticket = Random.Shared.NextInt64(1, long.MaxValue);
        var to = rig.Nodes[0].Directory.Self.Node;
        var record = new HandOffRecord(to, "countersteer", "1.0", nick, [0, 0], [], true, rig.Nodes[1].Directory.Self.Node, clientAddress);
        await rig.Grains(1).GetGrain<IHandOffGrain>(to).Put(ticket, record);
        return ticket;
    }

    // A connection to node 0 whose first message is the ticket, as a moving client's is.
    private Presenter Present(long ticket)
    {
        var presenter = new Presenter(ticket, new UdpClientTransport("127.0.0.1", rig.Nodes[0].Service.Port, new UdpClientOptions { ManualMode = true, TimeoutMs = 2000 }));
        rig.Until(() => { presenter.Transport.Poll(); return presenter.Closed is not null || presenter.Resumed || presenter.Opened; }, "the connection open");
        return presenter;
    }

    private sealed class Presenter : IClientTransportHandler
    {
        // The resume message: its kind, the protocol version and the ticket's two halves, little-endian.
        private const byte ResumeKind = 16;
        private const byte ResumedKind = 83;
        private readonly long _ticket;

        public Presenter(long ticket, UdpClientTransport transport)
        {
            _ticket = ticket;
            Transport = transport;
            Transport.Open(this);
        }

        public UdpClientTransport Transport { get; }

        public Presenter Step()
        {
            Transport.Poll();
            return this;
        }

        public bool Opened { get; private set; }

        public bool Resumed { get; private set; }

        public DisconnectCause? Closed { get; private set; }

        public void OnOpened()
        {
            Opened = true;
            var message = new byte[11];
            message[0] = ResumeKind;
            BitConverter.TryWriteBytes(message.AsSpan(1), ProtocolInfo.Version);
            BitConverter.TryWriteBytes(message.AsSpan(3), (int)(_ticket >> 32));
            BitConverter.TryWriteBytes(message.AsSpan(7), (int)_ticket);
            Transport.Send(message, reliable: true);
            Transport.Flush();
        }

        public void OnMessage(ReadOnlySpan<byte> message) => Resumed |= message.Length > 0 && message[0] == ResumedKind;

        public void OnClosed(DisconnectCause cause, string? reason) => Closed = cause;
    }
}
