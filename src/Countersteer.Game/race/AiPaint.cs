using Countersteer.Engine;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Race;

/// <summary>
/// Picks an AI car's paint so that no AI car looks like the player's: the same car in (nearly) the
/// player's colour takes the car's next colour that differs, or, with none, the player's colour
/// with its channels turned round.
/// </summary>
public static class AiPaint
{
    /// <summary>Colours closer than this (straight RGB distance) count as the same to the eye.</summary>
    public const float SameColourDistance = 0.2f;

    /// <summary>The paint for an AI car of <paramref name="ai"/> that drew <paramref name="drawn"/>.</summary>
    public static CarColorPreset? Choose(CarPreset ai, CarColorPreset? drawn, CarPreset? player, CarColorPreset? playerColor)
    {
        if (drawn is null || player is null || playerColor is null || !SameCar(ai, player) || !LooksAlike(drawn, playerColor))
            return drawn;
        var colours = ai.AvailibleColors;
        var start = IndexOf(colours, drawn);
        for (var step = 1; step <= colours.Count; step++)
        {
            var candidate = colours[(start + step) % colours.Count];
            if (!LooksAlike(candidate, playerColor)) return candidate;
        }
        var c = playerColor.Color;
        var turned = new Color(c.B, c.R, c.G, c.A);
        // A grey turns into itself: take its opposite brightness instead.
        if (Distance(turned, c) < SameColourDistance) turned = new Color(1f - c.R, 1f - c.G, 1f - c.B, c.A);
        if (Distance(turned, c) < SameColourDistance) turned = new Color(0.85f, 0.2f, 0.15f, c.A);
        return new CarColorPreset(turned, playerColor.Smoothness);
    }

    /// <summary>Whether two paints look the same.</summary>
    public static bool LooksAlike(CarColorPreset a, CarColorPreset b) => Distance(a.Color, b.Color) < SameColourDistance;

    private static bool SameCar(CarPreset a, CarPreset b) =>
        ReferenceEquals(a, b) || (a.CarPrefabName is { } name && name == b.CarPrefabName);

    private static int IndexOf(IReadOnlyList<CarColorPreset> colours, CarColorPreset colour)
    {
        for (var i = 0; i < colours.Count; i++)
            if (colours[i].Equals(colour)) return i;
        return 0;
    }

    private static float Distance(Color a, Color b)
    {
        var (r, g, bl) = (a.R - b.R, a.G - b.G, a.B - b.B);
        return Maths.Sqrt(r * r + g * g + bl * bl);
    }
}
