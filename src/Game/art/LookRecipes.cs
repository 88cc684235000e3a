using System.Numerics;
using Velmora.Feel;
using Velmora.Platform.Rendering;
using static Velmora.Art.MeshBuilder;

namespace Velmora.Art;

/// <summary>The meshes of the game's looks by name (see <see cref="Looks"/>), each made from simple solids.</summary>
internal static class LookRecipes
{
    private const float FinishArchHeight = 4.2f;

    private static readonly Color Dark = Own(0.16f, 0.16f, 0.19f);
    private static readonly Color Steel = Own(0.42f, 0.44f, 0.5f);
    private static readonly Color Eye = Own(0.97f, 0.97f, 0.95f);
    private static readonly Color CapRed = Own(0.85f, 0.16f, 0.14f);

    private sealed record Recipe(Action<MeshBuilder> Shape, bool CastsShadow, float StandingHeight = 0f);

    private static readonly Dictionary<string, Recipe> Recipes = new()
    {
        [Looks.PizzaBox] = new(PizzaBox, CastsShadow: true),
        [Looks.CoinDisc] = new(CoinDisc, CastsShadow: true),
        [Looks.HazardWall] = new(b => b.Box(Vector3.Zero, Vector3.One, Tinted(1f), AtlasRegion.Stripes, AtlasRegion.Stripes), CastsShadow: true),
        [Looks.Gate] = new(Gate, CastsShadow: true),
        [Looks.SpikedBall] = new(SpikedBall, CastsShadow: true),
        [Looks.SlidingBlock] = new(SlidingBlock, CastsShadow: true),
        [Looks.Drum] = new(Drum, CastsShadow: true),
        [Looks.PressurePlate] = new(PressurePlate, CastsShadow: false),
        [Looks.Basket] = new(Basket, CastsShadow: true),
        [Looks.BossFigure] = new(BossFigure, CastsShadow: true),
        [Looks.FinishArch] = new(FinishArch, CastsShadow: false, FinishArchHeight),
        [Looks.Rounded] = new(Rounded, CastsShadow: true),
        [Looks.RunnerHead] = new(RunnerHead, CastsShadow: true),
        [Looks.RewardPlate] = new(b => b.Box(Vector3.Zero, Vector3.One, Tinted(1f), AtlasRegion.Framed), CastsShadow: false),
    };

    /// <summary>Every look's mesh.</summary>
    public static Dictionary<string, LookArt> Build() =>
        Recipes.ToDictionary(recipe => recipe.Key, recipe => new LookArt(Shape(recipe.Value.Shape), recipe.Value.CastsShadow, recipe.Value.StandingHeight));

    /// <summary>The mesh <paramref name="shape"/> makes.</summary>
    public static MeshData Shape(Action<MeshBuilder> shape)
    {
        var builder = new MeshBuilder();
        shape(builder);
        return builder.Build();
    }

    /// <summary>A base, a dark seam, a lid a little wider and its printed top.</summary>
    private static void PizzaBox(MeshBuilder b)
    {
        b.Box(new(0f, -0.25f, 0f), new(0.96f, 0.5f, 0.96f), Tinted(0.92f));
        b.Box(new(0f, 0.02f, 0f), new(0.93f, 0.06f, 0.93f), Tinted(0.45f));
        b.Box(new(0f, 0.27f, 0f), new(1f, 0.44f, 1f), Tinted(1f));
        b.Box(new(0f, 0.495f, 0f), new(0.9f, 0.012f, 0.9f), Own(1f, 1f, 1f), AtlasRegion.PizzaLid);
    }

    /// <summary>A thick rim round a recessed face with a raised star on each side.</summary>
    private static void CoinDisc(MeshBuilder b)
    {
        b.Tube(Vector3.Zero, 0.36f, 0.5f, -0.5f, 0.5f, Tinted(1f), 18);
        b.Cylinder(Vector3.Zero, 0.37f, -0.3f, 0.3f, Tinted(0.78f), 18);
        b.Prism(Star(0.27f, 0.12f, 5), Vector3.Zero, -0.44f, 0.44f, Tinted(1f), smooth: false);
    }

    /// <summary>Two steel posts with striped boards between them.</summary>
    private static void Gate(MeshBuilder b)
    {
        foreach (float x in new[] { -0.44f, 0.44f }) b.Box(new(x, 0f, 0f), new(0.12f, 1f, 1f), Steel);
        foreach (float y in new[] { -0.22f, 0.27f }) b.Box(new(0f, y, 0f), new(0.8f, 0.3f, 0.6f), Tinted(1f), AtlasRegion.Stripes, AtlasRegion.Stripes);
    }

    private static void SpikedBall(MeshBuilder b)
    {
        b.Sphere(Vector3.Zero, 0.36f, Tinted(1f), 8, 12);
        // Spikes along the twelve directions of an icosahedron's corners, and six more between them.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] corners =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        foreach (var corner in corners)
        {
            var d = Vector3.Normalize(corner);
            b.Cone(d * 0.3f, d * 0.5f, 0.09f, Steel, 6);
        }
    }

    /// <summary>A crate: a core inside a frame of dark edges.</summary>
    private static void SlidingBlock(MeshBuilder b)
    {
        b.Box(Vector3.Zero, new(0.92f), Tinted(1f));
        const float edge = 0.1f, at = 0.5f - edge / 2f;
        foreach (float u in new[] { -at, at })
        {
            foreach (float v in new[] { -at, at })
            {
                b.Box(new(u, v, 0f), new(edge, edge, 1f), Tinted(0.5f));
                b.Box(new(u, 0f, v), new(edge, 1f, edge), Tinted(0.5f));
                b.Box(new(0f, u, v), new(1f, edge, edge), Tinted(0.5f));
            }
        }
    }

    /// <summary>An upright drum with dark hoops.</summary>
    private static void Drum(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.46f, -0.5f, 0.5f, Tinted(1f), 24);
        foreach (float y in new[] { -0.4f, 0f, 0.4f }) b.Cylinder(Vector3.Zero, 0.5f, y - 0.05f, y + 0.05f, Dark, 24);
    }

    /// <summary>A round pad on a dark square base.</summary>
    private static void PressurePlate(MeshBuilder b)
    {
        b.Box(new(0f, -0.25f, 0f), new(1f, 0.5f, 1f), Dark);
        b.Cylinder(Vector3.Zero, 0.4f, -0.5f, 0.5f, Tinted(1f), 24);
    }

    /// <summary>An open woven basket: banded walls, a floor and a darker rim.</summary>
    private static void Basket(MeshBuilder b)
    {
        const int bands = 6;
        for (int i = 0; i < bands; i++)
        {
            float bottom = -0.5f + i / (float)bands, top = bottom + 1f / bands;
            b.Tube(Vector3.Zero, 0.42f, 0.5f - 0.015f * (i % 2), bottom, top, Tinted(i % 2 == 0 ? 1f : 0.78f));
        }
        b.Cylinder(Vector3.Zero, 0.43f, -0.5f, -0.42f, Tinted(0.6f));
        b.Tube(Vector3.Zero, 0.4f, 0.53f, 0.42f, 0.5f, Tinted(0.55f));
    }

    /// <summary>A big-bellied figure with horns, wide eyes and both fists up, facing the runner.</summary>
    private static void BossFigure(MeshBuilder b)
    {
        foreach (float x in new[] { -0.2f, 0.2f }) b.Box(new(x, -0.4f, 0f), new(0.22f, 0.2f, 0.5f), Tinted(0.55f));
        b.Ellipsoid(new(0f, -0.07f, 0f), new(0.42f, 0.3f, 0.45f), Tinted(1f), 10, 18);
        b.Sphere(new(0f, 0.3f, 0f), 0.2f, Tinted(0.9f), 10, 16);
        foreach (float x in new[] { -0.08f, 0.08f })
        {
            b.Ellipsoid(new(x, 0.33f, -0.17f), new(0.06f, 0.055f, 0.05f), Eye, 6, 10);
            b.Ellipsoid(new(x, 0.33f, -0.215f), new(0.028f, 0.028f, 0.02f), Dark, 4, 8);
            b.Cone(new(x * 1.6f, 0.44f, 0f), new(x * 2.6f, 0.5f, 0f), 0.05f, Eye, 8);
        }
        b.Box(new(0f, 0.22f, -0.19f), new(0.16f, 0.03f, 0.04f), Dark);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Place = Matrix4x4.CreateRotationZ(-side * 0.5f) * Matrix4x4.CreateTranslation(side * 0.42f, 0.08f, 0f);
            b.Box(new(0f, 0.05f, 0f), new(0.12f, 0.28f, 0.3f), Tinted(0.8f));
            b.Sphere(new(0f, 0.22f, 0f), 0.09f, Tinted(0.7f), 6, 10);
            b.Place = Matrix4x4.Identity;
        }
    }

    /// <summary>Red posts and a checkered band over a checkered line; unit height here is the arch's height.</summary>
    private static void FinishArch(MeshBuilder b)
    {
        foreach (float x in new[] { -0.47f, 0.47f }) b.Box(new(x, 0.42f, 0f), new(0.06f, 0.84f, 0.4f), CapRed);
        b.Box(new(0f, 0.89f, 0f), new(1.0f, 0.14f, 0.3f), Own(1f, 1f, 1f), AtlasRegion.Checker, AtlasRegion.Checker);
        b.Box(new(0f, 0f, 0f), new(1f, 0.004f, 1f), Own(1f, 1f, 1f), AtlasRegion.Checker);
    }

    /// <summary>A round column with low domed ends, for soft limbs and bodies.</summary>
    private static void Rounded(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.5f, -0.35f, 0.35f, Tinted(1f), 16);
        b.Ellipsoid(new(0f, 0.35f, 0f), new(0.5f, 0.15f, 0.5f), Tinted(1f), 4, 16, 0f);
        b.Place = Matrix4x4.CreateScale(1f, -1f, 1f);
        b.Ellipsoid(new(0f, 0.35f, 0f), new(0.5f, 0.15f, 0.5f), Tinted(1f), 4, 16, 0f);
        b.Place = Matrix4x4.Identity;
    }

    /// <summary>A head in a delivery cap with its peak to the front.</summary>
    private static void RunnerHead(MeshBuilder b)
    {
        b.Sphere(Vector3.Zero, 0.5f, Tinted(1f), 10, 16);
        b.Ellipsoid(new(0f, 0.08f, 0f), new(0.53f, 0.5f, 0.53f), CapRed, 5, 16, 0.15f);
        b.Box(new(0f, 0.17f, 0.45f), new(0.6f, 0.05f, 0.4f), CapRed);
    }
}
