using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Tests.Desktop;

/// <summary>How the shipped scene's things look in a capture, in any of their lit shades.</summary>
internal static class CaptureColours
{
    public static bool IsNear((byte R, byte G, byte B) pixel, Color color, int tolerance = 8) =>
        Math.Abs(pixel.R - color.R) <= tolerance && Math.Abs(pixel.G - color.G) <= tolerance && Math.Abs(pixel.B - color.B) <= tolerance;

    /// <summary>Whether the pixel is the colour lit brighter or darker: near a multiple of it, within a tolerance on each channel.</summary>
    public static bool IsShadeOf((byte R, byte G, byte B) pixel, Color color, int tolerance = 10)
    {
        float dot = pixel.R * color.R + pixel.G * color.G + pixel.B * color.B;
        float shade = dot / (color.R * color.R + color.G * color.G + color.B * color.B);
        return shade is > 0.5f and < 1.5f
            && Math.Abs(pixel.R - shade * color.R) <= tolerance && Math.Abs(pixel.G - shade * color.G) <= tolerance && Math.Abs(pixel.B - shade * color.B) <= tolerance;
    }

    /// <summary>A dim grey with a touch of blue.</summary>
    public static bool IsTrackGrey((byte R, byte G, byte B) pixel)
    {
        int brightest = Math.Max(pixel.R, Math.Max(pixel.G, pixel.B));
        int darkest = Math.Min(pixel.R, Math.Min(pixel.G, pixel.B));
        return brightest - darkest <= 40 && pixel.B == brightest && brightest is > 20 and < 200;
    }

    /// <summary>The runner's strong orange: not the red of obstacles nor the paler pizza crust.</summary>
    public static bool IsRunnerOrange((byte R, byte G, byte B) pixel) =>
        pixel.R > 60 && pixel.G > pixel.R * 0.45f && pixel.G < pixel.R * 0.66f && pixel.B < pixel.R * 0.3f;

    /// <summary>How many pixels of the image, or of a rectangle of it (top-left origin), are near a colour.</summary>
    public static int CountNear(PngImage image, Color color, ScreenRectangle? within = null) =>
        CountWhere(image, pixel => IsNear(pixel, color, tolerance: 24), within);

    public static int CountWhere(PngImage image, Func<(byte R, byte G, byte B), bool> test, ScreenRectangle? within = null)
    {
        var area = within ?? new ScreenRectangle(0, 0, image.Width, image.Height);
        int count = 0;
        for (int y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
        {
            for (int x = (int)area.X; x < (int)(area.X + area.Width); x++)
            {
                if (test(image[x, y])) count++;
            }
        }
        return count;
    }

    /// <summary>The mean column of the runner's orange pixels.</summary>
    public static float RunnerColumn(PngImage image) => MeanColumn(image, IsRunnerOrange, 0, "runner orange");

    /// <summary>The middle of the track across the lowest tenth of the picture, where it runs under the runner.</summary>
    public static float TrackColumn(PngImage image) => MeanColumn(image, IsTrackGrey, image.Height * 9 / 10, "track grey");

    private static float MeanColumn(PngImage image, Func<(byte R, byte G, byte B), bool> test, int firstRow, string what)
    {
        long sum = 0;
        int count = 0;
        for (int y = firstRow; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (!test(image[x, y])) continue;
                sum += x;
                count++;
            }
        }
        Assert.True(count > 1000, $"only {count} pixels are {what}");
        return (float)sum / count;
    }
}
