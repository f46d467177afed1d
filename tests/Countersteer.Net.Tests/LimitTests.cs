/*
 * Drives a test service past its configured limits and checks that it closes or refuses the one
 * responsible while the others carry on. Each test builds a Rig with tight options, connects
 * players or raw connections, sends the excess, lets the rig run, then compares what the clients
 * recorded and what the service logged. A Settle or Advance has to stand between sending and
 * checking, because that is when the traffic is worked through. Some messages are built by hand
 * and sent straight on the transport, past the client.
 */
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Tests.Support;

namespace Countersteer.Net.Tests;

public sealed class LimitTests
{
    /// <summary>
    /// Small enough to exceed with one short message. A table of 3 entries is legal by itself, but
    /// two such tables with different keys would store 6 properties where 4 are allowed, so the
    /// stored limit can be reached without breaking the table limit.
    /// </summary>
    private static readonly ServiceLimits Small = new()
    {
        MaxConnections = 8,
        MaxRooms = 2,
        MaxPlayersPerRoom = 4,
        MaxNameBytes = 16,
        MaxKeyBytes = 8,
        MaxStringBytes = 32,
        MaxArrayLength = 4,
        MaxTableEntries = 3,
        MaxStoredProperties = 4,
        MaxMessageBytes = 300,
        MaxStreamBytes = 64,
        MaxMessagesPerSecond = 50,
        MaxObjectsPerPlayer = 2,
    };

    /// <summary>
    /// A row is a label, a builder for one bad message and a piece of the expected reason. The
    /// builder takes the offender because the stream row needs the id of an object that exists only
    /// once the test has spawned it. Sizes sit just past a limit, such as 17 name bytes against 16.
    /// The event is 300 array bytes with 7 bytes around them, so 307 against 300. The truncated row
    /// announces a 10-byte string and sends none of it.
    /// </summary>
    public static TheoryData<string, Func<Player, byte[]>, string> OverLimitMessages => new()
    {
        { "nick", _ => Messages.Build(MessageKind.SetNickName, w => w.String(new string('n', 17))), "string of 17 bytes where at most 16" },
        { "key", _ => Messages.PlayerProperties(0, PropertyTable.Of(new string('k', 9), 1)), "string of 9 bytes where at most 8" },
        { "value", _ => Messages.PlayerProperties(0, PropertyTable.Of("k", new string('v', 33))), "string of 33 bytes where at most 32" },
        { "array", _ => Messages.PlayerProperties(0, PropertyTable.Of("k", new[] { 1, 2, 3, 4, 5 })), "array of 5 where at most 4" },
        { "table", _ => Messages.PlayerProperties(0, PropertyTable.Of("a", 1, "b", 2, "c", 3, "d", 4)), "table of 4 entries where at most 3" },
        { "stored", _ => Messages.PlayerProperties(0, PropertyTable.Of("d", 1, "e", 2, "f", 3)), "player properties would exceed 4 entries" },
        { "message", _ => Messages.Build(MessageKind.RaiseEvent, w => { w.Byte(1); w.Byte(1); w.Bool(true); w.Value(new byte[300]); }), "message of 307 bytes, the limit is 300" },
        { "stream", p => Messages.Stream(p.Client.Objects.Keys.First(), 1, 65), "stream state of 65 bytes, the limit is 64" },
        { "kind", _ => new byte[] { 200 }, "unknown message kind 200" },
        { "hello", _ => Messages.Hello("again"), "second hello" },
        { "truncated", _ => Messages.Build(MessageKind.JoinRoom, w => w.UShort(10)), "message ends early" },
    };

    [Theory]
    [MemberData(nameof(OverLimitMessages))]
    public void AnOverLimitOrMalformedMessageClosesOnlyThatConnection(string what, Func<Player, byte[]> message, string reason)
    {
        var rig = new Rig(new ServiceOptions { Limits = Small });
        var bystander = rig.Connect("B");
        var offender = rig.Connect("O");
        rig.Room("r", bystander, offender);
        // Fills 3 of the 4 stored entries, so that d, e and f in the stored row would make 6.
        offender.Client.SetLocalProperties(PropertyTable.Of("a", 1, "b", 2, "c", 3));
        Rig.Spawn(offender);
        rig.Settle();
        // Drops what joining and spawning recorded, so the exact comparison below sees only the
        // effects of the bad message.
        bystander.Seen.Clear();

        // Goes out on the transport itself, so no check in the client can stop it before the
        // service reads it.
        offender.Transport.Send(message(offender), reliable: true);
        rig.Settle();

        Assert.Equal(DisconnectCause.ProtocolViolation, offender.Seen.Disconnected);
        Assert.Contains(reason, offender.Seen.DisconnectReason, StringComparison.Ordinal);
        // The offender connected and joined second, hence connection 2 here and player 2 in the
        // lines below.
        Assert.True(rig.Logged($"closing connection 2 ('O') from 10.9.0.2:2: "), what);
        Assert.Contains(rig.Log, l => l.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(["object destroyed Car", "left 2"], bystander.Seen.Lines);
        // The bystander is now alone in the room. Receivers.All includes the sender, so its own
        // event coming back shows that the room still works.
        bystander.Client.RaiseEvent(5, null, Receivers.All, reliable: true);
        rig.Settle();
        Assert.Equal("event 5 from 1", bystander.Seen.Lines[^1]);
    }

    /// <summary>
    /// States and other messages have separate budgets: the states row sends 80 in a burst and
    /// stays connected although only 50 messages a second are allowed.
    /// </summary>
    [Theory]
    [InlineData(false, 50, "more than 50 messages in one second")]
    [InlineData(true, 80, "more than 80 states in one second")]
    public void SendingMorePerSecondThanAllowedClosesTheConnection(bool states, int limit, string reason)
    {
        var rig = new Rig(new ServiceOptions { Limits = new ServiceLimits { MaxMessagesPerSecond = 50, MaxStatesPerSecond = 80 } });
        var a = rig.Connect("A");
        rig.Room("r", a);
        var id = Rig.Spawn(a).Id;
        void Burst(int count)
        {
            for (var i = 0; i < count; i++)
            {
                if (states)
                    a.Transport.Send(Messages.Stream(id, (ushort)i, 8), reliable: false);
                else
                    a.Client.RaiseEvent(1, null, Receivers.Others, reliable: false);
            }

            rig.Settle();
        }

        // Lets a second pass so that joining and spawning no longer count. The same wait before
        // the second burst keeps the first out of it, so the close is due to the one message over
        // the limit.
        rig.Advance(1.0);
        Burst(limit);
        Assert.True(a.Client.IsReady);

        rig.Advance(1.0);
        Burst(limit + 1);

        Assert.Equal(DisconnectCause.ProtocolViolation, a.Seen.Disconnected);
        Assert.True(rig.Logged(reason));
    }

    [Fact]
    public void TheConcurrentUserLimitRefusesWithTheMaxCcuCause()
    {
        var rig = new Rig(new ServiceOptions { Limits = new ServiceLimits { MaxConnections = 2 } });
        rig.Connect("A");
        rig.Connect("B");
        var c = rig.Add("C");
        rig.Settle();

        Assert.Equal(DisconnectCause.MaxCcuReached, c.Seen.Disconnected);
        Assert.True(rig.Logged("max CCU of 2 reached"));
    }

    [Fact]
    public void RoomCountRoomSizeAndObjectCountAreBounded()
    {
        var rig = new Rig(new ServiceOptions { Limits = Small });
        var players = Enumerable.Range(0, 5).Select(i => rig.Connect($"P{i}")).ToArray();
        // Asks for 5 seats where 4 are allowed. The failure uses up no room, so r1 and r2 still
        // fit under the limit of 2 and r3 is the one turned down.
        players[0].Client.CreateRoom("big", new RoomOptions { MaxPlayers = 5 });
        players[0].Client.CreateRoom("r1", new RoomOptions { MaxPlayers = 2 });
        players[1].Client.CreateRoom("r2", new RoomOptions());
        players[2].Client.CreateRoom("r3", new RoomOptions());
        rig.Settle();
        // Takes the second and last seat of r1, and must be settled before the next join can find
        // the room full.
        players[3].Client.JoinRoom("r1");
        rig.Settle();
        players[4].Client.JoinRoom("r1");
        rig.Settle();
        // The third spawn exceeds the 2 objects allowed. The client holds the object until the
        // refusal arrives and then destroys it, so the owner records both and ends with 2.
        for (var i = 0; i < 3; i++)
            Rig.Spawn(players[0]);
        rig.Settle();

        Assert.Equal(["create failed InvalidRoomOptions", "room created", "joined room", "entered 2", "refused CreateObject TooManyObjects", "object destroyed Car"], players[0].Seen.Lines);
        Assert.Equal(2, players[0].Client.Objects.Count);
        Assert.Equal(["create failed TooManyRooms"], players[2].Seen.Lines);
        Assert.Equal(["join failed RoomFull"], players[4].Seen.Lines);
        Assert.Equal(2, players[3].Client.Objects.Count);
    }

    /// <summary>
    /// Each row spoils one field of the hello and leaves the other two matching, so the cause can
    /// only come from that field.
    /// </summary>
    [Theory]
    [InlineData(ProtocolInfo.Version + 1, "countersteer", "1.0", DisconnectCause.IncompatibleProtocol, "protocol")]
    [InlineData(ProtocolInfo.Version, "other-game", "1.0", DisconnectCause.InvalidApplication, "application 'other-game'")]
    [InlineData(ProtocolInfo.Version, "countersteer", "0.9", DisconnectCause.IncompatibleGameVersion, "game version '0.9' differs")]
    public void AClientOfAnotherProtocolApplicationOrGameVersionIsRefusedWithAReason(
        int protocol, string app, string version, DisconnectCause cause, string reason)
    {
        var rig = new Rig(new ServiceOptions { AppId = "countersteer", GameVersion = "1.0" });
        var raw = rig.Raw(hello: false);
        raw.Send(Messages.Hello("X", (ushort)protocol, app, version));
        rig.Settle();

        Assert.Equal(cause, raw.Closed);
        Assert.Contains(reason, raw.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void AConnectionThatNeverSaysHelloIsClosed()
    {
        var rig = new Rig();
        var raw = rig.Raw(hello: false);
        // Nothing is sent while 6 seconds pass in half-second steps, which is longer than the
        // default options let a connection stay silent before its hello.
        rig.Advance(6, step: 0.5);

        Assert.Equal(DisconnectCause.ClientTimeout, raw.Closed);
        Assert.Equal(0, rig.Core.Stats.Connections);
    }
}
