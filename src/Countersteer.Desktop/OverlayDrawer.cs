/*
 * Draws the overlay's lines in list order, so a later line covers an earlier one, with each
 * optional background box going down before its text.
 */
using System.Numerics;
using Countersteer.Engine.Rendering;
using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>Draws the <see cref="DebugOverlay"/>'s lines, scaled from 1280×720 to the window.</summary>
internal sealed class OverlayDrawer
{
    private readonly FontSet _fonts;

    public OverlayDrawer(FontSet fonts) => _fonts = fonts;

    public void Draw(DebugOverlay overlay, int width, int height)
    {
        var lines = overlay.Lines;
        if (lines.Count == 0) return;
        // The smaller ratio keeps proportions and fits both ways: 1920×720 gives min(1.5, 1) = 1,
        // leaving the extra width unused.
        var scale = Maths.Min(width / 1280f, height / 720f);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var at = line.Position * scale;
            var size = line.Size * scale;
            if (line.Background is { } back)
            {
                var extent = _fonts.Measure(line.Text, size);
                var pad = size * 0.25f;
                // At size 20, pad is 5: the box reaches 5 past each side, 2.5 above and below.
                Raylib.DrawRectangleRec(new Rectangle(at.X - pad, at.Y - pad * 0.5f, extent.X + pad * 2f, extent.Y + pad), Convert.ToRay(back));
            }
            _fonts.Draw(line.Text, at, size, Convert.ToRay(line.Color));
        }
    }
}
