namespace Countersteer.Kit.Replays;

/// <summary>
/// A car's controls of one fixed step packed in an int: steering and throttle each in steps of
/// 1/<see cref="Steps"/>, and the handbrake. Every car drives on controls already snapped to these
/// steps, so a race stored this way drives the same when it is played back.
/// </summary>
public static class ControlCode
{
    /// <summary>Steps between 0 and full deflection. A power of two, so a snapped value reads back exactly.</summary>
    public const int Steps = 1024;

    private const int Bias = Steps;
    private const int FieldBits = 12;
    private const int FieldMask = (1 << FieldBits) - 1;

    /// <summary>The nearest value a stored control can hold, for an input in -1..1.</summary>
    public static float Snap(float value) => Quantise(value) / (float)Steps;

    /// <summary>The controls as one code.</summary>
    public static int Pack(float steer, float throttle, bool handbrake) =>
        (Quantise(steer) + Bias) | ((Quantise(throttle) + Bias) << FieldBits) | (handbrake ? 1 << (2 * FieldBits) : 0);

    /// <summary>The steering of a code, -1..1.</summary>
    public static float Steer(int code) => ((code & FieldMask) - Bias) / (float)Steps;

    /// <summary>The throttle (positive) or brake (negative) of a code, -1..1.</summary>
    public static float Throttle(int code) => (((code >> FieldBits) & FieldMask) - Bias) / (float)Steps;

    /// <summary>The handbrake of a code.</summary>
    public static bool Handbrake(int code) => (code & (1 << (2 * FieldBits))) != 0;

    /// <summary>The steering field of a code: 0..2·<see cref="Steps"/>.</summary>
    public static int SteerField(int code) => code & FieldMask;

    /// <summary>The throttle field of a code: 0..2·<see cref="Steps"/>.</summary>
    public static int ThrottleField(int code) => (code >> FieldBits) & FieldMask;

    /// <summary>A code from its fields (each 0..2·<see cref="Steps"/>).</summary>
    public static int Compose(int steerField, int throttleField, bool handbrake) =>
        steerField | (throttleField << FieldBits) | (handbrake ? 1 << (2 * FieldBits) : 0);

    private static int Quantise(float value)
    {
        if (!float.IsFinite(value)) return 0;
        return (int)Maths.Round(Math.Clamp(value, -1f, 1f) * Steps);
    }
}
