namespace Countersteer.Net.Server;

/// <summary>The rooms of the other nodes of a service that runs on several machines. The core calls the
/// members from its own thread; the replies come back on any thread and the core queues them for its next
/// tick. Without a directory (<see cref="ServiceOptions.Directory"/> null) the core serves alone, as always.</summary>
public interface IRoomDirectory
{
    /// <summary>This node: the name the directory knows it by and the address clients reach it at.</summary>
    NodeAddress Self { get; }

    /// <summary>This node's rooms whose listing changed (a removed room with <see cref="RoomEntry.Removed"/> set),
    /// and its load: players in rooms plus those on their way.</summary>
    void Publish(IReadOnlyList<RoomEntry> changed, int load);

    /// <summary>Moves the other nodes' listing changes since the last call into <paramref name="into"/>.</summary>
    void TakeChanges(List<RoomEntry> into);

    /// <summary>Adds the listed rooms of the other nodes for one application id and game version; from then on the
    /// directory follows that lobby's changes for a while.</summary>
    void ListedRooms(string appId, string gameVersion, List<RoomEntry> into);

    /// <summary>Some of this node's players are in that lobby: keep following its changes.</summary>
    void InLobby(string appId, string gameVersion);

    /// <summary>Where a new room goes: the least loaded live node, this one on a tie.</summary>
    NodeAddress PlaceRoom(int localLoad);

    /// <summary>Reserves a room name for a node (for a room of that application id and game version); false when another live node holds a room of that name, null
    /// when the directory could not be asked.</summary>
    void Claim(string name, string appId, string gameVersion, NodeAddress node, Action<bool?> reply);

    /// <summary>The room of that name on any node, or null; <paramref name="unreachable"/> instead when the directory
    /// could not be asked.</summary>
    void Find(string name, Action<RoomEntry?> reply, Action unreachable);

    /// <summary>Leaves a client's session with the node it moves to; true once that node can collect it.</summary>
    void HandOff(SessionHandOff handOff, Action<bool> reply);

    /// <summary>Collects the session a client moving here presents the ticket of; null when there is none for this node,
    /// or when the ticket was handed to a client at another address (it then stays for the right one).</summary>
    void Collect(long ticket, string clientAddress, Action<SessionHandOff?> reply);
}
