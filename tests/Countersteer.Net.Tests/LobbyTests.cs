/*
 * Checks what a client in the lobby is told about rooms, and when. LobbyWithRoom sets up a watcher
 * in the lobby and a host in room r1, then the tests change the room and read the watcher's
 * recorded room lists. Settle only delivers traffic, while FlushLobby also brings the pending
 * lobby update out. Changes separated by Settle therefore share one update, and changes separated
 * by FlushLobby get one each.
 */
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Tests.Support;

namespace Countersteer.Net.Tests;

public sealed class LobbyTests
{
    /// <summary>
    /// The watcher joins the lobby before r1 exists, and its record is cleared after the first
    /// update, so tests start from an empty record with r1 already known to it. The guest is
    /// connected but in no room. The secret property is left out of LobbyKeys so that tests can
    /// tell listed keys from unlisted ones.
    /// </summary>
    private static (Rig Rig, Player Watcher, Player Host, Player Guest) LobbyWithRoom()
    {
        var rig = new Rig();
        var watcher = rig.Connect("W");
        var host = rig.Connect("H");
        var guest = rig.Connect("G");
        watcher.Client.JoinLobby();
        rig.Settle();
        host.Client.CreateRoom("r1", new RoomOptions
        {
            MaxPlayers = 2,
            Properties = PropertyTable.Of("rc", "H", "tn", "Track1", "secret", 7),
            LobbyKeys = new[] { "rc", "tn" },
        });
        rig.FlushLobby();
        watcher.Seen.Clear();
        return (rig, watcher, host, guest);
    }

    [Fact]
    public void ANewcomerGetsEveryListedRoomWithOnlyTheLobbyKeys()
    {
        var (rig, _, _, _) = LobbyWithRoom();
        var late = rig.Connect("L");
        late.Client.JoinLobby();
        rig.Settle();

        // The two Single calls require exactly one list holding exactly one room.
        var room = late.Seen.RoomLists.Single().Single();
        Assert.Equal(("r1", true, true, 1, 2), (room.Name, room.IsListed, room.IsOpen, room.PlayerCount, room.MaxPlayers));
        Assert.Equal(["rc", "tn"], room.Properties!.Keys.Order());
    }

    [Fact]
    public void UpdatesCarryChangedRoomsOnlyAndChangesWithinAnIntervalGoOutTogether()
    {
        var (rig, watcher, host, guest) = LobbyWithRoom();
        var other = rig.Connect("O");
        other.Client.CreateRoom("r2", new RoomOptions { Properties = PropertyTable.Of("rc", "O", "tn", "T"), LobbyKeys = new[] { "rc", "tn" } });
        rig.FlushLobby();
        Assert.Equal(["room list r2"], watcher.Seen.Lines);

        // Three changes to r1 inside one interval: one update naming r1 once.
        host.Client.SetRoomProperties(PropertyTable.Of("tn", "Track2"));
        guest.Client.JoinRoom("r1");
        // Has to be Settle: a FlushLobby here would send the first changes on their own and make
        // two updates of one.
        rig.Settle();
        host.Client.SetRoomProperties(PropertyTable.Of("secret", 8));
        rig.FlushLobby();
        Assert.Equal(["room list r2", "room list r1"], watcher.Seen.Lines);
        var r1 = watcher.Seen.RoomLists[1].Single();
        Assert.Equal((2, "Track2"), (r1.PlayerCount, r1.Properties!["tn"]));

        // A change to a key the lobby does not list is not reported.
        host.Client.SetRoomProperties(PropertyTable.Of("secret", 9));
        rig.FlushLobby();
        Assert.Equal(2, watcher.Seen.Lines.Count);
    }

    [Fact]
    public void ARoomThatFillsClosesHidesOrEmptiesIsReported()
    {
        var (rig, watcher, host, guest) = LobbyWithRoom();
        // Looks only at the newest list and fails if r1 is not in it exactly once, so each step
        // below must have produced a fresh report.
        RoomListing Last() => watcher.Seen.RoomLists[^1].Single(r => r.Name == "r1");

        guest.Client.JoinRoom("r1");
        rig.FlushLobby();
        Assert.Equal((true, 2, 2), (Last().IsListed, Last().PlayerCount, Last().MaxPlayers));

        host.Client.SetRoomOpen(false);
        rig.FlushLobby();
        Assert.False(Last().IsOpen);

        host.Client.SetRoomVisible(false);
        rig.FlushLobby();
        // A hidden room is reported once more as unlisted and without properties, which tells
        // clients to drop it.
        Assert.Equal((false, null), (Last().IsListed, Last().Properties));

        host.Client.SetRoomVisible(true);
        rig.FlushLobby();
        Assert.True(Last().IsListed);

        guest.Client.LeaveRoom();
        host.Client.LeaveRoom();
        rig.FlushLobby();
        // The room was closed earlier and not reopened, so here it is the lost listing and the
        // null properties that show it is gone.
        Assert.Equal((false, false, null), (Last().IsListed, Last().IsOpen, Last().Properties));
    }

    /// <summary>
    /// The player count goes from 1 to 2 and back to 1 before the update is due, so there is no
    /// difference left to send.
    /// </summary>
    [Fact]
    public void ARoomThatChangesAndChangesBackWithinAnIntervalIsNotReported()
    {
        var (rig, watcher, _, guest) = LobbyWithRoom();
        guest.Client.JoinRoom("r1");
        rig.Settle();
        guest.Client.LeaveRoom();
        rig.FlushLobby();

        Assert.Empty(watcher.Seen.RoomLists);
    }

    [Fact]
    public void RoomsOfAnotherGameVersionAreNeitherListedNorJoinable()
    {
        var (rig, _, _, _) = LobbyWithRoom();
        // This service is set up without a required game version, so a 0.9 client can connect; the
        // separation is made per room instead. It still gets a list, but an empty one.
        var old = rig.Connect("Old", gameVersion: "0.9");
        old.Client.JoinLobby();
        rig.Settle();
        Assert.Empty(old.Seen.RoomLists.Single());

        old.Client.JoinRoom("r1");
        rig.Settle();
        Assert.Equal("join failed GameVersionMismatch", old.Seen.Lines[^1]);
    }

    [Fact]
    public void LeavingTheLobbyStopsUpdates()
    {
        var (rig, watcher, _, guest) = LobbyWithRoom();
        watcher.Client.LeaveLobby();
        rig.Settle();
        // Would change the player count of r1 and reach the watcher if it were still in the lobby.
        guest.Client.JoinRoom("r1");
        rig.FlushLobby();

        Assert.Equal(["left lobby"], watcher.Seen.Lines);
        Assert.False(watcher.Client.InLobby);
    }
}
