using Countersteer.Net;
using Countersteer.Net.Client;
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
}
