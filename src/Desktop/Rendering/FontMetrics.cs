using System.Text;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// How wide the font's glyphs are, read once from its glyph data, so a text is measured without the window (as the
/// window library measures it: each glyph's advance, a missing one as the '?' it draws in its place).
/// </summary>
internal sealed unsafe class FontMetrics
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _baseSize;
    private readonly float _fallback;

    private FontMetrics(Dictionary<int, float> advances, float baseSize)
    {
        _advances = advances;
        _baseSize = baseSize;
        _fallback = advances.GetValueOrDefault('?');
    }

    public static FontMetrics From(GlyphInfo* glyphs, Rectangle* boxes, int count, int baseSize)
    {
        var advances = new Dictionary<int, float>(count);
        for (int i = 0; i < count; i++)
        {
            var glyph = glyphs[i];
            advances.TryAdd(glyph.Value, glyph.AdvanceX != 0 ? glyph.AdvanceX : boxes[i].Width + glyph.OffsetX);
        }
        return new FontMetrics(advances, Math.Max(1, baseSize));
    }

    /// <summary>Whether the font draws this character as itself: it has a glyph of some width for it.</summary>
    public bool CanDraw(Rune character) => _advances.TryGetValue(character.Value, out float advance) && advance > 0f;

    /// <summary>The text's width at <paramref name="size"/> pixels.</summary>
    public float Width(string text, float size)
    {
        float width = 0f;
        foreach (var character in text.EnumerateRunes())
        {
            width += _advances.TryGetValue(character.Value, out float advance) ? advance : _fallback;
        }
        return width * size / _baseSize;
    }
}
