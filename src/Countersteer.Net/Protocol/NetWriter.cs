/*
 * Builds outgoing messages in one reusable array, in the layout NetReader decodes. Each write
 * makes room through Ensure, stores at Length and then advances it; compound writes are built from
 * the primitive ones. Reset starts the next message in the same array, and the patch methods fill
 * in counts or lengths that were unknown when their place was reserved. An exception midway leaves
 * the bytes already appended, so the caller must Reset or return to an earlier Length before
 * reusing the buffer.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Countersteer.Net.Protocol;

/// <summary>Growable little-endian message buffer; reused so steady-state sends allocate nothing.</summary>
internal sealed class NetWriter
{
    /// <summary>
    /// Replaced by a larger array on growth, so no span over it should be held across a write.
    /// </summary>
    private byte[] _buffer;

    public NetWriter(int capacity = 256) => _buffer = new byte[capacity];

    /// <summary>
    /// Both the size of the message and the index of the next write.
    /// </summary>
    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer: use or copy it before the next write or Reset, which may
    /// overwrite those bytes.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>
    /// Meant for a value read from Length earlier, to drop what was appended since. There is no
    /// range check, and raising it would expose stale bytes from a previous message.
    /// </summary>
    public void SetLength(int length) => Length = length;

    /// <summary>Overwrites a byte already written (a count known only at the end).</summary>
    public void PatchByte(int at, byte value) => _buffer[at] = value;

    /// <summary>Overwrites two bytes already written (a length known only at the end).</summary>
    public void PatchUShort(int at, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(at), value);

    public void Kind(MessageKind kind) => Byte((byte)kind);

    public void Byte(byte value)
    {
        Ensure(1);
        _buffer[Length++] = value;
    }

    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void UShort(ushort value)
    {
        // Must run before the span is taken, because growing swaps the array.
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(Length), value);
        Length += 2;
    }

    public void Short(short value) => UShort(unchecked((ushort)value));

    public void Int(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void Double(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(Length), value);
        Length += 8;
    }

    public void Float(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void Vector2(Vector2 v)
    {
        Float(v.X);
        Float(v.Y);
    }

    public void Vector3(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Quaternion(Quaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }

    public void String(string value)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is one character but goes out as 2,
        // 0, C3, A9 in hex.
        var count = Encoding.UTF8.GetByteCount(value);
        // Tested before the prefix is written, so a refused string appends nothing itself. For
        // example, 40,000 "é" need 80,000 bytes and throw.
        if (count > ushort.MaxValue)
            throw new ArgumentException("String longer than 65535 bytes.", nameof(value));
        UShort((ushort)count);
        Ensure(count);
        Encoding.UTF8.GetBytes(value, _buffer.AsSpan(Length, count));
        Length += count;
    }

    /// <summary>
    /// Writes no length, so the receiver must learn it from another field or from the end of the
    /// message.
    /// </summary>
    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void StringArray(IReadOnlyList<string> values)
    {
        // The checked cast throws above 65535 rather than wrapping to a small count that would
        // disagree with the elements following it.
        UShort(checked((ushort)values.Count));
        foreach (var s in values)
            String(s);
    }

    public void Table(PropertyTable table)
    {
        UShort(checked((ushort)table.Count));
        foreach (var pair in table)
        {
            // Null values are written like others, under the Null tag, so a removal reaches the
            // receiver's merge.
            String(pair.Key);
            Value(pair.Value);
        }
    }

    public void Values(IReadOnlyList<object?> values)
    {
        UShort(checked((ushort)values.Count));
        foreach (var v in values)
            Value(v);
    }

    public void Value(object? value)
    {
        // Types match exactly, with no numeric conversion: a long or a double falls to the default
        // case and throws.
        switch (value)
        {
            case null: Tag(ValueTag.Null); break;
            case bool b: Tag(b ? ValueTag.True : ValueTag.False); break;
            case byte b: Tag(ValueTag.Byte); Byte(b); break;
            case int i: Tag(ValueTag.Int); Int(i); break;
            case float f: Tag(ValueTag.Float); Float(f); break;
            case string s: Tag(ValueTag.String); String(s); break;
            case Vector2 v: Tag(ValueTag.Vector2); Vector2(v); break;
            case Vector3 v: Tag(ValueTag.Vector3); Vector3(v); break;
            case Quaternion q: Tag(ValueTag.Quaternion); Quaternion(q); break;
            case bool[] a: Tag(ValueTag.BoolArray); Count(a.Length); foreach (var x in a) Bool(x); break;
            case byte[] a: Tag(ValueTag.ByteArray); Count(a.Length); Bytes(a); break;
            case int[] a: Tag(ValueTag.IntArray); Count(a.Length); foreach (var x in a) Int(x); break;
            case float[] a: Tag(ValueTag.FloatArray); Count(a.Length); foreach (var x in a) Float(x); break;
            // Must stay ahead of the object array case: a string array also matches object[]
            // through array covariance, and would then be sent with a tag on every element.
            case string[] a: Tag(ValueTag.StringArray); Count(a.Length); foreach (var x in a) String(x); break;
            case Vector2[] a: Tag(ValueTag.Vector2Array); Count(a.Length); foreach (var x in a) Vector2(x); break;
            case Vector3[] a: Tag(ValueTag.Vector3Array); Count(a.Length); foreach (var x in a) Vector3(x); break;
            case Quaternion[] a: Tag(ValueTag.QuaternionArray); Count(a.Length); foreach (var x in a) Quaternion(x); break;
            case object?[] a: Tag(ValueTag.ValueArray); Count(a.Length); foreach (var x in a) Value(x); break;
            default: throw new ArgumentException($"A {value.GetType().Name} cannot be sent.", nameof(value));
        }
    }

    private void Tag(ValueTag tag) => Byte((byte)tag);

    private void Count(int count) => UShort(checked((ushort)count));

    private void Ensure(int more)
    {
        if (Length + more <= _buffer.Length)
            return;
        // Doubling keeps repeated small writes cheap, and the second term covers one large write.
        // From 256 bytes with 250 used, 10 more gives 512, while 1000 more gives 1250.
        var size = Math.Max(_buffer.Length * 2, Length + more);
        Array.Resize(ref _buffer, size);
    }
}
