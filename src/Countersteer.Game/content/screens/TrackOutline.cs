using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Content.Screens;

/// <summary>Draws a closed track line as evenly spaced dots on a map (the minimap and the loading screen).</summary>
public static class TrackOutline
{
    /// <summary>
    /// Lays dots about <paramref name="spacing"/> map units apart along the closed line through
    /// <paramref name="plan"/> (world x, z) under <paramref name="map"/>, placed by <paramref name="fit"/>.
    /// </summary>
    public static void Draw(SceneObject map, ReadOnlySpan<Vector2> plan, MapFit fit, float spacing, float dot)
    {
        if (plan.Length < 2) return;
        var n = 0;
        var carry = 0f;
        for (var i = 0; i < plan.Length; i++)
        {
            var a = fit.ToMap(plan[i]);
            var b = fit.ToMap(plan[(i + 1) % plan.Length]);
            var length = Vector2.Distance(a, b);
            for (var t = carry; t < length; t += spacing)
            {
                var p = Vector2.Lerp(a, b, t / length);
                Widgets.Panel(map, "Dot" + n++, PanelStyle.MapTrack, at: Place.TopLeft(x: p.X - dot * 0.5f, y: p.Y - dot * 0.5f, width: dot, height: dot));
            }
            carry = Maths.Max(0f, carry + spacing * Maths.Ceiling((length - carry) / spacing) - length);
        }
    }
}
