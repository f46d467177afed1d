using System.Numerics;

namespace Countersteer.Engine.Rendering;

/// <summary>
/// Lines of text drawn over everything, in 1280×720 reference pixels from the top-left (scaled to the
/// window), for diagnostics and tests. Lines stay until removed; change a line's text in place.
/// </summary>
public sealed class DebugOverlay
{
    private readonly List<OverlayText> _lines = new();

    /// <summary>The runtime's overlay, created on first use.</summary>
    public static DebugOverlay Of(Runtime runtime)
    {
        var overlay = runtime.GetService<DebugOverlay>();
        if (overlay is null)
        {
            overlay = new DebugOverlay();
            runtime.SetService(overlay);
        }
        return overlay;
    }

    public IReadOnlyList<OverlayText> Lines => _lines;

    /// <summary>Adds a line and returns it, so its text or colour can change later.</summary>
    public OverlayText Add(string text, Vector2 position, float size = 24f, Color? color = null)
    {
        var line = new OverlayText { Text = text, Position = position, Size = size, Color = color ?? Color.White };
        _lines.Add(line);
        return line;
    }

    /// <summary>Removes a line.</summary>
    public void Remove(OverlayText line) => _lines.Remove(line);

    /// <summary>Removes every line.</summary>
    public void Clear() => _lines.Clear();
}
