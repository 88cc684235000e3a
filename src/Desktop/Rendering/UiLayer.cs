/*
 * Draws the frame's UI in the order the world's UI hands its items over, so later ones cover
 * earlier ones. Each rectangle is first flipped into raylib's coordinates; images then become
 * square or rounded boxes, while texts are measured, aligned in their box and drawn by the glyph
 * painter or the text painter. The recorder, when there is one, gets each box with the values
 * raylib was given.
 */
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

    /// <summary>
    /// Reused from call to call; Draw never clears it and relies on CollectDrawItems to replace the
    /// last frame's items.
    /// </summary>
    private readonly List<UiDrawItem> _items = new();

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

    /// <summary>
    /// raylib takes the radius as a share of half the shorter side, so a radius of 12 on a 200 by
    /// 48 box gives 24 / 48 = 0.5. The result is capped at 1 for small boxes, and the floor of 1
    /// avoids dividing by zero on an empty one.
    /// </summary>
    private static float Roundness(Rectangle box, float cornerRadius) =>
        Math.Min(1f, 2f * cornerRadius / Math.Max(1f, Math.Min(box.Width, box.Height)));

    /// <summary>The look of a button that cannot be pressed: greyed and darker.</summary>
    private static Color Disabled(Color color)
    {
        float grey = 0.3f * color.R + 0.59f * color.G + 0.11f * color.B;
        return new Color(Greyed(color.R, grey), Greyed(color.G, grey), Greyed(color.B, grey), color.A);
    }

    /// <summary>
    /// Three quarters of the channel gives way to the grey, then the mix is darkened to 70%: pure
    /// red (grey 76.5) becomes 84, 40, 40.
    /// </summary>
    private static byte Greyed(byte channel, float grey) => (byte)(0.7f * (0.25f * channel + 0.75f * grey));

    private void DrawText(in UiDrawItem item, Rectangle box)
    {
        float size = item.FontSize;
        bool hasGlyphs = GlyphPainter.HasGlyphs(item.Text);
        // The painter that measures must also be the one that draws below, or the alignment would
        // rest on another width.
        var extent = hasGlyphs ? _glyphs.Measure(item.Text, size) : text.Measure(item.Text, size);
        float x = item.Alignment switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.X + box.Width - extent.X,
            _ => box.X + (box.Width - extent.X) / 2f,
        };
        var topLeft = new Vector2(x, box.Y + (box.Height - extent.Y) / 2f);
        if (hasGlyphs) _glyphs.Draw(item.Text, topLeft, size, RaylibSpace.ToRaylib(item.Color));
        else text.Draw(item.Text, topLeft, size, RaylibSpace.ToRaylib(item.Color));
    }
}
