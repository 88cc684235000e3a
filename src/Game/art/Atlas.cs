using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Art;

/// <summary>A rectangle of the atlas, in pixels, and the texture coordinates of points in it (0 to 1 across, from its top left).</summary>
public readonly record struct AtlasRegion(int X, int Y, int Width, int Height)
{
    // Kept a few pixels inside, so filtering never reads the neighbouring region.
    private const float Inset = 2f;

    public static readonly AtlasRegion White = new(0, 0, 32, 32);
    public static readonly AtlasRegion Shadow = new(0, 32, 96, 96);
    public static readonly AtlasRegion Framed = new(96, 0, 32, 32);
    public static readonly AtlasRegion Windows = new(96, 32, 32, 96);
    public static readonly AtlasRegion PizzaLid = new(128, 0, 128, 128);
    public static readonly AtlasRegion Stripes = new(0, 128, 128, 128);
    public static readonly AtlasRegion Checker = new(128, 128, 128, 128);

    public Vector2 At(float u, float v) => new(
        (X + Inset + u * (Width - 2 * Inset)) / Atlas.Size,
        (Y + Inset + v * (Height - 2 * Inset)) / Atlas.Size);
}

/// <summary>
/// The one texture the looks share, painted in code at start-up: plain white (tinted by the thing's colour),
/// the printed pizza lid, hazard stripes, a checker, a soft shadow, a framed plate and lit windows.
/// </summary>
public static class Atlas
{
    public const int Size = 256;

    /// <summary>Every pixel of the atlas and of its smaller levels, down to one pixel: plain work of ours, for any thread.</summary>
    public static TextureData Paint()
    {
        var pixels = new Color[Size * Size];
        Array.Fill(pixels, Color.White);
        Fill(pixels, AtlasRegion.Shadow, (u, v) =>
        {
            // Clear well inside the region's edge, so the smaller mipmaps do not pick up its neighbours.
            float distance = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2.5f;
            float opacity = Math.Clamp(1f - distance, 0f, 1f);
            return new Color(0, 0, 0, (byte)(255f * opacity * opacity * (3f - 2f * opacity)));
        });
        Fill(pixels, AtlasRegion.Framed, (u, v) => MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v)) < 0.12f ? new Color(150, 150, 150, 255) : Color.White);
        Fill(pixels, AtlasRegion.Windows, (u, v) =>
        {
            float cellU = u * 3f % 1f, cellV = v * 8f % 1f;
            bool window = cellU is > 0.25f and < 0.75f && cellV is > 0.3f and < 0.75f;
            bool lit = ((int)(u * 3f) * 7 + (int)(v * 8f) * 3) % 5 < 2;
            return window ? (lit ? new Color(255, 214, 120, 255) : new Color(40, 50, 80, 255)) : new Color(95, 100, 120, 255);
        });
        Fill(pixels, AtlasRegion.PizzaLid, PizzaLid);
        Fill(pixels, AtlasRegion.Stripes, (u, v) => (u + v) * 4f % 1f < 0.5f ? Color.White : new Color(30, 30, 34, 255));
        Fill(pixels, AtlasRegion.Checker, (u, v) => ((int)(u * 8f) + (int)(v * 8f)) % 2 == 0 ? Color.White : new Color(25, 25, 30, 255));

        return TextureData.WithSmallerLevels(Size, pixels);
    }

    /// <summary>
    /// The lid's print: a green roundel with a pizza of six slices, on cardboard. Its colours stay clear of
    /// the runner's orange even where filtering blends two of them, so the runner's colour is its own.
    /// </summary>
    private static Color PizzaLid(float u, float v)
    {
        var p = new Vector2(u, v) - new Vector2(0.5f);
        float r = p.Length() * 2f;
        var pepperoni = new Color(165, 35, 45, 255);
        if (r > 0.86f) return r > 0.92f ? new Color(217, 160, 91, 255) : new Color(90, 70, 50, 255);
        if (r > 0.72f) return new Color(40, 120, 70, 255);
        if (r > 0.62f) return new Color(250, 236, 200, 255);
        float angle = MathF.Atan2(p.Y, p.X);
        if (MathF.Abs(angle * 3f / MathF.PI % 1f) < 0.06f) return new Color(200, 170, 120, 255);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f + 0.5f;
            var slice = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.19f;
            if (Vector2.Distance(p, slice) < 0.06f) return pepperoni;
        }
        return new Color(250, 222, 150, 255);
    }

    private static void Fill(Color[] pixels, AtlasRegion region, Func<float, float, Color> paint)
    {
        for (int y = 0; y < region.Height; y++)
        {
            for (int x = 0; x < region.Width; x++)
            {
                pixels[(region.Y + y) * Size + region.X + x] = paint((x + 0.5f) / region.Width, (y + 0.5f) / region.Height);
            }
        }
    }
}
