using System.Buffers.Binary;
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

// Seats: a player whose link goes silent in a room keeps its seat (number, properties, objects) for a grace
// period, and its client takes it back on a new connection with its rejoin ticket; the reliable messages the
// client missed meanwhile are sent again, so it carries on as if it had only been slow.
public sealed partial class ServiceCore
{
    private const int RejoinTicketBytes = 16;

    // The reliable messages kept for a rejoin, per player in a room; past this the oldest go.
    private const int MostKeptBytes = 32 * 1024;

    private readonly Dictionary<UInt128, Session> _seats = new();

    // The message being written, copied once for every player of the room that keeps it.
    private byte[]? _keptCopy;

    // The transport's causes for a link that went silent or broke, as opposed to a goodbye or a refusal.
    private static bool LinkLost(DisconnectCause cause) =>
        cause is DisconnectCause.ClientTimeout or DisconnectCause.HostUnreachable or DisconnectCause.NetworkUnreachable
            or DisconnectCause.TransportError;

    // Counts every reliable message to a player after its welcome and, in a room, keeps the latest for a rejoin.
    private void Keep(Session s)
    {
        s.ReliableSent++;
        if (s.Room is null || _options.SeatGrace <= 0)
        {
            if (s.Kept is { Count: > 0 } stale)
            {
                stale.Clear();
                s.KeptBytes = 0;
            }

            return;
        }

        var message = _keptCopy ??= _out.Written.ToArray();
        s.Kept ??= new Queue<byte[]>();
        s.Kept.Enqueue(message);
        s.KeptBytes += message.Length;
        while (s.KeptBytes > MostKeptBytes && s.Kept.Count > 1)
            s.KeptBytes -= s.Kept.Dequeue().Length;
    }

    // A fresh ticket for the seat, sent to its player; the old one is void.
    private void IssueRejoinTicket(Session s)
    {
        ForgetRejoinTicket(s);
        if (_options.SeatGrace <= 0 || s.Room is null)
            return;
        Span<byte> bytes = stackalloc byte[RejoinTicketBytes];
        UInt128 ticket;
        do
        {
            System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
            ticket = BinaryPrimitives.ReadUInt128LittleEndian(bytes);
        }
        while (ticket == UInt128.Zero || _seats.ContainsKey(ticket));
        s.RejoinTicket = ticket;
        _seats[ticket] = s;
        Begin(MessageKind.RejoinTicket);
        _out.Bytes(bytes);
        _out.Int((int)Math.Round(_options.SeatGrace * 1000));
        Send(s, reliable: true);
    }

    private void ForgetRejoinTicket(Session s)
    {
        if (s.RejoinTicket == UInt128.Zero)
            return;
        _seats.Remove(s.RejoinTicket);
        s.RejoinTicket = UInt128.Zero;
    }

    // The link of a player in a room went silent: its seat waits for it, and the others are told.
    private void HoldSeat(ServiceShard sh, Session s, DisconnectCause cause)
    {
        var room = s.Room!;
        sh.Sessions.Remove(s.Connection);
        s.Away = true;
        s.AwayUntil = Math.Max(_now, sh.Now) + _options.SeatGrace;
        sh.Held.Add(s);
        s.ClearBatch();
        UncountAddress(s);
        if (MayLogConnection())
            _log.Info($"{s} went silent ({cause}); seat {s.Number} of room '{room.Name}' is kept {_options.SeatGrace:0.#} s");
        Begin(MessageKind.PlayerAway);
        _out.Int(s.Number);
        SendRoom(room, s, reliable: true);
    }

    // Past the grace period a held seat goes the way of any lost connection. Under the shard's and the lobby lock.
    private void ExpireSeats(ServiceShard sh, double now)
    {
        for (var i = sh.Held.Count - 1; i >= 0; i--)
        {
            var s = sh.Held[i];
            if (s.Removed || !s.Away)
            {
                sh.Held.RemoveAt(i);
                continue;
            }

            if (now < s.AwayUntil)
                continue;
            sh.Held.RemoveAt(i);
            if (MayLogConnection())
                _log.Info($"{s} did not come back within {_options.SeatGrace:0.#} s: seat {s.Number} of room '{s.Room?.Name}' given up");
            Remove(s);
        }
    }

    private void UncountAddress(Session s)
    {
        if (!s.AddressCounted)
            return;
        s.AddressCounted = false;
        if (_perAddress.TryGetValue(s.Address, out var n) && n > 1)
            _perAddress[s.Address] = n - 1;
        else
            _perAddress.Remove(s.Address);
    }

    // The first message on a connection that takes a kept seat back. The ticket is good once, for the nick name
    // and room it was given with, while the seat is kept; from any address, since a dropped link often comes
    // back through another one.
    private void Rejoin(Session fresh, ref NetReader r)
    {
        if (fresh.Ready || fresh.Arriving)
            throw new MalformedMessageException("rejoin on a connection already in use");
        var protocol = r.UShort();
        if (protocol != ProtocolInfo.Version)
        {
            Drop(fresh, DisconnectCause.IncompatibleProtocol, $"client speaks protocol {protocol}, the service speaks {ProtocolInfo.Version}");
            return;
        }

        var appId = r.String(_limits.MaxNameBytes);
        var gameVersion = r.String(_limits.MaxNameBytes);
        var nick = r.String(_limits.MaxNameBytes);
        var roomName = r.String(_limits.MaxNameBytes);
        var ticket = BinaryPrimitives.ReadUInt128LittleEndian(r.Bytes(RejoinTicketBytes));
        var received = r.Int();
        r.ExpectEnd();

        if (ticket == UInt128.Zero || !_seats.TryGetValue(ticket, out var s) || s.Removed || s.Room is null)
        {
            RefuseRejoin(fresh, "no seat is kept for that ticket: it is unknown, used already, or expired");
            return;
        }

        if (s.NickName != nick || s.Room.Name != roomName || s.AppId != appId || s.GameVersion != gameVersion)
        {
            RefuseRejoin(fresh, "that ticket was given to another player or for another room");
            return;
        }

        if (s.Room.Shard != ShardOf(fresh.Connection))
        {
            RefuseRejoin(fresh, $"room '{roomName}' is served on port {_shards[s.Room.Shard].Port}");
            return;
        }

        var kept = s.Kept?.Count ?? 0;
        if (received > s.ReliableSent || (received >= 0 && received < s.ReliableSent - kept))
        {
            RefuseRejoin(fresh, "the messages missed since the link dropped are no longer kept");
            return;
        }

        TakeSeat(fresh, s, received);
    }

    private void RefuseRejoin(Session fresh, string reason)
    {
        if (MayLogConnection())
            _log.Warning($"refused a rejoin from {fresh.Remote}: {reason}");
        DropPending(fresh, DisconnectCause.RejoinRefused, reason);
    }

    // The seat takes the new connection over; its old one, if the service had not noticed it go yet, is let go.
    private void TakeSeat(Session fresh, Session s, int received)
    {
        var sh = ShardAt(fresh.Connection);
        var room = s.Room!;
        fresh.Removed = true;
        sh.Sessions.Remove(fresh.Connection);
        sh.PendingCount--;
        var wasAway = s.Away;
        if (!wasAway && sh.Sessions.TryGetValue(s.Connection, out var current) && current == s)
        {
            sh.Sessions.Remove(s.Connection);
            sh.Transport.Abandon(s.Connection & LocalMask, DisconnectCause.ConnectionRejected, "the player rejoined on another connection");
        }

        MoveOnto(s, fresh, sh);
        _log.Info($"{s} rejoined room '{room.Name}' as player {s.Number}{(wasAway ? "" : " (its old link had not timed out yet)")}");

        // The answer names the count the messages after it go on from: the client's own, whose missed ones follow,
        // or for a client that kept nothing (its game was restarted) the service's, and the whole room follows.
        var fromScratch = received < 0;
        Begin(MessageKind.Rejoined);
        _out.Int(s.Number);
        _out.Int(fromScratch ? s.ReliableSent : received);
        _out.Bool(fromScratch);
        SendDirect(s, reliable: true);
        if (fromScratch)
        {
            WriteRoomJoined(s, room, created: false);
            Send(s, reliable: true);
        }
        else if (s.Kept is { } missed)
        {
            var skip = missed.Count - (s.ReliableSent - received);
            foreach (var message in missed)
            {
                if (skip-- > 0)
                    continue;
                TransportOf(s.Connection).Send(s.Connection & LocalMask, message, reliable: true);
            }
        }

        IssueRejoinTicket(s);
        if (wasAway)
        {
            Begin(MessageKind.PlayerBack);
            _out.Int(s.Number);
            SendRoom(room, s, reliable: true);
        }
    }

    // The kept seat goes on over the fresh connection, with its own counts started again.
    private void MoveOnto(Session s, Session fresh, ServiceShard sh)
    {
        UncountAddress(s);
        sh.Held.Remove(s);
        s.Connection = fresh.Connection;
        s.Remote = fresh.Remote;
        s.Address = fresh.Address;
        s.AddressCounted = true;
        s.Away = false;
        s.ClearBatch();
        s.NextTimingReport = 0;
        s.RateWindowStart = sh.Now;
        s.RateCount = 0;
        s.StateCount = 0;
        sh.Sessions[s.Connection] = s;
    }

    // Outside the count of reliable messages: the answers that start a connection's stretch of them.
    private void SendDirect(Session s, bool reliable)
    {
        if (!s.Detached && !s.Away)
            TransportOf(s.Connection).Send(s.Connection & LocalMask, _out.Written, reliable);
    }
}
