using System.Numerics;

namespace Countersteer.Net.Protocol;

/// <summary>The value types that properties, event content and remote-call arguments may hold.</summary>
public static class NetValues
{
    /// <summary>Deepest nesting of value arrays inside value arrays.</summary>
    public const int MaxDepth = 4;

    /// <summary>True when <paramref name="value"/> can travel: null, bool, byte, int, float, string,
    /// Vector2, Vector3, Quaternion, an array of one of these, or an object array of such values.</summary>
    public static bool IsSupported(object? value) => IsSupported(value, 0);

    private static bool IsSupported(object? value, int depth) => value switch
    {
        null or bool or byte or int or float or Vector2 or Vector3 or Quaternion => true,
        string s => s.Length <= ushort.MaxValue,
        bool[] or byte[] or int[] or float[] or Vector2[] or Vector3[] or Quaternion[] => ((Array)value).Length <= ushort.MaxValue,
        string[] strings => strings.Length <= ushort.MaxValue && Array.TrueForAll(strings, s => s is not null && s.Length <= ushort.MaxValue),
        object?[] values => depth < MaxDepth && values.Length <= ushort.MaxValue && Array.TrueForAll(values, v => IsSupported(v, depth + 1)),
        _ => false,
    };
}
