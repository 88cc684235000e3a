using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>The screen-space pass over the scene: the canvases' images as filled boxes and their texts in the game's font.</summary>
internal sealed unsafe class UiLayer : IDisposable
{
    private const string FontFile = "Fonts/DejaVuSans-Bold.ttf";
    // Glyphs are rasterised once this tall and scaled down when drawn, so large titles stay sharp.
    private const int FontAtlasSize = 96;
    private const float CornerRadiusReferencePixels = 12f;
    // The shadow falls down and right by this share of the font size.
    private const float ShadowOffset = 0.045f;
    private const float ShadowOpacity = 0.55f;

    private readonly Font _font;
    private readonly List<UiDrawItem> _items = new();
    private byte* _utf8;
    private int _utf8Capacity;

    public UiLayer()
    {
        // Printable ASCII and the Latin-1 letters and signs; anything else shows as '?'.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
        _font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, FontFile), FontAtlasSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Draw(World world)
    {
        world.Ui.CollectDrawItems(_items);
        int screenWidth = world.ScreenWidth, screenHeight = world.ScreenHeight;
        float cornerRadius = CornerRadiusReferencePixels * screenHeight / Canvas.ReferenceHeight;
        foreach (var item in _items)
        {
            var box = ToRaylib(item.Rect, screenHeight);
            if (item.Kind == UiDrawKind.Text)
            {
                DrawText(item, box);
                continue;
            }
            var color = RaylibSpace.ToRaylib(item.Color);
            if (!item.LooksInteractable) color = Disabled(color);
            if (TouchesEdge(box, screenWidth, screenHeight)) Raylib.DrawRectangleRec(box, color);
            else Raylib.DrawRectangleRounded(box, Roundness(box, cornerRadius), 8, color);
        }
    }

    /// <summary>Game rectangles have their origin at the bottom left, raylib's at the top left.</summary>
    private static Rectangle ToRaylib(ScreenRectangle rect, int screenHeight) =>
        new(rect.X, screenHeight - rect.Y - rect.Height, rect.Width, rect.Height);

    // A panel flush with the window stays square, so the scene does not show through its corners.
    private static bool TouchesEdge(Rectangle box, int screenWidth, int screenHeight) =>
        box.X <= 0f || box.Y <= 0f || box.X + box.Width >= screenWidth || box.Y + box.Height >= screenHeight;

    private static float Roundness(Rectangle box, float cornerRadius) =>
        Math.Min(1f, 2f * cornerRadius / Math.Max(1f, Math.Min(box.Width, box.Height)));

    /// <summary>The look of a button that cannot be pressed: greyed and darker.</summary>
    private static Color Disabled(Color color)
    {
        float grey = 0.3f * color.R + 0.59f * color.G + 0.11f * color.B;
        return new Color(Greyed(color.R, grey), Greyed(color.G, grey), Greyed(color.B, grey), color.A);
    }

    private static byte Greyed(byte channel, float grey) => (byte)(0.7f * (0.25f * channel + 0.75f * grey));

    private void DrawText(in UiDrawItem item, Rectangle box)
    {
        var text = ToUtf8(item.Text);
        float size = item.FontSize;
        var extent = Raylib.MeasureTextEx(_font, text, size, 0f);
        float x = item.Alignment switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.X + box.Width - extent.X,
            _ => box.X + (box.Width - extent.X) / 2f,
        };
        // Whole pixels keep the scaled glyphs from blurring across two rows.
        var position = new Vector2(MathF.Round(x), MathF.Round(box.Y + (box.Height - extent.Y) / 2f));
        var color = RaylibSpace.ToRaylib(item.Color);
        var shadow = new Color(0, 0, 0, (int)(color.A * ShadowOpacity));
        Raylib.DrawTextEx(_font, text, position + new Vector2(MathF.Max(1f, MathF.Round(size * ShadowOffset))), size, 0f, shadow);
        Raylib.DrawTextEx(_font, text, position, size, 0f, color);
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
