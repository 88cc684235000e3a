using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// What a game gives a host to draw its world with, made without a window: the looks by name, the themes by name,
/// the ground, the shadow under what stands on the road, and the one texture they all read. Plain data, so a
/// host can make it on any thread and only upload it.
/// </summary>
/// <param name="Looks">The meshes a <see cref="MeshRenderer.Look"/> names; a host draws the plain shape for a name not here.</param>
/// <param name="Themes">What a <see cref="Surroundings.Theme"/> names; one not here is drawn as <paramref name="DefaultTheme"/>.</param>
/// <param name="Ground">A flat square one unit across, tinted by the theme's ground colour.</param>
/// <param name="ShadowDecal">A flat square one unit across, drawn darkened under what stands on the road.</param>
/// <param name="Scenery">Where the theme's props stand around the eye.</param>
public sealed record SceneArt(
    IReadOnlyDictionary<string, LookArt> Looks,
    IReadOnlyDictionary<string, ThemeArt> Themes,
    string DefaultTheme,
    MeshData Ground,
    MeshData ShadowDecal,
    TextureData Atlas,
    ISceneryLayout Scenery)
{
    public string DefaultTheme { get; } = Themes.ContainsKey(DefaultTheme)
        ? DefaultTheme
        : throw new ArgumentException($"the default theme '{DefaultTheme}' is not among the art's themes", nameof(DefaultTheme));

    /// <summary>The theme of that name; the default one for a name the art does not have.</summary>
    public ThemeArt ThemeOf(string name) => Themes.GetValueOrDefault(name) ?? Themes[DefaultTheme];
}

/// <summary>
/// One look: a mesh that fills the same unit space as the plain box (one unit across, centred on its origin), so
/// a renderer's size and transform place it the same way. A look standing on a flat plate (a finish arch) rises
/// <see cref="StandingHeight"/> world units above the plate's centre instead; 0 for none.
/// </summary>
public sealed record LookArt(MeshData Mesh, bool CastsShadow, float StandingHeight = 0f);

/// <summary>A theme: its colours and the two props that stand beside the road, a smaller near one and a larger far one.</summary>
public sealed record ThemeArt(ThemePalette Palette, MeshData NearProp, MeshData FarProp);

/// <summary>
/// The colours of a theme: the sky from its top to the horizon (which is also the fog's colour), the ground at its
/// height, the light the sky and the ground throw, and the distances over which the fog thickens.
/// </summary>
public sealed record ThemePalette(Color SkyTop, Color Horizon, Color Ground, float GroundLevel, Vector3 SkyLight, Vector3 GroundLight, Vector2 FogRange);

/// <summary>Where a theme's props stand for an eye: copies of each in fixed-size arrays, placed afresh each frame.</summary>
public interface ISceneryLayout
{
    /// <summary>The most copies of one prop a frame places.</summary>
    int MostPerProp { get; }

    /// <summary>Fills the fronts of <paramref name="near"/> and <paramref name="far"/> (each <see cref="MostPerProp"/> long) with the props' model matrices in the world's space.</summary>
    void Place(Vector3 eye, float groundLevel, Span<Matrix4x4> near, Span<Matrix4x4> far, out int nearCount, out int farCount);
}

/// <summary>A square texture of <see cref="Size"/> pixels a side, followed by each smaller level down to one pixel, row by row from the top left.</summary>
public sealed class TextureData
{
    private readonly Color[] _levels;

    private TextureData(int size, Color[] levels)
    {
        Size = size;
        _levels = levels;
    }

    public int Size { get; }

    /// <summary>How many levels there are, the full-size one included.</summary>
    public int LevelCount => BitOperations.Log2((uint)Size) + 1;

    public ReadOnlySpan<Color> Levels => _levels;

    /// <summary>
    /// The picture and each smaller level, every pixel of a level the average of the four under it. Made here rather
    /// than by a driver: a software renderer takes longer to make them than to draw a whole frame.
    /// </summary>
    /// <exception cref="ArgumentException">The size is not a power of two or the pixels do not fill it.</exception>
    public static TextureData WithSmallerLevels(int size, Color[] pixels)
    {
        if (size <= 0 || !BitOperations.IsPow2(size)) throw new ArgumentException($"a texture's side of {size} pixels is not a power of two", nameof(size));
        if (pixels.Length != size * size) throw new ArgumentException($"{pixels.Length} pixels do not fill a texture {size} a side", nameof(pixels));
        int total = 0;
        for (int side = size; side >= 1; side /= 2) total += side * side;
        var levels = new Color[total];
        pixels.CopyTo(levels, 0);
        int source = 0, target = size * size;
        for (int side = size / 2; side >= 1; side /= 2)
        {
            int above = side * 2;
            for (int y = 0; y < side; y++)
            {
                for (int x = 0; x < side; x++)
                {
                    int topLeft = source + 2 * y * above + 2 * x;
                    levels[target + y * side + x] = Average(levels[topLeft], levels[topLeft + 1], levels[topLeft + above], levels[topLeft + above + 1]);
                }
            }
            source = target;
            target += side * side;
        }
        return new TextureData(size, levels);
    }

    private static Color Average(Color a, Color b, Color c, Color d) => new(
        (byte)((a.R + b.R + c.R + d.R + 2) / 4),
        (byte)((a.G + b.G + c.G + d.G + 2) / 4),
        (byte)((a.B + b.B + c.B + d.B + 2) / 4),
        (byte)((a.A + b.A + c.A + d.A + 2) / 4));
}
