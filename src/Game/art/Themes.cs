/*
 * Builds each theme's colours and two prop meshes, and works out where copies of those props
 * stand. The prop shapes are modelled with the ground at y = 0, because SceneryRows moves them to
 * the ground level it is given, and they use Own colours, so the drawn colour does not tint them.
 * SceneryRows keeps no state: each copy follows from its cell, side and row alone, so repeated
 * calls agree.
 */
using System.Numerics;
using Velmora.Levels;
using Velmora.Platform.Rendering;
using static Velmora.Art.MeshBuilder;

namespace Velmora.Art;

/// <summary>The world around the track by the level's theme: its sky, ground and light, and two kinds of scenery beside the road.</summary>
internal static class Themes
{
    /// <summary>What an unknown or missing theme is drawn as.</summary>
    public const string Default = nameof(LevelTheme.Meadow);

    /// <summary>Every theme of the game's levels.</summary>
    public static Dictionary<string, ThemeArt> Build() => new()
    {
        [nameof(LevelTheme.Meadow)] = new(new(new(86, 160, 232), new(206, 230, 246), new(112, 178, 84), -0.5f,
            new(0.64f, 0.66f, 0.7f), new(0.44f, 0.45f, 0.4f), new(40f, 160f)), LookRecipes.Shape(RoundTree), LookRecipes.Shape(Pine)),
        [nameof(LevelTheme.Seaside)] = new(new(new(64, 150, 220), new(196, 232, 244), new(38, 132, 190), -0.7f,
            new(0.6f, 0.64f, 0.7f), new(0.4f, 0.44f, 0.46f), new(40f, 170f)), LookRecipes.Shape(Palm), LookRecipes.Shape(Rock)),
        [nameof(LevelTheme.Canyon)] = new(new(new(236, 148, 92), new(252, 220, 170), new(214, 162, 104), -0.5f,
            new(0.72f, 0.62f, 0.56f), new(0.52f, 0.40f, 0.30f), new(35f, 150f)), LookRecipes.Shape(Cactus), LookRecipes.Shape(Mesa)),
        [nameof(LevelTheme.Dusk)] = new(new(new(40, 36, 92), new(232, 120, 110), new(52, 50, 78), -0.5f,
            new(0.5f, 0.46f, 0.66f), new(0.36f, 0.28f, 0.34f), new(35f, 140f)), LookRecipes.Shape(Lamp), LookRecipes.Shape(Tower)),
    };

    private static readonly Color Bark = Own(0.42f, 0.33f, 0.26f);

    private static void RoundTree(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.18f, 0f, 1.3f, Bark, 5);
        b.Sphere(new(0f, 2f, 0f), 1f, Own(0.3f, 0.62f, 0.25f), 4, 7);
        b.Sphere(new(0.5f, 1.6f, 0.3f), 0.6f, Own(0.36f, 0.68f, 0.28f), 3, 6);
    }

    private static void Pine(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.25f, 0f, 1.2f, Bark, 5);
        // The lower cone starts at 1, below the trunk's top at 1.2, so no gap shows. At 2.6 it has
        // narrowed to 0.7, and the upper cone's 1.1 overhangs it.
        b.Cone(new(0f, 1f, 0f), new(0f, 4f, 0f), 1.5f, Own(0.17f, 0.45f, 0.26f), 7);
        b.Cone(new(0f, 2.6f, 0f), new(0f, 5.6f, 0f), 1.1f, Own(0.2f, 0.5f, 0.3f), 7);
    }

    private static void Palm(MeshBuilder b)
    {
        // Sections are 0.75 tall but rise by 0.7, so each overlaps the next by 0.05 while the
        // trunk leans and thins.
        for (int i = 0; i < 5; i++) b.Cylinder(new(i * 0.12f, i * 0.7f, 0f), 0.2f - i * 0.02f, 0f, 0.75f, Own(0.6f, 0.45f, 0.3f), 5);
        var crown = new Vector3(0.6f, 3.6f, 0f);
        for (int i = 0; i < 6; i++)
        {
            float angle = MathF.Tau * i / 6f;
            b.Cone(crown, crown + new Vector3(MathF.Cos(angle) * 1.8f, -0.7f, MathF.Sin(angle) * 1.8f), 0.35f, Own(0.25f, 0.6f, 0.3f), 4);
        }
        // A strip of sand round the trunk, just above the water.
        b.Cylinder(Vector3.Zero, 1.6f, 0f, 0.15f, Own(0.93f, 0.85f, 0.62f), 8);
    }

    private static void Rock(MeshBuilder b)
    {
        // Reaches down to y = -0.8, so the rock looks half buried and needs no flat foot.
        b.Ellipsoid(new(0f, 0.3f, 0f), new(1.6f, 1.1f, 1.3f), Own(0.55f, 0.55f, 0.58f), 4, 6);
        b.Ellipsoid(new(1f, 0.2f, 0.6f), new(0.8f, 0.6f, 0.7f), Own(0.48f, 0.49f, 0.52f), 3, 5);
    }

    private static void Cactus(MeshBuilder b)
    {
        var green = Own(0.3f, 0.55f, 0.3f);
        b.Cylinder(Vector3.Zero, 0.3f, 0f, 2.6f, green, 6);
        b.Cylinder(new(0.55f, 0f, 0f), 0.2f, 1.2f, 2.0f, green, 5);
        b.Box(new(0.35f, 1.2f, 0f), new(0.45f, 0.3f, 0.3f), green);
        b.Cylinder(new(-0.5f, 0f, 0f), 0.18f, 1.6f, 2.2f, green, 5);
        b.Box(new(-0.32f, 1.6f, 0f), new(0.4f, 0.26f, 0.26f), green);
    }

    private static void Mesa(MeshBuilder b)
    {
        b.Box(new(0f, 1.5f, 0f), new(5f, 3f, 4f), Own(0.72f, 0.42f, 0.28f));
        b.Box(new(0f, 3.6f, 0f), new(3.6f, 1.2f, 3f), Own(0.78f, 0.5f, 0.32f));
        // Covers the joint between the two blocks at y = 3 and juts out 0.1 on each side.
        b.Box(new(0f, 2.9f, 0f), new(5.2f, 0.25f, 4.2f), Own(0.6f, 0.34f, 0.24f));
    }

    private static void Lamp(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.09f, 0f, 3.2f, Own(0.25f, 0.25f, 0.3f), 5);
        b.Sphere(new(0f, 3.35f, 0f), 0.28f, Own(1f, 0.86f, 0.5f), 3, 6);
    }

    private static void Tower(MeshBuilder b)
    {
        b.Box(new(0f, 4f, 0f), new(4f, 8f, 4f), Own(1f, 1f, 1f), AtlasRegion.Framed, AtlasRegion.Windows);
        b.Box(new(0.6f, 8.6f, 0.4f), new(1.4f, 1.2f, 1.4f), Own(0.35f, 0.36f, 0.44f));
    }
}

/// <summary>
/// The scenery in rows beside the road on a fixed grid along it, so it stays put as the camera passes: mostly
/// the small prop in the near rows, mostly the large one in the far rows, each copy turned and sized by its place.
/// </summary>
internal sealed class SceneryRows : ISceneryLayout
{
    private const float CellLength = 7f;
    private const int CellsBehind = 3;
    /// <summary>
    /// Counts the eye's own cell, so scenery reaches 133 to 140 units ahead of the eye.
    /// </summary>
    private const int CellsAhead = 20;
    /// <summary>
    /// Even cells fill both rows and odd cells only row 0. The &amp; 1 test also holds for negative
    /// cells: -3 &amp; 1 is 1.
    /// </summary>
    private const int Rows = 2;

    /// <summary>
    /// The room each span passed to Place needs: 23 * 2 * 2 = 92, enough even if all copies choose
    /// the same prop.
    /// </summary>
    public int MostPerProp => (CellsBehind + CellsAhead) * Rows * 2;

    public void Place(Vector3 eye, float groundLevel, Span<Matrix4x4> near, Span<Matrix4x4> far, out int nearCount, out int farCount)
    {
        // Floor, not a plain cast, keeps cells even across zero: z = -1 is in cell -1. At z = 50
        // the cells run from 4 to 26.
        int firstCell = (int)MathF.Floor(eye.Z / CellLength) - CellsBehind;
        nearCount = 0;
        farCount = 0;
        for (int cell = firstCell; cell < firstCell + CellsBehind + CellsAhead; cell++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // The far row is sparser: every scenery copy costs its vertices on a software renderer.
                for (int row = 0; row < Rows - (cell & 1); row++)
                {
                    uint hash = Hash(cell, side, row);
                    // Row 0 lies 13 to 19 units from x = 0 and row 1 lies 25 to 31, so a wider
                    // prop comes nearer the track.
                    float x = side * (13f + row * 12f + Fraction(hash, 0) * 6f);
                    float z = (cell + Fraction(hash, 8)) * CellLength;
                    float scale = 0.6f + Fraction(hash, 16) * 0.5f;
                    // Scale and turn come before the move, so a prop spins about its own foot and
                    // not about the world's origin.
                    var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(Fraction(hash, 24) * MathF.Tau)
                        * Matrix4x4.CreateTranslation(x, groundLevel, z);
                    // Only the first nearCount and farCount entries are written; the rest of each
                    // span keeps its old contents.
                    if (Fraction(hash, 4) < (row == 0 ? 0.7f : 0.25f)) near[nearCount++] = model;
                    else far[farCount++] = model;
                }
            }
        }
    }

    private static uint Hash(int cell, int side, int row)
    {
        // Relies on unsigned wrap-around, also for negative cells, so it must stay unchecked.
        // Changing a constant rearranges all the scenery.
        uint h = (uint)cell * 0x9E3779B1u ^ (uint)(side + 2) * 0x85EBCA77u ^ (uint)(row + 1) * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h;
    }

    /// <summary>
    /// Takes eight bits as 0 to 1, both ends included. A shift above 24 would leave fewer bits.
    /// </summary>
    private static float Fraction(uint hash, int shift) => ((hash >> shift) & 0xFF) / 255f;
}
