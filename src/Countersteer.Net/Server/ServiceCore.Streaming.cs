using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

// Per-tick states: checked on the shard's lock alone, batched into one datagram per receiver and tick,
// and the timing reports that line the senders up with the room's ticks.
public sealed partial class ServiceCore
{
    private const double TimingReportInterval = 2;

    private void Stream(ServiceShard sh, Session s, ref NetReader r)
    {
        if (r.Kind() == MessageKind.StreamState)
            StreamOne(sh, s, ref r);
        else
            StreamMany(sh, s, ref r);
    }

    // The per-tick hot path: checked in place and copied into each receiver's datagram for the tick, with no allocation.
    private void StreamOne(ServiceShard sh, Session s, ref NetReader r)
    {
        var id = r.Int();
        var sequence = r.UShort();
        var payload = r.Rest;
        if (payload.Length > _limits.MaxStreamBytes)
        {
            Violation(s, $"stream state of {payload.Length} bytes, the limit is {_limits.MaxStreamBytes}");
            return;
        }

        if (!StreamSource(sh, s, out var room))
            return;
        BeginContribution(sh, s, room);
        if (MayStream(s, room, id))
        {
            AddState(sh, s, room, id, sequence, payload);
            ReportTiming(sh, s, room, id, sequence);
        }

        EndContribution(sh, s, room);
    }

    // A client's states of one tick in one message: count, then per state its object, sequence, length and bytes.
    private void StreamMany(ServiceShard sh, Session s, ref NetReader r)
    {
        int count = r.Byte();
        var start = r.Position;
        for (var i = 0; i < count; i++)
        {
            r.Int();
            r.UShort();
            int length = r.UShort();
            if (length > _limits.MaxStreamBytes)
            {
                Violation(s, $"stream state of {length} bytes, the limit is {_limits.MaxStreamBytes}");
                return;
            }

            r.Bytes(length);
        }

        r.ExpectEnd();
        if (count == 0 || !StreamSource(sh, s, out var room))
            return;
        var end = r.Position;
        BeginContribution(sh, s, room);
        var states = r.Slice(start, end);
        var reported = false;
        while (states.Length > 0)
        {
            var id = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(states);
            var sequence = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(states[4..]);
            int length = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(states[6..]);
            if (MayStream(s, room, id))
            {
                AddState(sh, s, room, id, sequence, states.Slice(8, length));
                if (!reported)
                {
                    reported = true;
                    ReportTiming(sh, s, room, id, sequence);
                }
            }

            states = states[(8 + length)..];
        }

        EndContribution(sh, s, room);
    }

    // Tells the sender, now and then, when its state arrived on the room's tick clock, so its sends line up with the others'.
    private static void ReportTiming(ServiceShard sh, Session s, ServerRoom room, int id, ushort sequence)
    {
        if (sh.Now < s.NextTimingReport)
            return;
        s.NextTimingReport = sh.Now + TimingReportInterval;
        var w = sh.Timing;
        w.Reset();
        w.Kind(MessageKind.StreamTiming);
        w.Int(id);
        w.UShort(sequence);
        w.Int((int)(((sh.Now - room.StreamEpoch) % 1000.0) * 1_000_000));
        sh.Transport.Send(s.Connection & LocalMask, w.Written, reliable: false);
    }

    // A state racing a leave is dropped quietly.
    private static bool StreamSource(ServiceShard sh, Session s, out ServerRoom room)
    {
        room = s.Room!;
        if (s.Room is null)
            return false;
        s.LastStreamAt = sh.Now;
        return true;
    }

    // A state racing a destroy is dropped quietly; one for another player's object is refused, logged once.
    private bool MayStream(Session s, ServerRoom room, int id)
    {
        if (!room.Objects.TryGetValue(id, out var obj))
            return false;
        if (obj.Owner == s.Number)
            return true;
        if (!s.ForgedStreamLogged)
        {
            s.ForgedStreamLogged = true;
            _log.Warning($"refused stream of object {id} from {s}: only its owner, player {obj.Owner}, streams it");
        }

        return false;
    }

    // A receiver's datagram holds at most one tick of each other player: a second one from the same sender sends it first.
    private void BeginContribution(ServiceShard sh, Session s, ServerRoom room)
    {
        var members = room.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m != s && m.BatchHolds(s.Number))
                FlushBatch(sh, m);
        }
    }

    private void AddState(ServiceShard sh, Session s, ServerRoom room, int id, ushort sequence, ReadOnlySpan<byte> payload)
    {
        var members = room.Members;
        var size = 8 + payload.Length;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m == s)
                continue;
            if (m.BatchCount > 0 && (m.BatchLength + size > m.BatchLimit || m.BatchCount == byte.MaxValue))
                FlushBatch(sh, m);
            if (m.BatchCount == 0)
            {
                m.BatchLimit = Math.Max(sh.Transport.MaxUnreliableSize(m.Connection & LocalMask), 64);
                m.Batch ??= new byte[Math.Max(m.BatchLimit, 1024)];
                if (m.Batch.Length < 2 + size)
                    m.Batch = new byte[2 + size];
                m.Batch[0] = (byte)MessageKind.StreamStates;
                m.BatchLength = 2;
                m.BatchStarted = sh.Now;
                sh.Batching.Enqueue((m, sh.Now));
            }

            var at = m.Batch.AsSpan(m.BatchLength);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at, id);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(at[4..], sequence);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(at[6..], (ushort)payload.Length);
            payload.CopyTo(at[8..]);
            m.BatchLength += size;
            m.BatchCount++;
            sh.StatesRelayed++;
        }
    }

    // Once a receiver holds a state from every other player streaming in the room, its datagram goes at once.
    private void EndContribution(ServiceShard sh, Session s, ServerRoom room)
    {
        var members = room.Members;
        var streaming = 0;
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i].IsStreaming(sh.Now))
                streaming++;
        }

        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m == s || m.BatchCount == 0)
                continue;
            m.MarkBatchFrom(s.Number);
            if (m.BatchSenders >= streaming - (m.IsStreaming(sh.Now) ? 1 : 0))
                FlushBatch(sh, m);
        }
    }

    private static void FlushBatch(ServiceShard sh, Session m)
    {
        if (m.BatchCount == 0 || m.Detached || m.Away)
        {
            m.ClearBatch();
            return;
        }

        m.Batch![1] = (byte)m.BatchCount;
        sh.Transport.Send(m.Connection & LocalMask, m.Batch.AsSpan(0, m.BatchLength), reliable: false);
        sh.BatchesSent++;
        m.ClearBatch();
    }

    private static void DropBatch(Session m) => m.ClearBatch();

    /// <summary>Sends every receiver's datagram that has waited its hold time for the room's other players
    /// (a late or lost state must not hold the others back), and finishes the moves whose clients have arrived.
    /// Every arriving message checks too; the host calls this between messages, and <see cref="Tick"/> calls it
    /// as well. Takes one shard's lock at a time.</summary>
    public void Relay(double now)
    {
        FinishArrivals();
        foreach (var sh in _shards)
        {
            lock (sh.Lock)
            {
                sh.Now = Math.Max(sh.Now, now);
                SendHeldBatches(sh);
            }
        }
    }

    private void SendHeldBatches(ServiceShard sh)
    {
        while (sh.Batching.TryPeek(out var oldest))
        {
            var m = oldest.Receiver;
            var current = m.BatchCount > 0 && !m.Removed && m.BatchStarted == oldest.Started;
            if (current && sh.Now - oldest.Started < _options.RelayHold)
                return;
            sh.Batching.Dequeue();
            if (current)
            {
                sh.HeldOut++;
                FlushBatch(sh, m);
            }
        }
    }
}
