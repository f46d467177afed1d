using System.Numerics;
using EngineColor = Countersteer.Engine.Color;

namespace Countersteer.Desktop;

/// <summary>Conversions between engine values and Raylib's.</summary>
internal static class Convert
{
    /// <summary>An engine colour as Raylib's 8-bit colour.</summary>
    public static Raylib_cs.Color ToRay(EngineColor c) =>
        new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    /// <summary>The colour's channels as a vector for shader uniforms.</summary>
    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>The colour as a vector with alpha.</summary>
    public static Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Raylib stores matrices for column vectors; System.Numerics composes row vectors. The same
    /// transform in Raylib's layout is the transpose.
    /// </summary>
    public static Matrix4x4 ToRay(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
