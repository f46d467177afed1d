/*
 * Checks that clients connected to different nodes of one cluster see and join each other's rooms,
 * that room creation spreads over nodes, and that a node's death is noticed. Tests drive clients
 * through the rig and wait with its Until, which steps every connected client, then read what each
 * client's recorder or the shared log has gathered. The rig is one fixture for the whole class, so
 * nodes, clients and log lines outlive a test; room names and nicks therefore differ between
 * tests.
 */
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;

namespace Countersteer.Cluster.Tests;

public sealed class DirectoryTests(ClusterRig rig) : IClassFixture<ClusterRig>
{
    [Fact]
    public void ARoomOnOneNodeIsListedAndJoinedFromAnotherAndItsListingChangesOnlyWithListedKeys()
    {
        var host = rig.Connect(0, "Ana");
        var guest = rig.Connect(1, "Ben");
        guest.Client.JoinLobby();
        rig.Until(() => guest.Client.InLobby, "Ben in the lobby");

        host.Client.CreateRoom("far-room", new RoomOptions
        {
            MaxPlayers = 2,
            Properties = PropertyTable.Of("tn", "Quarry", "seed", 1),
            LobbyKeys = new[] { "tn" },
        });
        rig.Until(() => host.Client.InRoom, "Ana in her room");
        // Searches every list the guest has received so far, not just the latest, so once a track
        // has been seen it stays seen. IsListed is tested before the properties are read.
        bool Listed(string track) => guest.Seen.RoomLists.Exists(l => l.Any(r => r.Name == "far-room" && r.IsListed && (string)r.Properties!["tn"]! == track));
        rig.Until(() => Listed("Quarry"), "the room listed on the other node");

        // A property the lobby does not list changes nothing there; a listed one is one update.
        int Mentions() => guest.Seen.RoomLists.Count(l => l.Any(r => r.Name == "far-room"));
        // Counted only once the first listing has arrived. Both changes are then sent before
        // waiting, so if the count was 1, it must be exactly 2 when Harbour shows; a separate
        // update for seed would make it 3.
        var before = Mentions();
        host.Client.SetRoomProperties(PropertyTable.Of("seed", 2));
        host.Client.SetRoomProperties(PropertyTable.Of("tn", "Harbour"));
        rig.Until(() => Listed("Harbour"), "the listed change");
        Assert.Equal(before + 1, Mentions());

        // A name is one room over all nodes.
        var rival = rig.Connect(1, "Cy");
        rival.Client.CreateRoom("far-room", new RoomOptions());
        rig.Until(() => rival.Seen.Lines.Exists(l => l.Contains("create failed", StringComparison.Ordinal)), "the duplicate refused");
        Assert.Contains(rival.Seen.Lines, l => l.Contains(nameof(OperationError.RoomNameTaken), StringComparison.Ordinal));

        // The guest moves to the room's node, with the properties it set before.
        guest.Client.SetLocalProperties(PropertyTable.Of("car", "Coupe"));
        guest.Client.JoinRoom("far-room");
        // Both sides are awaited because the guest and the host learn of the join through separate
        // messages.
        rig.Until(() => guest.Client.InRoom && host.Client.Room!.PlayerCount == 2, "Ben in Ana's room");
        Assert.True(rig.Logged("node 0 Info: connection") && rig.Logged("arrived from another node"));
        rig.Until(() => host.Client.Room!.Players.Values.Any(p => p.NickName == "Ben" && (string?)p.Properties["car"] == "Coupe"), "Ben's car seen by Ana");
        Assert.False(guest.Client.InLobby);

        // The room's limits hold on its node: a third player is refused.
        rival.Client.JoinRoom("far-room");
        // Ana and Ben fill MaxPlayers = 2. Cy's earlier refusal was recorded as a failed create,
        // so it cannot satisfy this wait.
        rig.Until(() => rival.Seen.Lines.Exists(l => l.Contains("join failed", StringComparison.Ordinal)), "the full room refused");
        Assert.Contains(rival.Seen.Lines, l => l.Contains(nameof(OperationError.RoomFull), StringComparison.Ordinal));
    }

    [Fact]
    public void ABurstOfCreatesOnOneNodeSpreadsOverTheNodes()
    {
        // Connect returns only when a client is ready, so all six are on node 1 before the first
        // create. The creates then go out with no wait between them.
        var makers = Enumerable.Range(0, 6).Select(i => rig.Connect(1, $"Burst{i}")).ToArray();
        for (var i = 0; i < makers.Length; i++)
            makers[i].Client.CreateRoom($"burst-{i}", new RoomOptions());
        rig.Until(() => makers.All(m => m.Client.InRoom), "every burst room created");
        // The node number in the log prefix is the rig's index of the node that wrote the line,
        // which shows where a room was really made.
        bool CreatedOn(int node) => Enumerable.Range(0, makers.Length).Any(i => rig.Logged($"node {node} Info: room 'burst-{i}' created"));
        Assert.True(CreatedOn(0) && CreatedOn(1), "the burst stayed on one node");
    }

    [Fact]
    public async Task ADeadNodesRoomsLeaveTheListItsPlayersAreToldAndTheLobbyCarriesOnWithThoseThatKnowOtherNodes()
    {
        // The test kills a node of its own, leaving the rig's first two running for the other
        // tests.
        var doomed = await rig.AddNode();
        var watcher = rig.Connect(0, "Wes");
        watcher.Client.JoinLobby();
        var player = rig.Connect(doomed, "Dot");
        player.Client.CreateRoom("doomed-room", new RoomOptions());
        rig.Until(() => player.Client.InRoom, "Dot in her room");
        // A player who knows the other nodes carries on in the lobby of the next one that answers.
        var knowing = rig.ConnectToNodes("Kim", doomed, doomed - 1, 0);
        knowing.Client.JoinRoom("doomed-room");
        rig.Until(() => knowing.Client.InRoom, "Kim in Dot's room");
        rig.Until(() => watcher.Seen.RoomLists.Exists(l => l.Any(r => r.Name == "doomed-room" && r.IsListed)), "the room listed");

        await rig.KillNode(doomed);
        rig.Until(() => player.Seen.Disconnected is not null, "Dot told");
        Assert.Equal(DisconnectCause.ServerShutdown, player.Seen.Disconnected);
        rig.Until(() => knowing.Client.InLobby, "Kim in another node's lobby");
        Assert.Contains($"node lost {DisconnectCause.ServerShutdown}", knowing.Seen.Lines);
        // Losing a node is recorded as a line of its own; Disconnected stays null because Kim's
        // client moved on, while Dot, who knew one node, was disconnected.
        Assert.Null(knowing.Seen.Disconnected);
        rig.Until(() => watcher.Seen.RoomLists.Exists(l => l.Any(r => r.Name == "doomed-room" && !r.IsListed)), "the room gone from the list");
        // Until the others forget the dead node, they could still place the next room on it.
        rig.UntilForgotten(doomed);

        // The lobby still lists new rooms, wherever its grain lived.
        var next = rig.Connect(1, "Neo");
        next.Client.CreateRoom("after-room", new RoomOptions());
        rig.Until(() => watcher.Seen.RoomLists.Exists(l => l.Any(r => r.Name == "after-room" && r.IsListed)), "a new room listed");
        rig.Until(() => knowing.Seen.RoomLists.Exists(l => l.Any(r => r.Name == "after-room" && r.IsListed)), "a new room listed to Kim");
    }
}
