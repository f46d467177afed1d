namespace Countersteer.Kit.Settings;

/// <summary>One point a <see cref="Curve"/> passes through.</summary>
/// <param name="X">Where along the curve.</param>
/// <param name="Y">The curve's value there.</param>
public readonly record struct CurveKey(float X, float Y);
