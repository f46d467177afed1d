/*
 * Checks that the service, and not the client, decides who may change what in a room. TwoInRoom
 * sets up a host and a guest, and the guest then tries something that belongs to the host: its
 * properties, the room's settings, or its object. After Settle the tests look for a refusal in the
 * guest's lines or the log, and for unchanged state at the host.
 */
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Tests.Support;

namespace Countersteer.Net.Tests;

public sealed class AuthorityTests
{
    /// <summary>
    /// The host connects first, so it is player 1 and the guest is connection 2. The tests depend
    /// on that order, both in GetPlayer(1) and in the log text they expect.
    /// </summary>
    private static (Rig Rig, Player Host, Player Guest) TwoInRoom()
    {
        var rig = new Rig();
        var host = rig.Connect("H");
        var guest = rig.Connect("G");
        rig.Room("r", host, guest);
        return (rig, host, guest);
    }

    [Fact]
    public void AForgedPlayerPropertyWriteIsRefusedAndLogged()
    {
        var (rig, host, guest) = TwoInRoom();
        host.Client.SetLocalProperties(PropertyTable.Of("ir", false));
        rig.Settle();
        // The host's own write has already produced lines, so both lists are emptied and what
        // follows stems from the forged write.
        host.Seen.Clear();
        guest.Seen.Clear();

        guest.Client.SetPlayerProperties(guest.Client.Room!.GetPlayer(1)!, PropertyTable.Of("ir", true));
        rig.Settle();

        Assert.Equal(["refused SetPlayerProperties NotYourPlayer"], guest.Seen.Lines);
        Assert.Empty(host.Seen.Lines);
        Assert.Equal(false, host.Client.LocalPlayer.Properties["ir"]);
        // The guest's copy is checked too: a refused write must not linger locally as true while
        // the service holds false.
        Assert.Equal(false, guest.Client.Room.GetPlayer(1)!.Properties["ir"]);
        Assert.True(rig.Logged("refused SetPlayerProperties from connection 2 ('G'): wrote properties of player 1"));
        Assert.True(guest.Client.IsConnected);
    }

    /// <summary>
    /// The operation is the name expected in the refusal. Open and visible share SetRoomFlags, so
    /// that name appears twice.
    /// </summary>
    public static TheoryData<string, Action<ServiceClient>> HostOnlyOperations => new()
    {
        { "SetRoomProperties", c => c.SetRoomProperties(PropertyTable.Of("tn", "Mine")) },
        { "SetRoomFlags", c => c.SetRoomOpen(false) },
        { "SetRoomFlags", c => c.SetRoomVisible(false) },
        { "KickPlayer", c => c.KickPlayer(c.Room!.GetPlayer(1)!) },
    };

    [Theory]
    [MemberData(nameof(HostOnlyOperations))]
    public void OnlyTheHostSetsRoomPropertiesAndFlagsAndRemovesPlayers(string operation, Action<ServiceClient> act)
    {
        var (rig, host, guest) = TwoInRoom();

        act(guest.Client);
        rig.Settle();

        Assert.Equal([$"refused {operation} NotHost"], guest.Seen.Lines);
        Assert.Empty(host.Seen.Lines);
        Assert.True(rig.Logged($"refused {operation} from connection 2 ('G')"));
        Assert.True(host.Client.Room!.IsOpen && host.Client.Room.IsVisible);
        Assert.Equal("Track1", host.Client.Room.Properties["tn"]);
    }

    [Fact]
    public void OnlyTheOwnerCallsRemoteProceduresOfAnObject()
    {
        var (rig, host, guest) = TwoInRoom();
        var car = Rig.Spawn(host);
        rig.Settle();
        var called = 0;
        // The handler sits on the host's own object, so a call that slipped through to
        // Receivers.All would raise the count.
        car.SetRemoteHandler("UpdateTotalScore", _ => called++);

        guest.Client.Objects[car.Id].CallRemote("UpdateTotalScore", Receivers.All, 1f);
        rig.Settle();

        Assert.Equal(0, called);
        // The guest has also seen the car being created, so the refusals are filtered out before
        // comparing.
        Assert.Equal(["refused RemoteCall NotOwner"], guest.Seen.Lines.Where(l => l.StartsWith("refused", StringComparison.Ordinal)));
        Assert.True(rig.Logged("refused RemoteCall from connection 2 ('G')"));
    }

    [Fact]
    public void OnlyTheOwnerDestroysAnObjectOrClaimsItsId()
    {
        var (rig, host, guest) = TwoInRoom();
        var car = Rig.Spawn(host);
        rig.Settle();

        // Sent straight through the transport, past the client's own methods, so the service's
        // check is what gets tested.
        guest.Transport.Send(Messages.DestroyObject(car.Id), reliable: true);
        // A legitimate object in between shows that the refusals do not stop the guest from
        // creating objects under its own id.
        guest.Client.CreateObject("Fake", default, System.Numerics.Quaternion.Identity);
        // An id naming player 1 as owner, sent by player 2.
        guest.Transport.Send(Messages.Build(MessageKind.CreateObject, w =>
        {
            w.Int(NetObjectIds.Compose(1, 99));
            w.String("Forged");
            w.Vector3(default);
            w.Quaternion(System.Numerics.Quaternion.Identity);
        }), reliable: true);
        rig.Settle();

        Assert.True(car.IsAlive);
        // "Fake" alone must reach the host. A "Forged" entry here would mean the claimed id was
        // accepted.
        Assert.Equal(["object created Fake"], host.Seen.Lines.Where(l => l.StartsWith("object", StringComparison.Ordinal)));
        Assert.True(rig.Logged("refused DestroyObject from connection 2 ('G')"));
        Assert.True(rig.Logged("refused CreateObject from connection 2 ('G'): object id"));
    }

    [Fact]
    public void OnlyTheOwnerStreamsAnObject()
    {
        var (rig, host, guest) = TwoInRoom();
        var car = Rig.Spawn(host);
        rig.Settle();
        var copy = guest.Client.Objects[car.Id];
        var reads = 0;
        copy.Streamer = new CountingStreamer(() => reads++);
        var hostReads = 0;
        car.Streamer = new CountingStreamer(() => hostReads++, writes: false);

        guest.Transport.Send(Messages.Stream(car.Id, 1, 8), reliable: false);
        guest.Transport.Send(Messages.Stream(car.Id, 2, 8), reliable: false);
        rig.Settle();

        Assert.Equal(0, hostReads);
        // Two forged states but exactly one log line, so a stream of them cannot fill the log at
        // tick rate.
        Assert.Single(rig.Log, l => l.Contains($"refused stream of object {car.Id} from connection 2 ('G')", StringComparison.Ordinal));
        Assert.True(guest.Client.IsConnected);
    }

    /// <summary>
    /// Counts reads through the callback and leaves the reader's content alone. With writes set to
    /// false, WriteState adds nothing to the writer.
    /// </summary>
    private sealed class CountingStreamer(Action onRead, bool writes = true) : IStateStreamer
    {
        public void WriteState(StateWriter writer)
        {
            if (writes)
                writer.WriteInt(1);
        }

        public void ReadState(StateReader reader) => onRead();
    }
}
