/*
 * Calls the directory's grains and a node's directory directly, without going through a client, to
 * check that bad input is refused and that followed lobbies stay bounded. Each test first sets up
 * an ordinary room or lobby, applies the bad or excessive calls, then has real clients join or
 * list rooms to show that service goes on. The rig and its clients are shared by both tests.
 */
using Countersteer.Cluster.Grains;
using Countersteer.Net.Client;
using Countersteer.Net.Server;

namespace Countersteer.Cluster.Tests;

/// <summary>What the directory's grains take from a node, and what a node does when its players name lobbies by the
/// thousand.</summary>
public sealed class GrainEdgeTests(ClusterRig rig) : IClassFixture<ClusterRig>
{
    [Fact]
    public async Task CallsThatSpeakForAnotherNodeOrCarryImpossibleValuesAreRefusedAndChangeNothing()
    {
        var host = rig.Connect(0, "Hal");
        var watcher = rig.Connect(1, "Wyn");
        watcher.Client.JoinLobby();
        host.Client.CreateRoom("kept-room", new RoomOptions());
        rig.Until(() => host.Client.InRoom, "Hal in his room");
        // Waiting for the listing on node 1 gives a known good state to compare with after the
        // refused calls.
        rig.Until(() => watcher.Seen.RoomLists.Exists(l => l.Any(r => r.Name == "kept-room" && r.IsListed)), "the room listed on the other node");

        // Node 1 tries to speak for node 0 (or for itself, with a load no node has).
        var victim = rig.Nodes[0].Directory.Self.Node;
        var self = rig.Nodes[1].Directory.Self.Node;
        var lobby = ClusterDirectory.LobbyKey("countersteer", "1.0");
        // Calls through this factory come from node 1, so any record naming node 0 disagrees with
        // its caller.
        var grains = rig.Grains(1);
        // Still names node 0 as the owner but gives another host and port; if it were stored,
        // joiners would be sent there.
        var redirected = new RoomRecord("kept-room", "countersteer", "1.0", victim, "10.66.0.1", 4444, true, true, 1, 16, [], false);
        var handOff = new HandOffRecord(victim, "countersteer", "1.0", "Mallory", [0, 0], [], true, victim, "127.0.0.1");
        // The calls are held as functions so that each starts only when the loop reaches it. Two
        // entries name node 1 truthfully and must fail on their values alone: a load of
        // -1,000,000, and 100,000 players in a room for 16.
        var forged = new (string What, Func<Task> Call)[]
        {
            ("a heartbeat under node 0's name", () => grains.GetGrain<INodeRegistryGrain>(0).Beat(new NodeRecord(victim, "10.66.0.1", 4444, 0))),
            ("a load below zero", () => grains.GetGrain<INodeRegistryGrain>(0).Beat(new NodeRecord(self, "127.0.0.1", 4444, -1_000_000))),
            ("node 0 leaving the registry", () => grains.GetGrain<INodeRegistryGrain>(0).Leave(victim)),
            ("a lobby report under node 0's name", () => grains.GetGrain<ILobbyGrain>(lobby).Report(victim, Guid.Empty, 0, [redirected], null)),
            ("node 0 leaving the lobby", () => grains.GetGrain<ILobbyGrain>(lobby).Leave(victim)),
            ("a room record under node 0's name", () => grains.GetGrain<IRoomGrain>("kept-room").Set(redirected)),
            ("a hand-off sent as node 0", () => grains.GetGrain<IHandOffGrain>(victim).Put(7, handOff)),
            ("node 0's arrival collected", () => grains.GetGrain<IHandOffGrain>(victim).Take(7, "127.0.0.1")),
            ("a room with more players than can be", () => grains.GetGrain<ILobbyGrain>(lobby).Report(self, Guid.Empty, 0,
                [new RoomRecord("big-room", "countersteer", "1.0", self, "127.0.0.1", 4444, true, true, 100_000, 16, [], false)], null)),
        };
        foreach (var (what, call) in forged)
        {
            // A call that is accepted leaves null here, which the failure message reports as
            // "taken".
            var refused = await Record.ExceptionAsync(call);
            Assert.True(refused is NodeRefusedException, $"{what}: {refused?.GetType().Name ?? "taken"}");
        }

        // Node 0 is alive, its room where it was, and joiners still go to it.
        Assert.True(await grains.GetGrain<INodeRegistryGrain>(0).IsAlive(victim));
        var room = await grains.GetGrain<IRoomGrain>("kept-room").Get();
        Assert.Equal((victim, 1), (room!.Node, room.Players));
        // The forged record also had node 0 and one player, so the pair above would match it too;
        // the host is what tells them apart.
        Assert.NotEqual("10.66.0.1", room.Host);
        // Looks through all the lists Wyn has received, so even a brief removal of the room would
        // be caught.
        Assert.DoesNotContain(watcher.Seen.RoomLists, l => l.Any(r => r.Name == "kept-room" && !r.IsListed));
        var guest = rig.Connect(1, "Gus");
        guest.Client.JoinRoom("kept-room");
        rig.Until(() => guest.Client.InRoom && host.Client.Room!.PlayerCount == 2, "Gus in Hal's room");
    }

    [Fact]
    public void AThousandMadeUpLobbiesLeaveANodeFollowingABoundedNumberAndItsPlayersLobbyStillWorks()
    {
        var sitter = rig.Connect(1, "Sid");
        sitter.Client.JoinLobby();
        rig.Until(() => sitter.Client.InLobby, "Sid in the lobby");
        var directory = rig.Nodes[1].Directory;
        var scratch = new List<RoomEntry>();
        // Each version string makes a different lobby, v0 to v999, asked for without any client
        // sitting in it.
        for (var i = 0; i < 1000; i++)
            directory.ListedRooms("made-up", $"v{i}", scratch);
        var most = ClusterRig.Timing.MaxFollowedLobbies;
        // At least one must remain, since Sid is still in his lobby; the upper limit is the
        // settings' default, as the rig's timing does not set it.
        Assert.InRange(directory.FollowedLobbies, 1, most);

        // A minute without a word (two seconds here) and only the lobby a player sits in is followed, and it still
        // hears of new rooms on other nodes.
        rig.Until(() => directory.FollowedLobbies == 1, "the made-up lobbies forgotten");
        var host = rig.Connect(0, "Ola");
        host.Client.CreateRoom("after-flood", new RoomOptions());
        rig.Until(() => sitter.Seen.RoomLists.Exists(l => l.Any(r => r.Name == "after-flood" && r.IsListed)), "the new room listed to Sid");
        // Hearing of a room made on node 0 must not make node 1 follow a further lobby.
        Assert.Equal(1, directory.FollowedLobbies);
    }
}
