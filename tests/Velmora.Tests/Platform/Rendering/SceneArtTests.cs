/*
 * Checks what the constructors and factories for meshes, textures and themes accept and refuse,
 * using the smallest data that shows each rule.
 */
using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Platform.Rendering;

public sealed class SceneArtTests
{
    /// <summary>
    /// The vertex arrays have matching lengths and default contents, so only the indices can make
    /// the mesh invalid.
    /// </summary>
    private static MeshData Mesh(int vertices, params ushort[] indices) =>
        new(new Vector3[vertices], new Vector3[vertices], new Vector2[vertices], new Color[vertices], indices);

    [Fact]
    public void Mesh_data_refuses_indices_past_its_vertices_part_triangles_and_arrays_of_other_lengths()
    {
        Assert.Equal((3, 1), (Mesh(3, 0, 1, 2).VertexCount, Mesh(3, 0, 1, 2).TriangleCount));
        Assert.Contains("names no vertex", Assert.Throws<ArgumentException>(() => Mesh(3, 0, 1, 3)).Message);
        Assert.Contains("whole triangles", Assert.Throws<ArgumentException>(() => Mesh(3, 0, 1)).Message);
        Assert.Contains("2 normals", Assert.Throws<ArgumentException>(() =>
            new MeshData(new Vector3[3], new Vector3[2], new Vector2[3], new Color[3], [0, 1, 2])).Message);
    }

    [Fact]
    public void A_texture_s_smaller_levels_average_the_four_pixels_under_each_down_to_one()
    {
        Color Grey(byte value) => new(value, value, value, 255);
        // The 2 by 2 level averages to (0 + 100 + 200 + 101) / 4 = 100.25, stored as 100. Levels
        // holds the largest level first, then the single pixel.
        var texture = TextureData.WithSmallerLevels(2, [Grey(0), Grey(100), Grey(200), Grey(101)]);

        Assert.Equal(2, texture.LevelCount);
        Assert.Equal([Grey(0), Grey(100), Grey(200), Grey(101), Grey(100)], texture.Levels.ToArray());
        // Nine pixels do fit a side of 3, so it is the side that is refused, as it does not halve
        // evenly down to 1. The next case has a good side but 15 pixels instead of 16.
        Assert.Throws<ArgumentException>(() => TextureData.WithSmallerLevels(3, new Color[9]));
        Assert.Throws<ArgumentException>(() => TextureData.WithSmallerLevels(4, new Color[15]));
    }

    [Fact]
    public void Art_names_a_default_theme_it_has_and_draws_an_unknown_theme_as_it()
    {
        var plain = new ThemeArt(new ThemePalette(Color.White, Color.Gray, Color.Gray, 0f, Vector3.One, Vector3.One, new Vector2(10f, 20f)), Mesh(3, 0, 1, 2), Mesh(3, 0, 1, 2));
        SceneArt Art(string defaultTheme) => new(new Dictionary<string, LookArt>(), new Dictionary<string, ThemeArt> { ["Plain"] = plain },
            defaultTheme, Mesh(3, 0, 1, 2), Mesh(3, 0, 1, 2), TextureData.WithSmallerLevels(1, [Color.White]), null!);

        // An unknown theme name falls back to the default's own instance, whereas an unknown
        // default is refused on construction, so the fallback has a theme to return.
        Assert.Same(plain, Art("Plain").ThemeOf("Moon"));
        Assert.Contains("'Moon'", Assert.Throws<ArgumentException>(() => Art("Moon")).Message);
    }
}
