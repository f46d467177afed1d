using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Countersteer.Net.Transport;

/// <summary>Looks at every datagram before the library does and drops the fragments of a message that
/// announces more fragments than allowed, noting the sender: the library would otherwise hold the
/// pieces of a message of any length in memory before anyone could check its size.</summary>
internal sealed class FragmentGuard : PacketLayerBase
{
    // The library's datagram layout: a property byte (its top bit marks a fragment), a sequence, a
    // channel, then fragment id, part and total, little-endian.
    private const int FragmentBit = 0x80;
    private const int PropertyMask = 0x1F;
    private const int MergedProperty = 13;
    private const int FragmentHeaderEnd = 10;
    private const int TotalOffset = 8;

    private readonly int _maxFragments;
    private readonly ConcurrentDictionary<IPEndPoint, int> _offenders = new();

    public FragmentGuard(int maxFragments)
        : base(0)
    {
        _maxFragments = maxFragments;
    }

    // Offenders noted and not yet taken. Asked after every datagram, where the dictionary's own emptiness
    // check would take all of its locks each time it is empty.
    private int _noted;

    /// <summary>Senders seen announcing too many fragments, with the largest count announced.</summary>
    public bool HasOffenders => Volatile.Read(ref _noted) > 0;

    public bool TryTakeOffender(out IPEndPoint endPoint, out int fragments)
    {
        foreach (var pair in _offenders)
        {
            if (_offenders.TryRemove(pair.Key, out fragments))
            {
                Interlocked.Decrement(ref _noted);
                endPoint = pair.Key;
                return true;
            }
        }

        endPoint = null!;
        fragments = 0;
        return false;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < FragmentHeaderEnd)
            return;
        var span = data.AsSpan(0, length);
        var total = (span[0] & PropertyMask) == MergedProperty ? LargestInMerged(span) : FragmentsOf(span);
        if (total <= _maxFragments)
            return;
        NoteOffender(endPoint, total);
        length = 0;
    }

    // Apart from the per-datagram check, so the lambda's captured count costs nothing on every datagram.
    private void NoteOffender(IPEndPoint endPoint, int total)
    {
        // The endpoint object is the library's to reuse; keep a copy.
        var key = new IPEndPoint(endPoint.Address, endPoint.Port);
        while (true)
        {
            if (_offenders.TryAdd(key, total))
            {
                Interlocked.Increment(ref _noted);
                return;
            }

            // Taken meanwhile: round again and add it afresh.
            if (_offenders.TryGetValue(key, out var old) && (old >= total || _offenders.TryUpdate(key, total, old)))
                return;
        }
    }

    // Leaves what goes out as it is: the server transport's straight sends skip this layer.
    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    private static int FragmentsOf(ReadOnlySpan<byte> packet) =>
        packet.Length >= FragmentHeaderEnd && (packet[0] & FragmentBit) != 0
            ? BinaryPrimitives.ReadUInt16LittleEndian(packet[TotalOffset..])
            : 0;

    // A merged datagram carries several packets, each after its two-byte length.
    private static int LargestInMerged(ReadOnlySpan<byte> merged)
    {
        var largest = 0;
        var at = 1;
        while (at + 2 <= merged.Length)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(merged[at..]);
            at += 2;
            if (size == 0 || at + size > merged.Length)
                break;
            largest = Math.Max(largest, FragmentsOf(merged.Slice(at, size)));
            at += size;
        }

        return largest;
    }
}
