using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Velmora.Platform.Diagnostics;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>Draws text in the game's font with a soft shadow, for both the screen-space UI and the texts standing in the world.</summary>
internal sealed unsafe class TextPainter : IDisposable
{
    private const string FontFile = "Fonts/DejaVuSans-Bold.ttf";
    // Glyphs are rasterised once this tall and scaled down when drawn, so large titles stay sharp.
    private const int FontAtlasSize = 96;
    // The shadow falls down and right by this share of the font size.
    private const float ShadowOffset = 0.045f;
    private const float ShadowOpacity = 0.55f;

    private readonly Font _font;
    private readonly ISceneRecorder? _recorder;
    private byte* _utf8;
    private int _utf8Capacity;

    /// <param name="glyphs">The font, from <see cref="Rasterise"/>.</param>
    /// <param name="recorder">Told of every text drawn; none in the window.</param>
    public TextPainter(RasterisedFont glyphs, ISceneRecorder? recorder = null)
    {
        _recorder = recorder;
        _font = glyphs.Upload();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The game's glyphs drawn into one picture: plain work of ours, for any thread. A font that cannot be read
    /// leaves the window library's own small font in its place, as its loader would.
    /// </summary>
    public static RasterisedFont Rasterise()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FontFile);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The font {path} cannot be read ({e.Message}); texts show in the window library's own font.");
            return default;
        }
        // Printable ASCII and the Latin-1 letters and signs; anything else shows as '?'.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, FontAtlasSize, points, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                Log.Warning($"The font {path} is not a font the window library reads; texts show in its own font.");
                return default;
            }
            Rectangle* boxes;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &boxes, codepoints.Length, FontAtlasSize, RasterisedFont.GlyphPadding, 0);
            return new RasterisedFont(glyphs, boxes, atlas, codepoints.Length, FontAtlasSize);
        }
    }

    public Font Font => _font;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, ToUtf8(text), size, 0f);

    /// <summary>Draws the text with its top left corner at the position, in raylib's top-left screen coordinates.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        var utf8 = ToUtf8(text);
        // Whole pixels keep the scaled glyphs from blurring across two rows.
        var position = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var shadow = new Color(0, 0, 0, (int)(color.A * ShadowOpacity));
        var shadowPosition = position + new Vector2(MathF.Max(1f, MathF.Round(size * ShadowOffset)));
        Raylib.DrawTextEx(_font, utf8, shadowPosition, size, 0f, shadow);
        _recorder?.Text(text, shadowPosition, size, shadow);
        Raylib.DrawTextEx(_font, utf8, position, size, 0f, color);
        _recorder?.Text(text, position, size, color);
    }

    /// <summary>The text as raylib reads it, in a buffer kept from frame to frame.</summary>
    private sbyte* ToUtf8(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _utf8Capacity)
        {
            _utf8Capacity = Math.Max(needed, 2 * _utf8Capacity);
            _utf8 = (byte*)NativeMemory.Realloc(_utf8, (nuint)_utf8Capacity);
        }
        int length = Encoding.UTF8.GetBytes(text, new Span<byte>(_utf8, _utf8Capacity));
        _utf8[length] = 0;
        return (sbyte*)_utf8;
    }

    public void Dispose()
    {
        // The window library leaves its own font alone here.
        Raylib.UnloadFont(_font);
        NativeMemory.Free(_utf8);
        _utf8 = null;
    }
}

/// <summary>The font's glyphs and the one picture they are drawn into, until it is made a texture on the window's thread.</summary>
internal readonly unsafe struct RasterisedFont(GlyphInfo* glyphs, Rectangle* boxes, Image atlas, int count, int size)
{
    // The window library's own spacing around each glyph in the picture, so filtering never reads a neighbour.
    public const int GlyphPadding = 4;

    /// <summary>
    /// How tall the capital H stands, as a share of the size a text is drawn at: what a size in pixels comes to as
    /// letters on screen. Null when the font could not be read.
    /// </summary>
    public float? CapitalHeightShare()
    {
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Value == 'H') return glyphs[i].Image.Height / (float)size;
        }
        return null;
    }

    /// <summary>The font, its picture made a texture (once); the window library's own font when there are no glyphs.</summary>
    public Font Upload()
    {
        if (glyphs is null) return Raylib.GetFontDefault();
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = boxes,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        return font;
    }
}
