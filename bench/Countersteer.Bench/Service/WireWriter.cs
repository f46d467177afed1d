/*
 * Appends fields to one growing list in call order, numbers in little-endian form, and hands out a
 * copy as the message; whether the fields fit together is up to the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Countersteer.Bench.Service;

/// <summary>Builds raw service messages byte by byte, for messages the client library would never send.</summary>
internal sealed class WireWriter
{
    private readonly List<byte> _bytes = new();

    public void Byte(byte value) => _bytes.Add(value);

    public void UShort(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        _bytes.AddRange(b);
    }

    public void Int(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        _bytes.AddRange(b);
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters: "é" has prefix 2.
    /// </summary>
    public void String(string value)
    {
        var b = Encoding.UTF8.GetBytes(value);
        UShort((ushort)b.Length);
        _bytes.AddRange(b);
    }

    /// <summary>
    /// Goes in without a length prefix.
    /// </summary>
    public void Bytes(byte[] value) => _bytes.AddRange(value);

    public byte[] ToArray() => _bytes.ToArray();
}
