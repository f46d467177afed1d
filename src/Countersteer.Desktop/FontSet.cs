using System.Numerics;
using Countersteer.Engine.Diagnostics;
using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// The TrueType fonts text is drawn with (regular and bold), loaded from the system's font folders,
/// or Raylib's built-in font with one warning line when none is found.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int AtlasSize = 64;

    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    private const int AdvanceTableSize = 0x2200;

    private readonly NativeText _text = new();
    private readonly float[] _regularAdvance;
    private readonly float[] _boldAdvance;
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet(Log log)
    {
        var codepoints = Codepoints();
        _ownsRegular = TryLoad(RegularCandidates, codepoints, out var regular, out var path);
        if (!_ownsRegular)
        {
            regular = Raylib.GetFontDefault();
            log.Warning("No TrueType font found (looked for DejaVu Sans, Liberation Sans, FreeSans); text uses the built-in font");
        }
        Regular = regular;
        var bold = regular;
        _ownsBold = _ownsRegular && TryLoad(BoldCandidates, codepoints, out bold, out _);
        Bold = _ownsBold ? bold : regular;
        IsTrueType = _ownsRegular;
        FontPath = path;
        _regularAdvance = Advances(Regular);
        _boldAdvance = _ownsBold ? Advances(Bold) : _regularAdvance;
    }

    /// <summary>The font for ordinary text.</summary>
    public Font Regular { get; }

    /// <summary>The font for bold text (the regular one when there is no bold face).</summary>
    public Font Bold { get; }

    /// <summary>Whether a TrueType font was found.</summary>
    public bool IsTrueType { get; }

    /// <summary>The file the regular font came from, or null for the built-in font.</summary>
    public string? FontPath { get; }

    /// <summary>The size of a one-line text at a letter height (the same sum of advances drawing uses).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        if (text.IsEmpty) return new Vector2(0f, size);
        var table = bold ? _boldAdvance : _regularAdvance;
        var font = bold ? Bold : Regular;
        var width = 0f;
        for (var i = 0; i < text.Length; i++) width += Advance(table, text[i]);
        return new Vector2(width * size / font.BaseSize + Spacing(size) * (text.Length - 1), size);
    }

    /// <summary>The width of one character at a letter height, spacing included.</summary>
    public float CharWidth(char c, float size, bool bold = false)
    {
        var font = bold ? Bold : Regular;
        return Advance(bold ? _boldAdvance : _regularAdvance, c) * size / font.BaseSize + Spacing(size);
    }

    /// <summary>The extra gap drawn between two characters at a letter height.</summary>
    public float Spacing(float size) => IsTrueType ? 0f : size / 10f;

    /// <summary>Draws a text with its top-left corner at a point.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color color, bool bold = false)
    {
        if (text.IsEmpty) return;
        Raylib.DrawTextEx(bold ? Bold : Regular, _text.Encode(text), topLeft, size, Spacing(size), color);
    }

    /// <summary>Draws a text turned by <paramref name="degrees"/> about its centre, which sits at a point.</summary>
    public void DrawTurned(ReadOnlySpan<char> text, Vector2 centre, float size, float degrees, Raylib_cs.Color color, bool bold = false)
    {
        if (text.IsEmpty) return;
        var extent = Measure(text, size, bold);
        Raylib.DrawTextPro(bold ? Bold : Regular, _text.Encode(text), centre, extent * 0.5f, degrees, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (_ownsBold) Raylib.UnloadFont(Bold);
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        _text.Dispose();
    }

    private static float Advance(float[] table, char c) => c < table.Length && table[c] > 0f ? table[c] : table['?'];

    private static float[] Advances(Font font)
    {
        var table = new float[AdvanceTableSize];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.Value < 0 || g.Value >= AdvanceTableSize) continue;
            table[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
        }
        return table;
    }

    private static bool TryLoad(string[] candidates, int[] codepoints, out Font font, out string? loadedFrom)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            loadedFrom = path;
            return true;
        }
        font = default;
        loadedFrom = null;
        return false;
    }

    private static int[] Codepoints()
    {
        // ASCII, Latin-1 (Spanish names, accents) and a few typographic marks.
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }
}
