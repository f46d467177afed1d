using System.Buffers.Binary;
using System.Numerics;

namespace Countersteer.Net.Client;

/// <summary>Reads one received per-tick state, in the order the owner wrote it. A read past the end
/// returns the default value and sets <see cref="IsTruncated"/>. Reused for every state.</summary>
public sealed class StateReader
{
    private byte[] _data = Array.Empty<byte>();
    private int _length;
    private int _position;

    internal StateReader()
    {
    }

    /// <summary>Bytes not read yet.</summary>
    public int Remaining => _length - _position;

    /// <summary>A read asked for more than the state holds.</summary>
    public bool IsTruncated { get; private set; }

    /// <summary>Reads a bool.</summary>
    public bool ReadBool() => Take(1) && _data[_position++] != 0;

    /// <summary>Reads a byte.</summary>
    public byte ReadByte() => Take(1) ? _data[_position++] : (byte)0;

    /// <summary>Reads a 32-bit integer.</summary>
    public int ReadInt()
    {
        if (!Take(4))
            return 0;
        var v = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_position));
        _position += 4;
        return v;
    }

    /// <summary>Reads a 32-bit float.</summary>
    public float ReadFloat()
    {
        if (!Take(4))
            return 0;
        var v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_position));
        _position += 4;
        return v;
    }

    /// <summary>Reads a 2-vector.</summary>
    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    /// <summary>Reads a 3-vector.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads a quaternion (x, y, z, w).</summary>
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    internal void Reset(byte[] data, int length)
    {
        _data = data;
        _length = length;
        _position = 0;
        IsTruncated = false;
    }

    private bool Take(int size)
    {
        if (_length - _position >= size)
            return true;
        IsTruncated = true;
        _position = _length;
        return false;
    }
}
