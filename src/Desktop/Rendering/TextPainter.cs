using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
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

    /// <param name="recorder">Told of every text drawn; none in the window.</param>
    public TextPainter(ISceneRecorder? recorder = null)
    {
        _recorder = recorder;
        // Printable ASCII and the Latin-1 letters and signs; anything else shows as '?'.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
        _font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, FontFile), FontAtlasSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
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
        Raylib.UnloadFont(_font);
        NativeMemory.Free(_utf8);
        _utf8 = null;
    }
}
