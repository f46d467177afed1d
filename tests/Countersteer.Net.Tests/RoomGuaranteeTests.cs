/*
 * Pins what each client in an in-memory room is told, and in which order, when properties change,
 * events or remote calls are sent, players come and go, or a request fails. Each test builds its
 * own Rig, connects named players, acts through a client and calls Settle before it looks at the
 * results. Rig.Connect and Rig.Room leave none of their own lines in the recorders, so the
 * expected lists start with the action under test. Whole lists are mostly compared, so an extra,
 * missing or reordered notification fails too.
 */
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Tests.Support;

namespace Countersteer.Net.Tests;

public sealed class RoomGuaranteeTests
{
    [Fact]
    public void PlayerPropertiesMergeBeforeEverybodyIsToldPublisherIncluded()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);
        // The snapshot text ends each "player props" line, so it shows the table as it was when
        // the notification ran. Reading the properties after Settle could not tell a merge before
        // the notice from one after it.
        foreach (var p in new[] { a, b })
            p.Seen.PlayerSnapshot = player => $"cn={player.Properties.GetValueOrDefault("cn")} ir={player.Properties.GetValueOrDefault("ir")}";

        a.Client.SetLocalProperties(PropertyTable.Of("cn", "Drifter", "ir", false));
        rig.Settle();
        a.Client.SetLocalProperties(PropertyTable.Of("ir", true));
        rig.Settle();

        // The second line names only ir as changed but still shows cn=Drifter: the update was
        // merged into the table, not put in its place.
        string[] expected = ["player props 1 cn,ir cn=Drifter ir=False", "player props 1 ir cn=Drifter ir=True"];
        Assert.Equal(expected, a.Seen.Lines);
        Assert.Equal(expected, b.Seen.Lines);
    }

    [Fact]
    public void RoomPropertyNotificationsCarryTheChangedKeysOnly()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);

        a.Client.SetRoomProperties(PropertyTable.Of("tn", "Track2"));
        rig.Settle();

        Assert.Equal(["room props tn"], a.Seen.Lines);
        Assert.Equal(["room props tn"], b.Seen.Lines);
        // rc was in the room before and is absent from the notification, so it must keep its old
        // value.
        Assert.Equal("A", b.Client.Room!.Properties["rc"]);
        Assert.Equal("Track2", b.Client.Room.Properties["tn"]);
    }

    [Fact]
    public void ANullValueRemovesTheKey()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);

        a.Client.SetRoomProperties(PropertyTable.Of("tn", null));
        rig.Settle();

        // ContainsKey tells a removed key from one that is still there with a null value.
        Assert.False(b.Client.Room!.Properties.ContainsKey("tn"));
        Assert.True(b.Client.Room.Properties.ContainsKey("rc"));
    }

    [Theory]
    [InlineData(Receivers.All, true)]
    [InlineData(Receivers.Others, false)]
    public void EventsReachTheSenderOnlyWhenSentToAll(Receivers receivers, bool senderGetsIt)
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);

        // b joined second, so the event is reported as coming from player 2.
        b.Client.RaiseEvent(1, new object?[] { 3, "x" }, receivers, reliable: true);
        rig.Settle();

        Assert.True(a.Seen.Saw("event 1 from 2"), string.Join("\n", rig.Log));
        Assert.Equal(senderGetsIt ? ["event 1 from 2"] : [], b.Seen.Lines);
        // The elements are compared as objects, so 3 must arrive as an int and "x" as a string.
        Assert.Equal(new object?[] { 3, "x" }, (object?[])a.Seen.Events[0].Content!);
    }

    [Theory]
    [InlineData(Receivers.Others, false)]
    [InlineData(Receivers.All, true)]
    public void RemoteCallsToOthersDoNotReachTheCaller(Receivers receivers, bool callerGetsIt)
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        var c = rig.Connect("C");
        rig.Room("r", a, b, c);
        var car = Rig.Spawn(a);
        // The copies must exist at b and c before the loop below looks them up by car.Id.
        rig.Settle();
        var got = new List<string>();
        car.SetRemoteHandler("UpdateTotalScore", call => got.Add($"A {call.Arguments[0]} from {call.Sender}"));
        foreach (var p in new[] { b, c })
        {
            var name = p.Client.NickName;
            p.Client.Objects[car.Id].SetRemoteHandler("UpdateTotalScore", call => got.Add($"{name} {call.Arguments[0]} from {call.Sender}"));
        }

        car.CallRemote("UpdateTotalScore", receivers, 42.5f);
        rig.Settle();

        var expected = new List<string> { "B 42.5 from 1", "C 42.5 from 1" };
        if (callerGetsIt)
            expected.Insert(0, "A 42.5 from 1");
        // Both sides are sorted because the order in which different clients run their handlers is
        // not part of the guarantee.
        Assert.Equal(expected.Order(), got.Order());
    }

    [Fact]
    public void PlayersAreNumberedFromOneAndAFreedNumberIsReused()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        var c = rig.Connect("C");
        rig.Room("r", a, b, c);
        Assert.Equal([1, 2, 3], new[] { a.Number, b.Number, c.Number });

        // Leaving frees number 2 while 1 and 3 stay taken, so the next player gets 2 rather than
        // 4.
        b.Client.LeaveRoom();
        rig.Settle();
        var d = rig.Connect("D");
        d.Client.JoinRoom("r");
        rig.Settle();

        Assert.Equal(2, d.Number);
        // The keys are compared in sequence: they must come in ascending order although the holder
        // of 2 joined last.
        Assert.Equal([1, 2, 3], a.Client.Room!.Players.Keys);
    }

    [Fact]
    public void WhenTheHostLeavesTheLowestNumberBecomesHostAndEverybodyIsTold()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        var c = rig.Connect("C");
        rig.Room("r", a, b, c);
        Assert.True(a.Client.IsHost);

        a.Client.LeaveRoom();
        rig.Settle();

        // The departure is told before the new host. Of the remaining numbers 2 and 3, the lower
        // one takes over.
        Assert.Equal(["left 1", "host 2"], b.Seen.Lines);
        Assert.Equal(["left 1", "host 2"], c.Seen.Lines);
        Assert.True(b.Client.IsHost);
        Assert.False(c.Client.IsHost);
        // The leaver hears only of its own exit and that it is ready again, nothing of the new
        // host.
        Assert.Equal(["left room", "ready"], a.Seen.Lines);
        Assert.False(a.Client.InRoom);
    }

    [Fact]
    public void LateJoinersSeeExistingObjectsAndObjectsGoWithTheirOwner()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        var c = rig.Connect("C");
        // c is connected but left out here, so that it joins only after the car exists.
        rig.Room("r", a, b);
        var car = Rig.Spawn(a, "RedCar");
        rig.Settle();
        Assert.Equal(["object created RedCar"], b.Seen.Lines);

        c.Client.JoinRoom("r");
        rig.Settle();
        Assert.Equal(["joined room", "object created RedCar"], c.Seen.Lines);
        var copy = c.Seen.Created.Single();
        Assert.Equal((car.Id, 1, new System.Numerics.Vector3(1, 2, 3)), (copy.Id, copy.OwnerNumber, copy.Position));
        Assert.False(copy.IsMine);
        Assert.True(car.IsMine);

        a.Client.LeaveRoom();
        rig.Settle();
        // Skip(2) drops the two lines already checked above. Objects are destroyed before their
        // owner is reported as gone, so the owner is still known at that moment.
        Assert.Equal(["object destroyed RedCar", "left 1", "host 2"], c.Seen.Lines.Skip(2));
        Assert.False(copy.IsAlive);
        Assert.Empty(b.Client.Objects);
    }

    [Fact]
    public void LocalPlayerPropertiesLastForTheWholeConnection()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("first", a);
        a.Client.SetLocalProperties(PropertyTable.Of("cn", "Drifter", "cci", 2));
        rig.Settle();

        a.Client.LeaveRoom();
        rig.Settle();
        Assert.Equal("Drifter", a.Client.LocalPlayer.Properties["cn"]);
        // a enters a new room without setting its properties again, so what b sees there must have
        // been kept with the connection.
        rig.Room("second", a, b);

        Assert.Equal("Drifter", b.Client.Room!.GetPlayer(1)!.Properties["cn"]);
        Assert.Equal(2, a.Client.LocalPlayer.Properties["cci"]);
    }

    [Fact]
    public void PropertiesSetOutsideARoomComeBackToThePublisher()
    {
        var rig = new Rig();
        var a = rig.Connect("A");

        a.Client.SetLocalProperties(PropertyTable.Of("cn", "Drifter"));
        rig.Settle();

        // Outside a room the player has no number yet, and the line shows 0.
        Assert.Equal(["player props 0 cn"], a.Seen.Lines);
        Assert.Equal("Drifter", a.Client.LocalPlayer.Properties["cn"]);
    }

    [Fact]
    public void TheHostRemovesAPlayerFromTheService()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);

        // The player object comes from b's client, not a's; the kick still lands on number 2.
        a.Client.KickPlayer(b.Client.Room!.GetPlayer(2)!);
        rig.Settle();

        Assert.Equal(DisconnectCause.RemovedByHost, b.Seen.Disconnected);
        Assert.Equal(["left 2"], a.Seen.Lines);
        Assert.False(b.Client.IsConnected);
    }

    [Fact]
    public void RoomFailuresCarryACode()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a);

        // Both requests go out before Settle, and their failures must come back in the order sent.
        b.Client.JoinRoom("nowhere");
        b.Client.CreateRoom("r", new RoomOptions());
        rig.Settle();
        // The room still exists but is closed, so the next join must fail with RoomClosed and not
        // RoomNotFound.
        a.Client.SetRoomOpen(false);
        rig.Settle();
        b.Client.JoinRoom("r");
        rig.Settle();

        Assert.Equal(["join failed RoomNotFound", "create failed RoomNameTaken", "join failed RoomClosed"], b.Seen.Lines);
        Assert.False(a.Client.Room!.IsOpen);
    }

    [Fact]
    public void ConnectionNotificationsComeInOrderAndJoiningARoomLeavesTheLobby()
    {
        var rig = new Rig();
        // Add is used instead of Connect because the "connected" and "ready" lines are part of
        // what is checked.
        var a = rig.Add("A");
        rig.Settle();
        a.Client.JoinLobby();
        rig.Settle();
        a.Client.CreateRoom("r", new RoomOptions());
        rig.Settle();

        // "room list " ends in a blank because no room exists yet. The lobby is left before the
        // room is reported as created.
        Assert.Equal(["connected", "ready", "joined lobby", "room list ", "left lobby", "room created", "joined room"], a.Seen.Lines);
        Assert.False(a.Client.InLobby);
    }

    [Fact]
    public void ADisconnectTheClientAskedForIsReportedAsSuch()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);

        b.Client.Disconnect();
        rig.Settle();

        Assert.Equal(DisconnectCause.ClientRequested, b.Seen.Disconnected);
        // The others see a plain departure; the cause is told only to the client that
        // disconnected.
        Assert.Equal(["left 2"], a.Seen.Lines);
    }
}
