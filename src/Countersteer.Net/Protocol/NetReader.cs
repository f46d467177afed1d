/*
 * Decodes a message front to back by moving one cursor, _position, over a span that it never
 * copies as a whole. The typed reads go through Need or StringLength before touching bytes, so a
 * short message ends in an exception and not in an out-of-range read. Compound reads take a count,
 * compare it with a limit, and then read elements in the order NetWriter writes them. Value builds
 * objects from tagged data, while SkipValue walks the same layout without building them. Callers
 * read fields in message order and finish with ExpectEnd to reject trailing bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Countersteer.Net.Protocol;

/// <summary>Bounds-checked reader over one received message; any fault throws <see cref="MalformedMessageException"/>.</summary>
internal ref struct NetReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly DecodeLimits _limits;
    /// <summary>
    /// Index of the next unread byte. The reader is a mutable struct, so a callee given it by value
    /// advances its own copy and the caller's cursor stays put; pass it by ref to share progress.
    /// </summary>
    private int _position;

    public NetReader(ReadOnlySpan<byte> data, in DecodeLimits limits)
    {
        _data = data;
        _limits = limits;
        _position = 0;
    }

    public readonly int Remaining => _data.Length - _position;

    public readonly int Position => _position;

    /// <summary>
    /// Looks ahead without consuming: the cursor stays where it is.
    /// </summary>
    public readonly ReadOnlySpan<byte> Rest => _data[_position..];

    /// <summary>
    /// Both ends are absolute offsets into the message, such as two values of Position taken before
    /// and after a skip, and the cursor plays no part.
    /// </summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    /// <summary>
    /// The cast accepts any byte, including one that names no kind, so the caller's dispatch has to
    /// deal with unknown values.
    /// </summary>
    public MessageKind Kind() => (MessageKind)Byte();

    public byte Byte()
    {
        Need(1);
        return _data[_position++];
    }

    /// <summary>
    /// Byte has already moved the cursor when the error is built, hence the minus one to report
    /// where the bad byte sits.
    /// </summary>
    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new MalformedMessageException($"bool byte {b} at {_position - 1}"),
    };

    public ushort UShort()
    {
        // The check comes first, so a failed read leaves the cursor where it was. Byte order is
        // fixed whatever the machine: 34 12 in hex reads as 0x1234.
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(_data[_position..]);
        _position += 2;
        return v;
    }

    /// <summary>
    /// Reinterprets the same 16 bits, so 0xFFFF becomes -1 instead of overflowing.
    /// </summary>
    public short Short() => unchecked((short)UShort());

    public int Int()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
        _position += 4;
        return v;
    }

    public double Double()
    {
        Need(8);
        var v = BinaryPrimitives.ReadDoubleLittleEndian(_data[_position..]);
        _position += 8;
        return v;
    }

    /// <summary>
    /// Any bit pattern is accepted, so NaN and infinities reach the caller.
    /// </summary>
    public float Float()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(_data[_position..]);
        _position += 4;
        return v;
    }

    public Vector2 Vector2() => new(Float(), Float());

    /// <summary>
    /// C# evaluates arguments left to right, which is what makes the components come out as X, Y,
    /// Z.
    /// </summary>
    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    public string String() => String(_limits.MaxStringBytes);

    /// <summary>
    /// The limit counts encoded bytes, not characters.
    /// </summary>
    public string String(int maxBytes)
    {
        var count = StringLength(maxBytes);
        // Invalid UTF-8 decodes with replacement characters rather than failing.
        var s = Encoding.UTF8.GetString(_data.Slice(_position, count));
        _position += count;
        return s;
    }

    public void SkipString()
    {
        // Not "_position += StringLength(...)": that would read _position before the length is consumed.
        var count = StringLength(_limits.MaxStringBytes);
        _position += count;
    }

    /// <summary>
    /// Returns a view into the message, not a copy, so it lives no longer than the underlying
    /// buffer. Callers that keep the data must copy it.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(int count)
    {
        Need(count);
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public string[] StringArray(int maxCount, int maxBytes)
    {
        var count = UShort();
        // Checked before the array is allocated, so a refused count costs no memory.
        if (count > maxCount)
            throw new MalformedMessageException($"{count} strings where at most {maxCount} are allowed");
        var result = new string[count];
        for (var i = 0; i < count; i++)
            result[i] = String(maxBytes);
        return result;
    }

    public PropertyTable Table() => Table(_limits.MaxTableEntries, _limits.MaxStringBytes);

    /// <summary>
    /// The two arguments bound the entry count and the keys; strings and arrays inside values still
    /// follow the reader's own limits.
    /// </summary>
    public PropertyTable Table(int maxEntries, int maxKeyBytes)
    {
        var count = UShort();
        if (count > maxEntries)
            throw new MalformedMessageException($"table of {count} entries where at most {maxEntries} are allowed");
        var table = new PropertyTable();
        for (var i = 0; i < count; i++)
        {
            var key = String(maxKeyBytes);
            // A repeated key overwrites the earlier one, so the last value wins. A null is stored
            // as an entry, which lets a later MergeFrom treat it as a removal.
            table.SetDecoded(key, Value());
        }

        return table;
    }

    /// <summary>Reads a property table keeping each value as its encoded bytes, checked but never decoded.</summary>
    public void EncodedTable(int maxEntries, int maxKeyBytes, List<(string Key, byte[] Value)> into)
    {
        // The list is emptied before anything is read, so after an exception it holds just the
        // entries that preceded the fault. Unlike Table, repeated keys are all kept.
        into.Clear();
        var count = UShort();
        if (count > maxEntries)
            throw new MalformedMessageException($"table of {count} entries where at most {maxEntries} are allowed");
        for (var i = 0; i < count; i++)
        {
            var key = String(maxKeyBytes);
            // Marks the tag byte, so the copied range is a complete encoded value: an int gives
            // five bytes, one of tag and four of data. The copy lets entries outlive the message
            // buffer.
            var start = _position;
            SkipValue(0);
            into.Add((key, _data[start.._position].ToArray()));
        }
    }

    public object?[] Values(int maxCount)
    {
        var count = UShort();
        if (count > maxCount)
            throw new MalformedMessageException($"{count} values where at most {maxCount} are allowed");
        var result = new object?[count];
        for (var i = 0; i < count; i++)
            result[i] = Value();
        return result;
    }

    /// <summary>Checks a value list without building it, so relaying costs no allocation.</summary>
    public void SkipValues(int maxCount)
    {
        // Position read before and after this call bounds the checked bytes, count included, for
        // use with Slice.
        var count = UShort();
        if (count > maxCount)
            throw new MalformedMessageException($"{count} values where at most {maxCount} are allowed");
        for (var i = 0; i < count; i++)
            SkipValue(0);
    }

    public object? Value() => Value(0);

    public void SkipValue() => SkipValue(0);

    public readonly void ExpectEnd()
    {
        if (_position != _data.Length)
            throw new MalformedMessageException($"{_data.Length - _position} bytes left over");
    }

    /// <summary>
    /// The depth is the number of value arrays already enclosing this value, zero at the top.
    /// Scalars return from the first switch because no count follows their tag.
    /// </summary>
    private object? Value(int depth)
    {
        var tag = (ValueTag)Byte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return false;
            case ValueTag.True: return true;
            case ValueTag.Byte: return Byte();
            case ValueTag.Int: return Int();
            case ValueTag.Float: return Float();
            case ValueTag.String: return String();
            case ValueTag.Vector2: return Vector2();
            case ValueTag.Vector3: return Vector3();
            case ValueTag.Quaternion: return Quaternion();
        }

        // Throws for tags outside the array range, so an unknown tag never has its next bytes
        // taken for a count.
        var count = ArrayCount(tag, depth);
        switch (tag)
        {
            case ValueTag.BoolArray: { var a = new bool[count]; for (var i = 0; i < count; i++) a[i] = Bool(); return a; }
            case ValueTag.ByteArray: return Bytes(count).ToArray();
            case ValueTag.IntArray: { var a = new int[count]; for (var i = 0; i < count; i++) a[i] = Int(); return a; }
            case ValueTag.FloatArray: { var a = new float[count]; for (var i = 0; i < count; i++) a[i] = Float(); return a; }
            case ValueTag.StringArray: { var a = new string[count]; for (var i = 0; i < count; i++) a[i] = String(); return a; }
            case ValueTag.Vector2Array: { var a = new Vector2[count]; for (var i = 0; i < count; i++) a[i] = Vector2(); return a; }
            case ValueTag.Vector3Array: { var a = new Vector3[count]; for (var i = 0; i < count; i++) a[i] = Vector3(); return a; }
            case ValueTag.QuaternionArray: { var a = new Quaternion[count]; for (var i = 0; i < count; i++) a[i] = Quaternion(); return a; }
            // Elements carry their own tags, and the raised depth is what stops endless recursion.
            default: { var a = new object?[count]; for (var i = 0; i < count; i++) a[i] = Value(depth + 1); return a; }
        }
    }

    /// <summary>
    /// Has to consume the same bytes and refuse the same input as Value; a type added to one needs
    /// adding to the other, or the cursor drifts for everything after it.
    /// </summary>
    private void SkipValue(int depth)
    {
        var tag = (ValueTag)Byte();
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Byte: Skip(1); return;
            case ValueTag.Int or ValueTag.Float: Skip(4); return;
            case ValueTag.String: SkipString(); return;
            case ValueTag.Vector2: Skip(8); return;
            case ValueTag.Vector3: Skip(12); return;
            case ValueTag.Quaternion: Skip(16); return;
        }

        var count = ArrayCount(tag, depth);
        switch (tag)
        {
            // Read one by one, since a byte other than 0 or 1 must be refused here too.
            case ValueTag.BoolArray: for (var i = 0; i < count; i++) Bool(); return;
            case ValueTag.ByteArray: Skip(count); return;
            case ValueTag.IntArray or ValueTag.FloatArray: Skip(count * 4); return;
            case ValueTag.StringArray: for (var i = 0; i < count; i++) SkipString(); return;
            case ValueTag.Vector2Array: Skip(count * 8); return;
            case ValueTag.Vector3Array: Skip(count * 12); return;
            // The count came from 16 bits, so the largest product is 65535 * 16 = 1,048,560, far
            // from overflowing an int.
            case ValueTag.QuaternionArray: Skip(count * 16); return;
            default: for (var i = 0; i < count; i++) SkipValue(depth + 1); return;
        }
    }

    private int ArrayCount(ValueTag tag, int depth)
    {
        if (tag is < ValueTag.BoolArray or > ValueTag.ValueArray)
            throw new MalformedMessageException($"unknown value tag {(byte)tag} at {_position - 1}");
        // With a limit of 4, arrays at depths 0 to 3 pass and a fifth level, at depth 4, throws.
        // Taking the smaller limit keeps decoded values within what NetValues.IsSupported accepts.
        if (tag == ValueTag.ValueArray && depth >= Math.Min(_limits.MaxDepth, NetValues.MaxDepth))
            throw new MalformedMessageException("value arrays nested too deep");
        int count = UShort();
        if (count > _limits.MaxArrayLength)
            throw new MalformedMessageException($"array of {count} where at most {_limits.MaxArrayLength} are allowed");
        return count;
    }

    /// <summary>
    /// Consumes the two-byte length and leaves the cursor on the first text byte, having confirmed
    /// that the whole text is present.
    /// </summary>
    private int StringLength(int maxBytes)
    {
        int count = UShort();
        if (count > maxBytes)
            throw new MalformedMessageException($"string of {count} bytes where at most {maxBytes} are allowed");
        Need(count);
        return count;
    }

    private void Skip(int count)
    {
        Need(count);
        _position += count;
    }

    private readonly void Need(int count)
    {
        // Subtracting avoids the overflow that adding a large count to the position could cause.
        // At position 8 of 10, a need of 4 fails because 2 is less than 4.
        if (count < 0 || _data.Length - _position < count)
            throw new MalformedMessageException($"message ends early: {count} more bytes needed at {_position} of {_data.Length}");
    }
}
