/*
 * Measures the bytes allocated on the current thread while stream states pass through the service
 * core and through the client. Stub transports that count instead of using a network take the
 * place of real ones, and the calls are made directly on the test's thread so that the measurement
 * sees them. Each test sets up a room, runs 100 warm-up rounds, and then measures 10,000 rounds.
 * The send counts are checked along with the allocations, since code that did nothing would also
 * allocate nothing.
 */
using System.Numerics;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Tests.Support;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Tests;

/// <summary>The per-tick relay and the client's stream run every tick for every car: they must not allocate once warm.</summary>
public sealed class HotPathAllocationTests
{
    /// <summary>
    /// Counts sends and drops the bytes, so that any allocation measured comes from the core and
    /// not from a transport.
    /// </summary>
    private sealed class NullServerTransport : IServerTransport
    {
        public long Sent;

        public void Start(IServerTransportHandler handler)
        {
        }

        public void Send(int connection, ReadOnlySpan<byte> message, bool reliable) => Sent++;

        public void Close(int connection, DisconnectCause cause, string reason)
        {
        }

        public void Flush()
        {
        }

        public void Stop()
        {
        }
    }

    [Fact]
    public void RelayingAStreamStateAllocatesNothing()
    {
        var transport = new NullServerTransport();
        // The test never moves the core's clock, so its 10,100 states fall in a single instant.
        // The rate limits are raised far above that or most would be rejected.
        var core = new ServiceCore(transport, new ServiceOptions { Limits = new ServiceLimits { MaxMessagesPerSecond = 1_000_000, MaxStatesPerSecond = 1_000_000 } });
        core.Start(0);
        for (var c = 1; c <= 4; c++)
        {
            core.OnConnected(c, "test");
            core.OnMessage(c, Messages.Hello($"p{c}"));
            // Connection 1 creates the room and the others join it, so the creator must come
            // first. The fields have to be written in the order the service reads them.
            core.OnMessage(c, c == 1
                ? Messages.Build(MessageKind.CreateRoom, w => { w.String("r"); w.Bool(true); w.Bool(true); w.Byte(4); w.Table(new PropertyTable()); w.StringArray([]); })
                : Messages.Build(MessageKind.JoinRoom, w => w.String("r")));
        }

        var id = NetObjectIds.Compose(1, 1);
        core.OnMessage(1, Messages.Build(MessageKind.CreateObject, w => { w.Int(id); w.String("Car"); w.Vector3(default); w.Quaternion(Quaternion.Identity); }));
        var state = Messages.Stream(id, 1, 53);
        // The warm-up lets one-time costs, such as compiling methods and growing buffers, happen
        // before the first reading is taken.
        for (var i = 0; i < 100; i++)
            core.OnMessage(1, state);

        var sentBefore = transport.Sent;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
            core.OnMessage(1, state);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 10,000 states from one player, each sent to the three others.
        Assert.Equal(30_000, transport.Sent - sentBefore);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ATickOfFourPlayersReachesEachReceiverAsOneDatagramWithoutAllocating()
    {
        var transport = new NullServerTransport();
        var core = new ServiceCore(transport, new ServiceOptions { Limits = new ServiceLimits { MaxMessagesPerSecond = 1_000_000, MaxStatesPerSecond = 1_000_000 } });
        core.Start(0);
        // Indexed by connection number, which starts at 1, so slot 0 stays empty.
        var states = new byte[5][];
        for (var c = 1; c <= 4; c++)
        {
            core.OnConnected(c, "test");
            core.OnMessage(c, Messages.Hello($"p{c}"));
            core.OnMessage(c, c == 1
                ? Messages.Build(MessageKind.CreateRoom, w => { w.String("r"); w.Bool(true); w.Bool(true); w.Byte(4); w.Table(new PropertyTable()); w.StringArray([]); })
                : Messages.Build(MessageKind.JoinRoom, w => w.String("r")));
        }

        for (var c = 1; c <= 4; c++)
        {
            var id = NetObjectIds.Compose(c, 1);
            core.OnMessage(c, Messages.Build(MessageKind.CreateObject, w => { w.Int(id); w.String("Car"); w.Vector3(default); w.Quaternion(Quaternion.Identity); }));
            states[c] = Messages.Stream(id, 1, 53);
        }

        void Tick()
        {
            for (var c = 1; c <= 4; c++)
                core.OnMessage(c, states[c]);
        }

        for (var i = 0; i < 100; i++)
            Tick();
        var sentBefore = transport.Sent;
        var relayedBefore = core.Stats.StatesRelayed;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
            Tick();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Four receivers get one send each per tick, although three states are meant for each:
        // 10,000 × 4 sends against 10,000 × 4 × 3 = 120,000 states relayed.
        Assert.Equal(40_000, transport.Sent - sentBefore);
        Assert.Equal(120_000, core.Stats.StatesRelayed - relayedBefore);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Plays the service's side for one client without a network. Queued messages are delivered
    /// once, at the next Poll, while Incoming is delivered again at every Poll until it is changed,
    /// which saves queueing a new array per tick.
    /// </summary>
    private sealed class LoopbackClientTransport : IClientTransport
    {
        private IClientTransportHandler? _handler;
        private readonly List<byte[]> _toDeliver = new();
        public byte[]? Incoming;
        public long Sent;

        public int MaxUnreliableSize => 1000;

        public void Open(IClientTransportHandler handler)
        {
            _handler = handler;
            handler.OnOpened();
        }

        public void Queue(byte[] message) => _toDeliver.Add(message);

        // Only the states count: the clock's occasional question is not streaming.
        public void Send(ReadOnlySpan<byte> message, bool reliable)
        {
            if (message[0] == (byte)MessageKind.StreamStates) Sent++;
        }

        public void Close()
        {
        }

        public void Poll()
        {
            foreach (var m in _toDeliver)
                _handler!.OnMessage(m);
            _toDeliver.Clear();
            if (Incoming is not null)
                _handler!.OnMessage(Incoming);
        }

        public void Flush()
        {
        }
    }

    /// <summary>
    /// Writes 12 + 16 + 12 + 3 × 4 + 1 = 53 bytes, the payload size used throughout these tests.
    /// ReadState has to read the same fields in the same order.
    /// </summary>
    private sealed class CarStreamer : IStateStreamer
    {
        public Vector3 Position;
        public int Reads;

        public void WriteState(StateWriter writer)
        {
            writer.WriteVector3(Position);
            writer.WriteQuaternion(Quaternion.Identity);
            writer.WriteVector3(Vector3.One);
            writer.WriteFloat(1);
            writer.WriteFloat(2);
            writer.WriteFloat(3);
            writer.WriteBool(true);
        }

        public void ReadState(StateReader reader)
        {
            Position = reader.ReadVector3();
            reader.ReadQuaternion();
            reader.ReadVector3();
            reader.ReadFloat();
            reader.ReadFloat();
            reader.ReadFloat();
            reader.ReadBool();
            Reads++;
        }
    }

    [Fact]
    public void StreamingOnTheClientAllocatesNothing()
    {
        var now = 0.0;
        var transport = new LoopbackClientTransport();
        var client = new ServiceClient(new ClientSettings { Clock = () => now });
        client.Connect(transport);
        transport.Queue(Messages.Build(MessageKind.Welcome, w => { w.UShort(ProtocolInfo.Version); w.UShort(256); }));
        var remoteId = NetObjectIds.Compose(2, 1);
        // The room arrives with two players and one car that belongs to player 2, so the client
        // has a remote copy to read into without a second client. The numbers written before the
        // players and the objects are their counts.
        transport.Queue(Messages.Build(MessageKind.RoomJoined, w =>
        {
            w.Bool(false); w.String("r"); w.Bool(true); w.Bool(true); w.Byte(4); w.Table(new PropertyTable()); w.StringArray([]);
            w.Int(1); w.Int(2);
            w.UShort(2);
            w.Int(1); w.String("me"); w.Table(new PropertyTable()); w.Bool(false);
            w.Int(2); w.String("other"); w.Table(new PropertyTable()); w.Bool(false);
            w.UShort(1);
            w.Int(remoteId); w.Int(2); w.String("Car"); w.Vector3(default); w.Quaternion(Quaternion.Identity);
            w.Int(0);
        }));
        client.Service();
        client.Service();
        Assert.True(client.InRoom);
        var mine = client.CreateObject("Car", default, Quaternion.Identity)!;
        mine.Streamer = new CarStreamer();
        var copy = new CarStreamer();
        client.Objects[remoteId].Streamer = copy;

        ushort sequence = 0;
        // As the service relays them: one datagram of the tick's states, here holding the one other car.
        var incoming = new byte[2 + 8 + 53];
        incoming[0] = (byte)MessageKind.StreamStates;
        incoming[1] = 1;
        BitConverter.TryWriteBytes(incoming.AsSpan(2), remoteId);
        BitConverter.TryWriteBytes(incoming.AsSpan(8), (ushort)53);
        transport.Incoming = incoming;
        void Tick()
        {
            now += 0.05;
            // The sequence has to rise, or the client could take the state for an old one. 10,100
            // ticks stay below the 65,536 where a ushort wraps. The buffer is changed in place, so
            // the test itself allocates nothing here.
            BitConverter.TryWriteBytes(incoming.AsSpan(6), ++sequence);
            client.Service();
        }

        for (var i = 0; i < 100; i++)
            Tick();
        var sentBefore = transport.Sent;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
            Tick();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Reads were not reset after the warm-up, so the 100 rounds count here, whereas the sends
        // below are measured from sentBefore.
        Assert.Equal(10_100, copy.Reads);
        Assert.Equal(10_000, transport.Sent - sentBefore);
        Assert.Equal(0, allocated);
    }
}
