namespace Countersteer.Net.Protocol;

/// <summary>Type tag in front of every typed value on the wire.</summary>
internal enum ValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Int = 4,
    Float = 5,
    String = 6,
    Vector2 = 7,
    Vector3 = 8,
    Quaternion = 9,
    BoolArray = 10,
    ByteArray = 11,
    IntArray = 12,
    FloatArray = 13,
    StringArray = 14,
    Vector2Array = 15,
    Vector3Array = 16,
    QuaternionArray = 17,
    ValueArray = 18,
}
