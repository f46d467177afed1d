using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Cluster.Grains;
using Countersteer.Net.Protocol;


namespace Countersteer.Cluster.Tests;

public sealed class PushTests(PushRig rig) : IClassFixture<PushRig>
{
    [Fact]
    public async Task ARoomMadeChangedAndClosedOnOneNodeReachesAnotherNodesLobbyWithoutWaitingForAReport()
    {
        var host = rig.Connect(0, "Dee");
        var watcher = rig.Connect(1, "Eli");
        watcher.Client.JoinLobby();
        rig.Until(() => watcher.Client.InLobby, "Eli in the lobby");
        // One heartbeat each, so both nodes know each other's load and the room stays where it is made.
        foreach (var node in rig.Nodes)
            await node.Directory.ReportNow();

        host.Client.CreateRoom("pushed-room", new RoomOptions { MaxPlayers = 4, Properties = PropertyTable.Of("tn", "Quarry"), LobbyKeys = new[] { "tn" } });
        rig.Until(() => host.Client.InRoom, "Dee in her room");
        Assert.True(rig.Logged("node 0 Info: room 'pushed-room' created"), "the room was placed on the watcher's node");

        // The other node's lobby client sees the room as its latest mention of it says.
        bool Seen(Func<RoomListing, bool> state) =>
            watcher.Seen.RoomLists.LastOrDefault(l => l.Any(r => r.Name == "pushed-room"))?.First(r => r.Name == "pushed-room") is { } last && state(last);
        rig.Until(() => Seen(r => r.IsListed && (string)r.Properties!["tn"]! == "Quarry"), "the new room listed on the other node");
        host.Client.SetRoomProperties(PropertyTable.Of("tn", "Harbour"));
        rig.Until(() => Seen(r => (string)r.Properties!["tn"]! == "Harbour"), "the listed change on the other node");
        host.Client.LeaveRoom();
        rig.Until(() => Seen(r => !r.IsListed), "the emptied room gone from the other node's list");
    }

    [Fact]
    public async Task ALobbyThatLostANodesRoomsIsSentThemAgainAtThatNodesNextReports()
    {
        var host = rig.Connect(0, "Lia");
        host.Client.CreateRoom("lost-room", new RoomOptions());
        rig.Until(() => host.Client.InRoom, "Lia in her room");
        var holder = rig.Nodes.FindIndex(n => rig.Logged($"node {rig.Nodes.IndexOf(n)} Info: room 'lost-room' created"));
        var other = 1 - holder;
        string lobby = ClusterDirectory.LobbyKey("countersteer", "1.0");
        async Task<bool> Listed() =>
            (await rig.Grains(other).GetGrain<ILobbyGrain>(lobby).Report(rig.Nodes[other].Directory.Self.Node, Guid.Empty, 0, [], null))
            .Rooms.Any(r => r.Name == "lost-room" && !r.Removed);
        // The core hands the directory its new room at its next room-list build.
        for (var i = 0; i < 100 && !await Listed(); i++)
        {
            await Task.Delay(50);
            await rig.Nodes[holder].Directory.ReportNow();
        }

        Assert.True(await Listed());

        // The lobby forgets the node's rooms (as it does with a node it took for gone); the node's next reports see
        // the lobby holds fewer of its rooms than it has and send them all again.
        await rig.Grains(holder).GetGrain<ILobbyGrain>(lobby).Leave(rig.Nodes[holder].Directory.Self.Node);
        Assert.False(await Listed());
        await rig.Nodes[holder].Directory.ReportNow();
        await rig.Nodes[holder].Directory.ReportNow();
        Assert.True(await Listed());
    }
}
