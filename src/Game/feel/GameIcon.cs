using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;

namespace Velmora.Feel;

/// <summary>The game's icon, drawn in code: a stack of three pizza boxes on the game's orange.</summary>
public static class GameIcon
{
    public const int Size = 64;

    private static readonly Color Orange = new(231, 111, 81);
    private static readonly Color Box = new(244, 230, 200);
    private static readonly Color Edge = new(160, 110, 60);

    public static AppIcon Draw()
    {
        var pixels = new byte[Size * Size * 4];
        const float centre = (Size - 1) / 2f, radius = Size / 2f - 1f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if ((x - centre) * (x - centre) + (y - centre) * (y - centre) <= radius * radius) Put(pixels, x, y, Orange);
            }
        }
        for (int box = 0; box < 3; box++)
        {
            // The middle box sits a little narrower, so the stack reads as three.
            int top = 14 + box * 13, inset = 12 + (box == 1 ? 3 : 0);
            Fill(pixels, inset, top, Size - 2 * inset, 10, Box);
            Fill(pixels, inset, top + 7, Size - 2 * inset, 3, Edge);
        }
        return new AppIcon(Size, pixels);
    }

    private static void Fill(byte[] pixels, int left, int top, int width, int height, Color color)
    {
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++) Put(pixels, x, y, color);
        }
    }

    private static void Put(byte[] pixels, int x, int y, Color color)
    {
        int at = (y * Size + x) * 4;
        (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (color.R, color.G, color.B, color.A);
    }
}
