/*
 * Paints the icon in memory, so no image file is needed, and hands it to raylib, which needs an
 * open window first.
 */
using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>The window's icon, drawn at start-up: a stack of three pizza boxes on the game's orange.</summary>
internal static class WindowIcon
{
    private const int Size = 64;

    public static void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref image, Size / 2, Size / 2, Size / 2 - 1, new Color(231, 111, 81, 255));
        for (int box = 0; box < 3; box++)
        {
            // Tops fall at 14, 27 and 40, leaving 3 pixels between boxes 10 high; the middle one
            // is 34 wide, the others 40.
            int top = 14 + box * 13, inset = 12 + (box == 1 ? 3 : 0);
            Raylib.ImageDrawRectangle(ref image, inset, top, Size - 2 * inset, 10, new Color(244, 230, 200, 255));
            Raylib.ImageDrawRectangle(ref image, inset, top + 7, Size - 2 * inset, 3, new Color(160, 110, 60, 255));
        }
        // Setting the icon copies the pixels, so the image can be freed straight after.
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
