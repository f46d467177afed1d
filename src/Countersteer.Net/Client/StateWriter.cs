using System.Numerics;
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

/// <summary>Where an owner writes one object's per-tick state. Values go raw, in the order written; the
/// reader reads them back in the same order and types. Reused every tick.</summary>
public sealed class StateWriter
{
    private readonly NetWriter _writer;
    private int _start;
    private int _max;

    internal StateWriter(NetWriter writer) => _writer = writer;

    /// <summary>Bytes of state written so far this tick.</summary>
    public int Length => _writer.Length - _start;

    /// <summary>A write went past the service's state size; this tick's state is not sent.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Writes a bool as one byte.</summary>
    public void WriteBool(bool value)
    {
        if (Fits(1))
            _writer.Bool(value);
    }

    /// <summary>Writes a byte.</summary>
    public void WriteByte(byte value)
    {
        if (Fits(1))
            _writer.Byte(value);
    }

    /// <summary>Writes a 32-bit integer.</summary>
    public void WriteInt(int value)
    {
        if (Fits(4))
            _writer.Int(value);
    }

    /// <summary>Writes a 32-bit float.</summary>
    public void WriteFloat(float value)
    {
        if (Fits(4))
            _writer.Float(value);
    }

    /// <summary>Writes a 2-vector of floats.</summary>
    public void WriteVector2(Vector2 value)
    {
        if (Fits(8))
            _writer.Vector2(value);
    }

    /// <summary>Writes a 3-vector of floats.</summary>
    public void WriteVector3(Vector3 value)
    {
        if (Fits(12))
            _writer.Vector3(value);
    }

    /// <summary>Writes a quaternion of floats (x, y, z, w).</summary>
    public void WriteQuaternion(Quaternion value)
    {
        if (Fits(16))
            _writer.Quaternion(value);
    }

    internal void Begin(int maxBytes)
    {
        _start = _writer.Length;
        _max = maxBytes;
        Overflowed = false;
    }

    private bool Fits(int size)
    {
        if (Length + size <= _max)
            return true;
        Overflowed = true;
        return false;
    }
}
