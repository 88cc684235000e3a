using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>The screen-space pass over the scene: the canvases' images as filled boxes and their texts in the game's font.</summary>
internal sealed class UiLayer(TextPainter text, ISceneRecorder? recorder)
{
    private readonly GlyphPainter _glyphs = new(text);

    private const float CornerRadiusReferencePixels = 12f;
    private const int CornerSegments = 8;
    // Laid-out texts kept between frames: a screen's texts change seldom, so most frames lay out nothing.
    private const int MaxKeptLayouts = 512;

    private readonly List<UiDrawItem> _items = new();
    private readonly Dictionary<(string Text, float Size, float Width, float Height), FittedText> _layouts = new();

    public void Draw(World world)
    {
        world.Ui.CollectDrawItems(_items);
        int screenWidth = world.ScreenWidth, screenHeight = world.ScreenHeight;
        float cornerRadius = CornerRadiusReferencePixels * Canvas.PixelsPerReferencePixel(world);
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
            if (item.Shape == ImageShape.Box && TouchesEdge(box, screenWidth, screenHeight))
            {
                Raylib.DrawRectangleRec(box, color);
                recorder?.Box(box, color);
                continue;
            }
            float roundness = item.Shape == ImageShape.Round ? 1f : Roundness(box, cornerRadius);
            Raylib.DrawRectangleRounded(box, roundness, CornerSegments, color);
            recorder?.RoundedBox(box, roundness, CornerSegments, color);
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

    /// <summary>How a UI text is laid out in its box: shrunk a little, or wrapped, to fit.</summary>
    public static FittedText Fit(in UiDrawItem item, FontMetrics metrics) =>
        TextFit.Fit(item.Text, item.FontSize, item.Rect.Width, item.Rect.Height, metrics.Width);

    private void DrawText(in UiDrawItem item, Rectangle box)
    {
        if (GlyphPainter.HasGlyphs(item.Text))
        {
            // A text with a pad's glyphs in it is a short prompt, laid out as it is.
            float glyphSize = item.FontSize;
            var extent = _glyphs.Measure(item.Text, glyphSize);
            float glyphX = item.Alignment switch
            {
                TextAlignment.Left => box.X,
                TextAlignment.Right => box.X + box.Width - extent.X,
                _ => box.X + (box.Width - extent.X) / 2f,
            };
            _glyphs.Draw(item.Text, new Vector2(glyphX, box.Y + (box.Height - extent.Y) / 2f), glyphSize, RaylibSpace.ToRaylib(item.Color));
            return;
        }
        var key = (item.Text, item.FontSize, item.Rect.Width, item.Rect.Height);
        if (!_layouts.TryGetValue(key, out var laid))
        {
            if (_layouts.Count >= MaxKeptLayouts) _layouts.Clear();
            laid = Fit(item, text.Metrics);
            _layouts[key] = laid;
        }
        float size = laid.Size, pitch = size * TextFit.LineSpacing;
        float top = box.Y + (box.Height - (size + (laid.Lines.Count - 1) * pitch)) / 2f;
        var color = RaylibSpace.ToRaylib(item.Color);
        for (int i = 0; i < laid.Lines.Count; i++)
        {
            string line = laid.Lines[i];
            float width = text.Measure(line, size).X;
            float x = item.Alignment switch
            {
                TextAlignment.Left => box.X,
                TextAlignment.Right => box.X + box.Width - width,
                _ => box.X + (box.Width - width) / 2f,
            };
            text.Draw(line, new Vector2(x, top + i * pitch), size, color);
        }
    }
}
