namespace Countersteer.Engine.UI;

/// <summary>A colour with red, green, blue and alpha in [0, 1].</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white; multiplying by it changes nothing.</summary>
    public static Colour White => new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Colour Black => new(0f, 0f, 0f);

    /// <summary>Fully transparent black.</summary>
    public static Colour Clear => new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 0–255 channels.</summary>
    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from a 0xRRGGBBAA number.</summary>
    public static Colour FromHex(uint rgba) =>
        FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>The same colour with another alpha.</summary>
    public Colour WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Every channel multiplied by a factor and clamped to [0, 1].</summary>
    public Colour Scaled(float factor) => new(
        MathUtil.Clamp01(R * factor), MathUtil.Clamp01(G * factor), MathUtil.Clamp01(B * factor), MathUtil.Clamp01(A * factor));

    /// <summary>Channel by channel product (tinting).</summary>
    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Channel by channel product, for callers that cannot use operators.</summary>
    public static Colour Multiply(Colour a, Colour b) => a * b;

    /// <summary>Straight blend from a to b, t clamped to [0, 1].</summary>
    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Whether every channel is within <paramref name="tolerance"/> of the other colour's.</summary>
    public bool Near(Colour other, float tolerance = 1e-3f) =>
        Maths.Abs(R - other.R) <= tolerance && Maths.Abs(G - other.G) <= tolerance
        && Maths.Abs(B - other.B) <= tolerance && Maths.Abs(A - other.A) <= tolerance;
}
