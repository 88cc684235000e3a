using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Input;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws texts that carry pad buttons' glyphs: the text between the glyphs in the game's font, each glyph as its
/// button's look (see <see cref="GamepadGlyphs.LookOf"/>), drawn with shapes alone.
/// </summary>
internal sealed class GlyphPainter(TextPainter text)
{
    // A disc is this share of the font size across; a glyph takes a little more room than its body.
    private const float DiscSize = 1.15f;
    private const float Advance = 1.35f;
    // A pill is as wide as its label needs: this much for each letter, and the ends.
    private const float PillLetter = 0.42f;
    private const float PillEnds = 0.7f;
    private const float LabelSize = 0.62f;
    private const float LongLabelSize = 0.55f;
    private const float MarkSize = 0.28f;
    private const int CachedTexts = 64;

    // A rim lighter than any panel, so a dark button's body shows on a dark screen.
    private static readonly Velmora.Platform.Rendering.Color Rim = new(150, 156, 172);

    private readonly Dictionary<string, Part[]> _parts = new();

    /// <summary>A run of plain text, or one glyph.</summary>
    private readonly record struct Part(string Text, GlyphLook? Glyph);

    public static bool HasGlyphs(string line) => line.AsSpan().IndexOfAnyInRange(GamepadGlyphs.First, GamepadGlyphs.Last) >= 0;

    public Vector2 Measure(string line, float size)
    {
        float width = 0f;
        foreach (var part in PartsOf(line)) width += Width(part, size);
        return new Vector2(width, size);
    }

    /// <summary>Draws the line with its top left corner at the position, glyphs centred on the line.</summary>
    public void Draw(string line, Vector2 topLeft, float size, Color color)
    {
        float x = topLeft.X;
        foreach (var part in PartsOf(line))
        {
            float width = Width(part, size);
            if (part.Glyph is { } look) DrawGlyph(look, new Vector2(x + width / 2f, topLeft.Y + size / 2f), size, color.A);
            else text.Draw(part.Text, new Vector2(x, topLeft.Y + (size - text.Measure(part.Text, size).Y) / 2f), size, color);
            x += width;
        }
    }

    private float Width(in Part part, float size) => part.Glyph is { } look
        ? size * (look.Body == GlyphBody.Pill ? PillWidth(look) + Advance - DiscSize : Advance)
        : text.Measure(part.Text, size).X;

    private static float PillWidth(in GlyphLook look) => Math.Max(DiscSize * 1.5f, look.Label.Length * PillLetter + PillEnds);

    /// <summary>The line cut at its glyphs, cut once and kept, since a prompt's text stays the same from frame to frame.</summary>
    private Part[] PartsOf(string line)
    {
        if (_parts.TryGetValue(line, out var known)) return known;
        if (_parts.Count >= CachedTexts) _parts.Clear();
        var parts = new List<Part>();
        int start = 0;
        for (int i = 0; i < line.Length; i++)
        {
            if (!GamepadGlyphs.TryRead(line[i], out var button, out var layout)) continue;
            if (i > start) parts.Add(new Part(line[start..i], null));
            parts.Add(new Part("", GamepadGlyphs.LookOf(button, layout)));
            start = i + 1;
        }
        if (start < line.Length) parts.Add(new Part(line[start..], null));
        return _parts[line] = [.. parts];
    }

    private void DrawGlyph(GlyphLook look, Vector2 centre, float size, byte alpha)
    {
        var fill = WithAlpha(look.Fill, alpha);
        var ink = WithAlpha(look.Ink, alpha);
        float radius = size * DiscSize / 2f;
        float mark = size * MarkSize, line = MathF.Max(2f, size * 0.08f), rim = MathF.Max(1f, size * 0.05f);
        var rimColor = WithAlpha(Rim, alpha);
        if (look.Body == GlyphBody.Pill)
        {
            float width = size * PillWidth(look);
            var body = new Rectangle(centre.X - width / 2f, centre.Y - radius, width, 2f * radius);
            Raylib.DrawRectangleRounded(body, 1f, 12, rimColor);
            Raylib.DrawRectangleRounded(new Rectangle(body.X + rim, body.Y + rim, body.Width - 2f * rim, body.Height - 2f * rim), 1f, 12, fill);
        }
        else
        {
            Raylib.DrawCircleV(centre, radius, rimColor);
            Raylib.DrawCircleV(centre, radius - rim, fill);
        }
        switch (look.Mark)
        {
            case GlyphMark.Cross:
                Raylib.DrawLineEx(centre + new Vector2(-mark, -mark), centre + new Vector2(mark, mark), line, ink);
                Raylib.DrawLineEx(centre + new Vector2(-mark, mark), centre + new Vector2(mark, -mark), line, ink);
                break;
            case GlyphMark.Ring:
                Raylib.DrawRing(centre, mark - line / 2f, mark + line / 2f, 0f, 360f, 32, ink);
                break;
            case GlyphMark.Square:
                Raylib.DrawRectangleLinesEx(new Rectangle(centre.X - mark, centre.Y - mark, 2f * mark, 2f * mark), line, ink);
                break;
            case GlyphMark.Triangle:
                Triangle(centre, mark * 1.15f, 90f, line, ink, filled: false);
                break;
            case GlyphMark.Arrow:
                Triangle(centre, mark * 1.1f, look.ArrowDegrees, line, ink, filled: true);
                break;
            default:
                float labelSize = size * (look.Label.Length > 2 ? LongLabelSize : LabelSize);
                var extent = text.Measure(look.Label, labelSize);
                text.Draw(look.Label, centre - extent / 2f, labelSize, ink);
                break;
        }
    }

    /// <summary>A triangle about the centre pointing at <paramref name="degrees"/> (0 right, 90 up, on screen).</summary>
    private static void Triangle(Vector2 centre, float radius, float degrees, float line, Color color, bool filled)
    {
        Span<Vector2> corners = stackalloc Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            float angle = (degrees + 120f * i) * MathF.PI / 180f;
            // Screen y points down.
            corners[i] = centre + new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * radius;
        }
        // The window library draws a filled triangle's corners counter-clockwise on screen.
        if (filled) Raylib.DrawTriangle(corners[0], corners[1], corners[2], color);
        else
        {
            for (int i = 0; i < 3; i++) Raylib.DrawLineEx(corners[i], corners[(i + 1) % 3], line, color);
        }
    }

    private static Color WithAlpha(Velmora.Platform.Rendering.Color color, byte alpha) => new(color.R, color.G, color.B, (byte)(color.A * alpha / 255));
}
