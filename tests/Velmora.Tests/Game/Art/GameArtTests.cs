/*
 * Checks the meshes, themes, atlas and scenery that GameArt.Make returns, reading them as arrays
 * and counts with no renderer involved. The art is made once into a static field and shared by the
 * tests, which look at it from different sides: exact triangle counts and vertex budgets, names
 * against the game's constants and enum, extents, winding, texture coordinates and the placing of
 * props. Several tests rest on Assert.All, which passes on an empty collection, so the name tests
 * also make sure that there are looks and themes to check.
 */
using System.Numerics;
using Velmora.Art;
using Velmora.Feel;
using Velmora.Levels;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Game.Art;

/// <summary>The game's art is made without a window: every look and theme, counted and checked as plain data.</summary>
public sealed class GameArtTests
{
    // A look is drawn once per thing in view and a prop dozens of times a frame, on renderers that shade every vertex.
    private const int LookVertexBudget = 1500;
    private const int PropVertexBudget = 250;

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case, and the art would
    /// otherwise be built again for each row of the theories.
    /// </summary>
    private static readonly SceneArt Art = GameArt.Make();

    /// <summary>
    /// The counts are exact, so a recipe that gains or loses a triangle needs its number changed
    /// here. A look left out of this table goes uncounted: the name test below compares the art
    /// with the constants and not with these rows.
    /// </summary>
    public static TheoryData<string, int> TrianglesPerLook => new()
    {
        { Looks.PizzaBox, 48 },
        { Looks.CoinDisc, 256 },
        { Looks.HazardWall, 12 },
        { Looks.Gate, 48 },
        { Looks.SpikedBall, 312 },
        { Looks.SlidingBlock, 156 },
        { Looks.Drum, 384 },
        { Looks.PressurePlate, 108 },
        { Looks.Basket, 1424 },
        { Looks.BossFigure, 1200 },
        { Looks.FinishArch, 48 },
        { Looks.Rounded, 288 },
        { Looks.RunnerHead, 444 },
        { Looks.RewardPlate, 12 },
    };

    [Theory]
    [MemberData(nameof(TrianglesPerLook))]
    public void Each_look_is_its_recipe_s_triangles_within_the_vertex_budget(string look, int triangles)
    {
        var mesh = Art.Looks[look].Mesh;

        Assert.Equal(triangles, mesh.TriangleCount);
        // Three is the least number of vertices that can make a triangle, so an empty mesh fails
        // as well as an oversized one.
        Assert.InRange(mesh.VertexCount, 3, LookVertexBudget);
    }

    [Fact]
    public void The_art_has_a_look_for_every_name_the_game_gives_and_no_other()
    {
        // Reads the public constants by reflection; IsLiteral drops static fields that are not
        // constants. The cast expects each constant to be a string, so a public constant of
        // another type in Looks would make this throw.
        var named = typeof(Looks).GetFields().Where(field => field.IsLiteral).Select(field => (string)field.GetRawConstantValue()!);

        // Both sides are sorted, so order does not count, but two constants with the same value
        // would fail, as a key appears once in the art.
        Assert.Equal(named.Order(), Art.Looks.Keys.Order());
        Assert.All(Looks.ByThing, rule => Assert.Contains(rule.Look, Art.Looks.Keys));
    }

    [Fact]
    public void Every_level_theme_has_its_palette_and_props_within_budget_and_an_unknown_one_is_the_meadow()
    {
        // ByNumber is the one enum member that has no theme under its own name, so it must be
        // taken out before the names are compared.
        var themes = Enum.GetNames<LevelTheme>().Where(name => name != nameof(LevelTheme.ByNumber));

        Assert.Equal(themes.Order(), Art.Themes.Keys.Order());
        Assert.All(Art.Themes.Values, theme =>
        {
            Assert.InRange(theme.NearProp.VertexCount, 3, PropVertexBudget);
            Assert.InRange(theme.FarProp.VertexCount, 3, PropVertexBudget);
        });
        // Assert.Same asks for the meadow's own object, so a fallback that built an equal theme
        // would not do.
        Assert.Same(Art.Themes[nameof(LevelTheme.Meadow)], Art.ThemeOf("Moon"));
    }

    [Fact]
    public void Every_look_keeps_to_the_unit_space_of_the_plain_box_or_stands_on_its_plate()
    {
        // Rims, lids and a cap may reach a little past the plain box; a recipe made at another size or place may not.
        const float Reach = 0.7f;
        Assert.All(Art.Looks, look =>
        {
            // A look with a standing height must lie between 0 and 1 in Y, with 0.01 of slack
            // below: -0.005 passes and -0.02 fails. The others are centred and may reach 0.7 up or
            // down. X and Z keep to 0.7 either way.
            var (lowest, highest) = look.Value.StandingHeight > 0f ? (0f, 1f) : (-Reach, Reach);
            foreach (var position in look.Value.Mesh.Positions)
            {
                Assert.True(MathF.Abs(position.X) <= Reach && MathF.Abs(position.Z) <= Reach && position.Y >= lowest - 0.01f && position.Y <= highest,
                    $"{look.Key} reaches {position}, outside its space");
            }
        });
    }

    [Fact]
    public void Every_triangle_of_the_art_faces_the_way_its_normals_point_winding_clockwise_from_outside()
    {
        // Puts looks, both props of each theme, the ground and the shadow into one list of names
        // and meshes, so that a failure can say which mesh is at fault.
        var meshes = Art.Looks.Select(look => (look.Key, look.Value.Mesh))
            .Concat(Art.Themes.SelectMany(theme => new[] { (theme.Key + " near", theme.Value.NearProp), (theme.Key + " far", theme.Value.FarProp) }))
            .Append(("ground", Art.Ground)).Append(("shadow", Art.ShadowDecal));

        Assert.All(meshes, named =>
        {
            var (name, mesh) = named;
            var positions = mesh.Positions;
            var normals = mesh.Normals;
            var indices = mesh.Indices;
            for (int i = 0; i < indices.Length; i += 3)
            {
                var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
                // Clockwise winding makes this cross product point against the normals. Corners
                // (0,0,0), (0,1,0) and (1,0,0) give (0,0,-1); with normals along +Z the dot
                // product is -3 and passes, while swapping two corners gives +3 and fails. A
                // triangle without area gives 0 and passes.
                var facing = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                float along = Vector3.Dot(facing, normals[a] + normals[b] + normals[c]);
                Assert.True(along <= 0f, $"{name}'s triangle {i / 3} winds against its normals");
            }
        });
    }

    [Fact]
    public void Every_texture_coordinate_lies_in_the_atlas()
    {
        Assert.Equal(Atlas.Size, Art.Atlas.Size);
        Assert.All(Art.Looks.Values, look =>
        {
            foreach (var uv in look.Mesh.TexCoords) Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{uv} lies outside the atlas");
        });
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3.5f)]
    [InlineData(-40f)]
    [InlineData(1234.5f)]
    public void The_scenery_places_at_most_its_copies_per_prop_and_keeps_each_where_it_stood_as_the_eye_moves_on(float eyeZ)
    {
        var layout = Art.Scenery;
        // The arrays have room for the most copies of a prop, and Place reports how many entries
        // it filled. Entries past the count are not placements, hence the slices below.
        var (near, far) = (new Matrix4x4[layout.MostPerProp], new Matrix4x4[layout.MostPerProp]);
        var (nearLater, farLater) = (new Matrix4x4[layout.MostPerProp], new Matrix4x4[layout.MostPerProp]);

        layout.Place(new Vector3(0f, 5f, eyeZ), -0.5f, near, far, out int nearCount, out int farCount);
        // The eye goes 7 forward and 2 sideways, so a prop whose place followed the eye in either
        // direction would be caught.
        layout.Place(new Vector3(2f, 5f, eyeZ + 7f), -0.5f, nearLater, farLater, out int nearLaterCount, out int farLaterCount);

        Assert.True(nearCount + farCount > 0);
        Assert.All(near[..nearCount], model => Assert.Equal(-0.5f, model.Translation.Y));
        // What stands ahead of the eye is still there, unmoved, a step further on.
        var stillAhead = near[..nearCount].Where(model => model.Translation.Z > eyeZ + 10f).ToList();
        // Props more than 10 ahead at first are still more than 3 ahead after the step of 7.
        // Without this check the next assertion could pass on an empty list; that one compares
        // whole matrices exactly, with no tolerance.
        Assert.NotEmpty(stillAhead);
        Assert.All(stillAhead, model => Assert.Contains(model, nearLater[..nearLaterCount]));
    }
}
