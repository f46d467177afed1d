/*
 * Paints one frame of UI in screen pixels with Raylib calls, where a later call covers an earlier
 * one. Draw fetches the UI service, paints the world labels, then the collected items in list
 * order, and the focus ring last. Text passes through one shared line list: BreakLines refills it,
 * and Fits and DrawText read it, so it has to be broken again whenever the text, size or width
 * changes. Sprite textures are uploaded while drawing and live until Dispose.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;
using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// Paints the runtime's UI: 3D labels projected by the first camera and turned to it, then every
/// canvas's images (rounded, partly filled) and text labels (wrapped, aligned, clipped, shrunk or cut
/// with an ellipsis, with the input field's caret), back to front as the UI model orders them, and
/// last the keyboard and gamepad focus as a ring around its button. An image whose sprite id names a
/// code-made picture in the resources shows that picture.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    /// <summary>
    /// Distance between line tops as a multiple of the font size. The last line counts only its own
    /// size, so three lines at 20 pixels take 2 * 24 + 20 = 68.
    /// </summary>
    private const float LineSpacing = 1.2f;
    private const string Ellipsis = "…";

    private static readonly Raylib_cs.Color FocusRingColor = new(255, 214, 64, 255);

    private readonly FontSet _fonts;
    private readonly List<UiDrawItem> _items = new();
    /// <summary>
    /// Ranges into the string last given to BreakLines; they mean nothing for another string, and
    /// the next call overwrites them.
    /// </summary>
    private readonly List<(int Start, int Length)> _lines = new();
    private readonly SpriteTextures _sprites = new();

    public UiDrawer(FontSet fonts) => _fonts = fonts;

    public void Draw(Runtime runtime, int width, int height)
    {
        var ui = runtime.GetService<UiSystem>();
        if (ui is null) return;
        DrawWorldLabels(runtime, ui, width, height);
        ui.CollectDrawItems(_items);
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Image is { } image)
            {
                // A sprite that resolves covers the whole item rectangle, without the partial fill
                // and rounded corners of DrawImage, which runs only as the fallback.
                if (!_sprites.TryDraw(runtime, item, image)) DrawImage(item, image);
            }
            else if (item.Label is { } label) DrawText(item, label);
        }
        DrawFocus(ui);
    }

    /// <summary>
    /// Releases the sprite textures only; the font set was handed in by the caller and is left
    /// alone.
    /// </summary>
    public void Dispose() => _sprites.Dispose();

    // A bright ring just outside the focused button, over everything, so it reads on any colour.
    private static void DrawFocus(UiSystem ui)
    {
        if (!ui.TryGetFocusRect(out var r, out var corner)) return;
        // Gap and thickness grow with the button but keep a minimum: a height of 100 gives 6 and 5
        // pixels, a height of 40 gives 3 and 2.
        var pad = Maths.Max(3f, r.Height * 0.06f);
        var thick = Maths.Max(2f, r.Height * 0.05f);
        var rect = new Rectangle(r.X - pad, r.Y - pad, r.Width + pad * 2f, r.Height + pad * 2f);
        // Adding the gap to the corner keeps the ring parallel to the button's own curve. The cap
        // at half the shorter side keeps the roundness at 1 or below.
        var radius = Maths.Min(corner + pad, Maths.Min(rect.Width, rect.Height) * 0.5f);
        var roundness = radius <= 0.5f ? 0f : radius * 2f / Maths.Min(rect.Width, rect.Height);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, thick, FocusRingColor);
    }

    private static void DrawImage(in UiDrawItem item, UiImage image)
    {
        var part = image.FilledPart(item.Rect);
        if (part.Width <= 0f || part.Height <= 0f) return;
        var rect = new Rectangle(part.X, part.Y, part.Width, part.Height);
        var colour = ToRay(item.Color);
        // Capped by the filled part, not the full item: a bar filled to 6 pixels wide with 10
        // pixel corners is drawn with a radius of 3.
        var radius = Maths.Min(item.CornerPixels, Maths.Min(part.Width, part.Height) * 0.5f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(rect, colour);
            return;
        }
        // Raylib's roundness is the corner's share of the shorter side's half.
        var roundness = radius * 2f / Maths.Min(part.Width, part.Height);
        // Corner segments follow the radius within limits: radius 20 gives 10, anything under 10
        // gives 4, and 32 or more gives 16.
        Raylib.DrawRectangleRounded(rect, roundness, Math.Clamp((int)(radius / 2f), 4, 16), colour);
    }

    private void DrawText(in UiDrawItem item, TextLabel label)
    {
        var text = label.Text ?? "";
        var size = item.FontPixels;
        // Empty text still goes on when it has a caret, so that an empty input field shows one.
        if (size < 1f || (text.Length == 0 && label.CaretIndex < 0)) return;
        var rect = item.Rect;
        var bold = label.Bold;
        // With an infinite width only newlines break lines.
        var wrapWidth = label.Wrap ? rect.Width : float.PositiveInfinity;
        BreakLines(text, size, bold, wrapWidth);

        if (label.Overflow == TextOverflow.Shrink)
        {
            // Each pass takes 8% off and breaks the lines again, since smaller text wraps
            // differently. The loop ends at 6 pixels or just below (6.1 becomes about 5.6), even
            // if the text still does not fit.
            while (size > 6f && !Fits(text, size, bold, rect))
            {
                size *= 0.92f;
                BreakLines(text, size, bold, wrapWidth);
            }
        }

        var lineHeight = size * LineSpacing;
        var visibleLines = _lines.Count;
        var cut = label.Overflow is TextOverflow.Clip or TextOverflow.Ellipsis;
        // The quarter-size allowance makes up for the last line needing no spacing below it. At
        // size 20 two lines need 44 pixels, and (44 + 5) / 24 still gives 2. One line is kept
        // however low the rectangle is.
        if (label.Overflow == TextOverflow.Ellipsis)
            visibleLines = Math.Max(1, Math.Min(_lines.Count, (int)((rect.Height + size * 0.25f) / lineHeight)));
        var blockHeight = (visibleLines - 1) * lineHeight + size;
        var top = VerticalAlign(label.Align) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        var colour = ToRay(item.Color);
        // The scissor is global drawing state: leaving this method before the matching end call
        // would clip whatever is drawn next.
        if (cut) Raylib.BeginScissorMode((int)Maths.Floor(rect.X), (int)Maths.Floor(rect.Y), (int)Maths.Ceiling(rect.Width), (int)Maths.Ceiling(rect.Height));
        for (var l = 0; l < visibleLines; l++)
        {
            var (start, length) = _lines[l];
            var line = text.AsSpan(start, length);
            // Only the last visible line can get the ellipsis, either because lines below it are
            // hidden or because it is too wide itself.
            var ellipsis = label.Overflow == TextOverflow.Ellipsis && (l == visibleLines - 1 && (visibleLines < _lines.Count || _fonts.Measure(line, size, bold).X > rect.Width));
            if (ellipsis) line = FitWithEllipsis(line, size, bold, rect.Width);
            // Includes the ellipsis, so centred and right-aligned lines are placed by their full
            // drawn width.
            var lineWidth = _fonts.Measure(line, size, bold).X + (ellipsis ? _fonts.Measure(Ellipsis, size, bold).X : 0f);
            var x = HorizontalAlign(label.Align) switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - lineWidth) * 0.5f,
                _ => rect.X + rect.Width - lineWidth,
            };
            var y = top + l * lineHeight;
            _fonts.Draw(line, new Vector2(x, y), size, colour, bold);
            if (ellipsis) _fonts.Draw(Ellipsis, new Vector2(x + _fonts.Measure(line, size, bold).X, y), size, colour, bold);
            var caret = label.CaretIndex;
            if (caret >= start && caret <= start + length && (caret < start + length || l == _lines.Count - 1 || caret == text.Length))
            {
                // Measures the text from the line's start up to the caret: index 5 on a line
                // starting at 3 measures two characters.
                var caretX = x + _fonts.Measure(text.AsSpan(start, caret - start), size, bold).X;
                Raylib.DrawRectangleRec(new Rectangle(caretX, y, Maths.Max(1f, size / 14f), size), colour);
            }
        }
        // With no characters to measure, the caret stands at the alignment's own anchor: left
        // edge, middle or right edge.
        if (text.Length == 0 && label.CaretIndex >= 0)
        {
            var x = HorizontalAlign(label.Align) switch { 0 => rect.X, 1 => rect.X + rect.Width * 0.5f, _ => rect.X + rect.Width };
            Raylib.DrawRectangleRec(new Rectangle(x, top, Maths.Max(1f, size / 14f), size), colour);
        }
        if (cut) Raylib.EndScissorMode();
    }

    private void DrawWorldLabels(Runtime runtime, UiSystem ui, int width, int height)
    {
        var labels = ui.WorldLabels;
        if (labels.Count == 0) return;
        var cameras = RenderRegistry.Of(runtime).CamerasInOrder();
        if (cameras.Count == 0) return;
        var camera = cameras[0];
        var screen = new Vector2(width, height);
        // Pixels covered by one unit at distance 1. With height 1080 and a 60 degree field of view
        // it is 540 / tan 30°, about 935, so a label of size 0.5 at distance 10 is drawn about 47
        // pixels high.
        var pixelsPerMetreAtOne = height * 0.5f / Maths.Tan(camera.FieldOfView * MathUtil.RadiansPerDegree * 0.5f);
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text) || !label.IsActiveAndEnabled || !camera.SeesLayer(label.SceneObject.Layer)) continue;
            var at = label.WorldPosition;
            if (!camera.WorldToScreen(at, screen, out var centre, out var distance) || distance < camera.Near || distance > camera.Far) continue;
            var size = label.Size * pixelsPerMetreAtOne / distance;
            if (size < 2f) continue;
            var extent = _fonts.Measure(label.Text, size, label.Bold);
            var colour = ToRay(label.Color);
            if (label.FaceCamera)
            {
                _fonts.Draw(label.Text, centre - extent * 0.5f, size, colour, label.Bold);
                continue;
            }
            // Standing along the object's facing: lean the text with its right axis as seen on screen,
            // and hide it from behind, where it would read mirrored.
            if (Vector3.Dot(label.Transform.Forward, camera.Transform.Position - at) > 0f) continue;
            // Projects a second point one unit along the label's right axis; the screen direction
            // from the centre to it gives the angle. Without that point there is no angle, so the
            // label is skipped.
            if (!camera.WorldToScreen(at + label.Transform.Right, screen, out var rightEnd, out _)) continue;
            var along = rightEnd - centre;
            var angle = Maths.Atan2(along.Y, along.X) * MathUtil.DegreesPerRadian;
            _fonts.DrawTurned(label.Text, centre, size, angle, colour, label.Bold);
        }
    }

    /// <summary>
    /// Judges the lines as last broken, so BreakLines must have run with this same size. Half a
    /// pixel of excess is tolerated in both directions.
    /// </summary>
    private bool Fits(string text, float size, bool bold, UiRect rect)
    {
        var height = (_lines.Count - 1) * size * LineSpacing + size;
        if (height > rect.Height + 0.5f) return false;
        for (var l = 0; l < _lines.Count; l++)
            if (_fonts.Measure(text.AsSpan(_lines[l].Start, _lines[l].Length), size, bold).X > rect.Width + 0.5f) return false;
        return true;
    }

    /// <summary>
    /// Returns the longest start of the line that leaves room for the ellipsis, without trailing
    /// spaces. With width 100, an ellipsis of 12 and characters of 10, the room is 88: eight
    /// characters use 80 and the ninth would reach 90.
    /// </summary>
    private ReadOnlySpan<char> FitWithEllipsis(ReadOnlySpan<char> line, float size, bool bold, float width)
    {
        var room = width - _fonts.Measure(Ellipsis, size, bold).X;
        var used = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            used += _fonts.CharWidth(line[i], size, bold);
            if (used > room) return line[..i].TrimEnd();
        }
        // Reached when the whole line fits beside the ellipsis, as with a short last line that has
        // hidden lines after it.
        return line.TrimEnd();
    }

    private void BreakLines(string text, float size, bool bold, float maxWidth) =>
        TextLines.Break(text, maxWidth, new FontWidths(_fonts, size, bold), _lines);

    /// <summary>
    /// Fixes font, size and weight for one breaking pass; being a struct used as a type argument,
    /// it is called without boxing.
    /// </summary>
    private readonly struct FontWidths : ICharWidth
    {
        private readonly FontSet _fonts;
        private readonly float _size;
        private readonly bool _bold;

        public FontWidths(FontSet fonts, float size, bool bold)
        {
            _fonts = fonts;
            _size = size;
            _bold = bold;
        }

        public float Of(char c) => _fonts.CharWidth(c, _size, _bold);
    }

    /// <summary>
    /// Gives the column as 0 for left, 1 for middle and 2 for the remaining values; DrawText's
    /// switches rely on these numbers, and VerticalAlign does the same for rows.
    /// </summary>
    private static int HorizontalAlign(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
        TextAlign.Top or TextAlign.Centre or TextAlign.Bottom => 1,
        _ => 2,
    };

    private static int VerticalAlign(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
        TextAlign.Left or TextAlign.Centre or TextAlign.Right => 1,
        _ => 2,
    };

    private static Raylib_cs.Color ToRay(Engine.Color c) =>
        new(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));
}
