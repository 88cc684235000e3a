using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;

namespace Velmora.Feel;

/// <summary>
/// The game's icon, drawn in code: a stack of three pizza boxes on the game's orange. It is drawn at any size, smoothed
/// at its edges, for the window and for the icon files the release packs.
/// </summary>
public static class GameIcon
{
    /// <summary>The window's size of it.</summary>
    public const int Size = 64;

    private const int SamplesAcross = 4;

    // The design, laid out on a 64-unit square.
    private const float Design = 64f;

    private static readonly Color Orange = new(231, 111, 81);
    private static readonly Color Box = new(244, 230, 200);
    private static readonly Color Edge = new(160, 110, 60);

    public static AppIcon Draw() => Draw(Size);

    /// <summary>The icon <paramref name="size"/> pixels square, each pixel covered by a grid of samples.</summary>
    public static AppIcon Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        float unitsPerSample = Design / size / SamplesAcross;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int red = 0, green = 0, blue = 0, covered = 0;
                for (int sy = 0; sy < SamplesAcross; sy++)
                {
                    for (int sx = 0; sx < SamplesAcross; sx++)
                    {
                        if (ColorAt((x * SamplesAcross + sx + 0.5f) * unitsPerSample, (y * SamplesAcross + sy + 0.5f) * unitsPerSample) is not { } color) continue;
                        (red, green, blue, covered) = (red + color.R, green + color.G, blue + color.B, covered + 1);
                    }
                }
                if (covered == 0) continue;
                int at = (y * size + x) * 4;
                pixels[at] = (byte)(red / covered);
                pixels[at + 1] = (byte)(green / covered);
                pixels[at + 2] = (byte)(blue / covered);
                pixels[at + 3] = (byte)(covered * 255 / (SamplesAcross * SamplesAcross));
            }
        }
        return new AppIcon(size, pixels);
    }

    /// <summary>The colour at a point of the design, or null outside the disc.</summary>
    private static Color? ColorAt(float x, float y)
    {
        float fromCentreX = x - Design / 2, fromCentreY = y - Design / 2, radius = Design / 2 - 1;
        if (fromCentreX * fromCentreX + fromCentreY * fromCentreY > radius * radius) return null;
        for (int box = 0; box < 3; box++)
        {
            // The middle box sits a little narrower, so the stack reads as three.
            float top = 14 + box * 13, inset = 12 + (box == 1 ? 3 : 0);
            if (x < inset || x >= Design - inset || y < top || y >= top + 10) continue;
            return y >= top + 7 ? Edge : Box;
        }
        return Orange;
    }
}
