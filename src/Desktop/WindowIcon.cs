using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>
/// The game's icon: a stack of three pizza boxes on the game's orange. It is drawn in code at any size, smoothed at
/// its edges, for the window at start-up and for the release's icon files.
/// </summary>
internal static class WindowIcon
{
    private const int WindowSize = 64;
    private const int SamplesAcross = 4;

    // The design, laid out on a 64-unit square.
    private const float Design = 64f;
    private static readonly (byte R, byte G, byte B) Orange = (231, 111, 81);
    private static readonly (byte R, byte G, byte B) Box = (244, 230, 200);
    private static readonly (byte R, byte G, byte B) Seam = (160, 110, 60);

    public static unsafe void Apply()
    {
        fixed (byte* pixels = Pixels(WindowSize))
        {
            // The window library copies the pixels, so the image needs them only for the call.
            var image = new Image { Data = pixels, Width = WindowSize, Height = WindowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>The icon as RGBA bytes, row by row from the top, each pixel covered by a grid of samples.</summary>
    public static byte[] Pixels(int size)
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
                        if (ColourAt((x * SamplesAcross + sx + 0.5f) * unitsPerSample, (y * SamplesAcross + sy + 0.5f) * unitsPerSample) is not { } colour) continue;
                        (red, green, blue, covered) = (red + colour.R, green + colour.G, blue + colour.B, covered + 1);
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
        return pixels;
    }

    /// <summary>The colour at a point of the design, or null outside the disc.</summary>
    private static (byte R, byte G, byte B)? ColourAt(float x, float y)
    {
        float fromCentreX = x - Design / 2, fromCentreY = y - Design / 2, radius = Design / 2 - 1;
        if (fromCentreX * fromCentreX + fromCentreY * fromCentreY > radius * radius) return null;
        for (int box = 0; box < 3; box++)
        {
            float top = 14 + box * 13, inset = 12 + (box == 1 ? 3 : 0);
            if (x < inset || x >= Design - inset || y < top || y >= top + 10) continue;
            return y >= top + 7 ? Seam : Box;
        }
        return Orange;
    }
}
