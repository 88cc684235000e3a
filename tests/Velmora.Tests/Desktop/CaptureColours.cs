using Velmora.Platform.Rendering;

namespace Velmora.Tests.Desktop;

/// <summary>How the shipped scene's things look in a capture, in any of their lit shades.</summary>
internal static class CaptureColours
{
    public static bool IsNear((byte R, byte G, byte B) pixel, Color color, int tolerance = 8) =>
        Math.Abs(pixel.R - color.R) <= tolerance && Math.Abs(pixel.G - color.G) <= tolerance && Math.Abs(pixel.B - color.B) <= tolerance;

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

    /// <summary>The mean column of the runner's orange pixels.</summary>
    public static float RunnerColumn(PngImage image)
    {
        long sum = 0;
        int count = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (!IsRunnerOrange(image[x, y])) continue;
                sum += x;
                count++;
            }
        }
        Assert.True(count > 1000, $"only {count} pixels are runner orange");
        return (float)sum / count;
    }
}
