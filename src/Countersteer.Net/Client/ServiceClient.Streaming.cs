using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

// Per-tick states: the owned objects' states sent together on the room's send ticks, the others' received
// (the newest wins) and handed to their streamers once a frame.
public sealed partial class ServiceClient
{
    private readonly NetWriter _streamOut = new(512);
    private readonly StateWriter _stateWriter;
    private readonly StateReader _stateReader = new();
    private readonly List<NetObject> _pendingStates = new();
    private double _streamEpoch = double.NaN;
    private int _maxStreamBytes = 256;
    private double _nextSend;

    // Latest state wins: a frame that receives several states of one object reads only the newest.
    private void ReceiveState(ReadOnlySpan<byte> message)
    {
        if (message.Length < 7)
            return;
        Accept(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(message[1..]),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(message[5..]), message[7..]);
    }

    private void Accept(int id, ushort sequence, ReadOnlySpan<byte> payload)
    {
        if (!_objects.TryGetValue(id, out var obj) || obj.IsMine)
            return;
        if (obj.HasSequence && (short)(sequence - obj.LastSequence) <= 0)
            return;
        obj.HasSequence = true;
        obj.LastSequence = sequence;
        if (obj.StateBuffer.Length < payload.Length)
            obj.StateBuffer = new byte[Math.Max(64, payload.Length)];
        payload.CopyTo(obj.StateBuffer);
        obj.StateLength = payload.Length;
        if (!obj.StatePending)
        {
            obj.StatePending = true;
            _pendingStates.Add(obj);
        }
    }

    private void DispatchStates()
    {
        for (var i = 0; i < _pendingStates.Count; i++)
        {
            var obj = _pendingStates[i];
            obj.StatePending = false;
            if (!obj.IsAlive || obj.Streamer is null)
                continue;
            _stateReader.Reset(obj.StateBuffer, obj.StateLength);
            try
            {
                obj.Streamer.ReadState(_stateReader);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error($"reading the state of {obj} threw: {e}");
            }
        }

        _pendingStates.Clear();
    }

    // The next of the room's send ticks after now; the interval follows the send rate.
    private double NextSendTick(double now)
    {
        var interval = 1.0 / Math.Clamp(Settings.SendRate, 1, 60);
        if (double.IsNaN(_streamEpoch))
            return now + interval;
        return _streamEpoch + (Math.Floor((now - _streamEpoch) / interval) + 1) * interval;
    }

    // All of this tick's states in one datagram (more only when they do not fit one).
    private void SendStates()
    {
        if (State != ClientState.Ready || Room is null || _owned.Count == 0 || _transport is null || _hop is not null)
            return;
        var now = Settings.Clock();
        if (now < _nextSend)
            return;
        _nextSend = NextSendTick(now);

        var limit = _transport.MaxUnreliableSize;
        var maxState = Math.Min(_maxStreamBytes, limit - 10);
        var count = 0;
        _streamOut.Reset();
        for (var i = 0; i < _owned.Count; i++)
        {
            var obj = _owned[i];
            if (obj.Streamer is null)
                continue;
            if (count > 0 && _streamOut.Length + 8 + maxState > limit)
            {
                SendBatch(count);
                count = 0;
            }

            if (count == 0)
            {
                _streamOut.Reset();
                _streamOut.Kind(MessageKind.StreamStates);
                _streamOut.Byte(0);
            }

            if (!WriteState(obj, obj.Streamer, maxState, now))
                continue;
            if (++count == byte.MaxValue)
            {
                SendBatch(count);
                count = 0;
            }
        }

        if (count > 0)
            SendBatch(count);
    }

    // One object's entry of the datagram: object id, sequence, length, bytes. False (and nothing written) when its
    // streamer threw, wrote too much or had nothing to say.
    private bool WriteState(NetObject obj, IStateStreamer streamer, int maxState, double now)
    {
        var entry = _streamOut.Length;
        _streamOut.Int(obj.Id);
        _streamOut.UShort(obj.NextSequence);
        _streamOut.UShort(0);
        _stateWriter.Begin(maxState);
        try
        {
            streamer.WriteState(_stateWriter);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"writing the state of {obj} threw: {e}");
            _streamOut.SetLength(entry);
            return false;
        }

        if (_stateWriter.Overflowed)
        {
            _log.Error($"state of {obj} not sent: it exceeds {maxState} bytes");
            _streamOut.SetLength(entry);
            return false;
        }

        if (_stateWriter.Length == 0)
        {
            _streamOut.SetLength(entry);
            return false;
        }

        _streamOut.PatchUShort(entry + 6, (ushort)_stateWriter.Length);
        obj.LastSentAt = now;
        obj.NextSequence++;
        return true;
    }

    private void SendBatch(int count)
    {
        _streamOut.PatchByte(1, (byte)count);
        _transport!.Send(_streamOut.Written, reliable: false);
    }

    // A datagram of several objects' states: count, then per state object id, sequence, length, bytes.
    private void ReceiveStates(ReadOnlySpan<byte> message)
    {
        if (message.Length < 2)
            return;
        int count = message[1];
        var rest = message[2..];
        for (var i = 0; i < count && rest.Length >= 8; i++)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(rest[6..]);
            if (rest.Length < 8 + length)
                return;
            Accept(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(rest),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(rest[4..]), rest.Slice(8, length));
            rest = rest[(8 + length)..];
        }
    }

    // The service saw this state arrive at the given age of the room's tick clock: from now on the sends fall so
    // that they arrive on its ticks, whatever the delay on the way and however late the join was read.
    private void StreamTiming(int id, ushort sequence, int ageMicros)
    {
        if (!_objects.TryGetValue(id, out var obj) || !obj.IsMine || (ushort)(obj.NextSequence - 1) != sequence)
            return;
        _streamEpoch = obj.LastSentAt - ageMicros / 1_000_000.0;

        // A shift of the ticks neither sends twice in one interval nor skips one.
        var interval = 1.0 / Math.Clamp(Settings.SendRate, 1, 60);
        _nextSend = NextSendTick(obj.LastSentAt + interval / 2);
    }
}
