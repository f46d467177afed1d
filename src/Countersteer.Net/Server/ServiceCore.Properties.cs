/*
 * Applies property writes in two steps: reading a table leaves its entries in the shared _changes,
 * the checks work out what merging them would give, and Store merges them. Room creation and
 * sessions arriving from another node follow the same sequence. No other table may be read between
 * the check and Store, or different entries would be merged than were checked. The running total
 * _storedBytes grows or shrinks in Store and is given back through Forget.
 */
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

// Player and room properties: the writes, and the per-table and service-wide byte budgets they are held to.
public sealed partial class ServiceCore
{
    private readonly List<(string Key, byte[] Value)> _changes = new();
    private long _storedBytes;

    /// <summary>Bytes the stored properties take now; read without the lobby lock (by the host's memory guard).</summary>
    internal long StoredBytes => Volatile.Read(ref _storedBytes);

    private void SetPlayerProperties(Session s, ref NetReader r)
    {
        var target = r.Int();
        var tableStart = r.Position;
        r.EncodedTable(_limits.MaxTableEntries, _limits.MaxKeyBytes, _changes);
        var table = r.Slice(tableStart, r.Position);
        r.ExpectEnd();
        // Target 0 means the sender itself. Exit resets the number to 0, so after leaving a room 0
        // is the only target that passes.
        if (target != 0 && target != s.Number)
        {
            Refuse(s, MessageKind.SetPlayerProperties, OperationError.NotYourPlayer,
                $"wrote properties of player {target}; a client writes only its own");
            return;
        }

        if (StoredTooBig(s.Properties, _limits.MaxStoredBytesPerPlayer) is { } tooBig)
        {
            Violation(s, "player properties " + tooBig);
            return;
        }

        if (OverServiceBudget(s.Properties))
        {
            Fail(s, MessageKind.SetPlayerProperties, OperationError.OverBudget, "the service's memory budget is used up");
            return;
        }

        Store(s.Properties);
        Begin(MessageKind.PlayerPropertiesChanged);
        _out.Int(s.Number);
        // The encoded table is passed on as received, and the writer gets it too, as confirmation
        // that the write was accepted.
        _out.Bytes(table);
        if (s.Room is null)
            Send(s, reliable: true);
        else
            SendRoom(s.Room, null, reliable: true);
    }

    private void SetRoomProperties(Session s, ref NetReader r)
    {
        var tableStart = r.Position;
        r.EncodedTable(_limits.MaxTableEntries, _limits.MaxKeyBytes, _changes);
        var table = r.Slice(tableStart, r.Position);
        r.ExpectEnd();
        if (!HostCheck(s, MessageKind.SetRoomProperties, "set room properties", out var room))
            return;
        if (StoredTooBig(room.Properties, _limits.MaxStoredBytesPerRoom) is { } tooBig)
        {
            Violation(s, "room properties " + tooBig);
            return;
        }

        if (OverServiceBudget(room.Properties))
        {
            Fail(s, MessageKind.SetRoomProperties, OperationError.OverBudget, "the service's memory budget is used up");
            return;
        }

        // BuildRoomLists looks only at rooms in _dirtyRooms, so a write that touches no lobby key
        // causes no room-list work.
        var lobbyChanged = _changes.Exists(c => room.IsLobbyKey(c.Key));
        Store(room.Properties);
        if (lobbyChanged)
        {
            room.LobbyPropertiesVersion++;
            _dirtyRooms.Add(room);
        }

        Begin(MessageKind.RoomPropertiesChanged);
        _out.Bytes(table);
        SendRoom(room, null, reliable: true);
    }

    // Checks the pending changes against one table's limits; the problem, or null when they fit.
    private string? StoredTooBig(StoredProperties stored, int maxBytes)
    {
        // After gives the size and entry count as they would be once merged, and leaves the table
        // as it is. Both limits are inclusive: a table exactly at its limit fits.
        var (bytes, count) = stored.After(_changes);
        if (count > _limits.MaxStoredProperties)
            return $"would exceed {_limits.MaxStoredProperties} entries";
        if (bytes > maxBytes)
            return $"would take {bytes} bytes, the limit is {maxBytes}";
        return null;
    }

    /// <summary>
    /// The table's present size is swapped for its size after the merge. With 1000 bytes stored in
    /// all and a table growing from 200 to 260, 1060 is held against the budget.
    /// </summary>
    private bool OverServiceBudget(StoredProperties stored) =>
        _storedBytes - stored.Bytes + stored.After(_changes).Bytes > _limits.MemoryBudgetBytes;

    /// <summary>
    /// Taking the old size off and adding the new one covers growth and shrinkage alike: a table
    /// going from 200 to 150 bytes moves a total of 1000 to 800, then 950. Limits are not checked
    /// here, so callers check first.
    /// </summary>
    private void Store(StoredProperties stored)
    {
        _storedBytes -= stored.Bytes;
        stored.Merge(_changes);
        _storedBytes += stored.Bytes;
    }

    /// <summary>
    /// The size has to be read before Clear, or the total would keep counting bytes that are gone.
    /// </summary>
    private void Forget(StoredProperties stored)
    {
        _storedBytes -= stored.Bytes;
        stored.Clear();
    }
}
