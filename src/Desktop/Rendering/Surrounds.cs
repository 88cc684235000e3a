/*
 * Supplies the backdrop behind the game's meshes, with colours, ground and roadside props all
 * selected by a theme name. SceneLayer calls Choose first in a frame, because DrawSky, DrawWorld
 * and the material's light read the palette and props it leaves behind. DrawSky then paints in
 * screen space before the 3D mode begins, and DrawWorld runs inside it. No prop positions are
 * remembered: DrawWorld recomputes them each frame from a hash of the grid cell, which gives the
 * same answer for the same place. The prop meshes are built once in the constructor and held until
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Levels;
using Velmora.Platform.Rendering;
using Color = Raylib_cs.Color;
using static Velmora.Desktop.Rendering.MeshBuilder;

namespace Velmora.Desktop.Rendering;

/// <summary>The colours of a theme: the sky from its top to the horizon (which is also the fog), the ground and the light they throw.</summary>
internal sealed record Palette(Color SkyTop, Color Horizon, Color Ground, float GroundLevel, Vector3 SkyLight, Vector3 GroundLight, Vector2 FogRange)
{
    /// <summary>
    /// Keys here must match those of the props in Surrounds: a theme present in only one of the two
    /// tables would mix its own half with the meadow's other half.
    /// </summary>
    private static readonly Dictionary<string, Palette> Themes = new()
    {
        [nameof(LevelTheme.Meadow)] = new(new(86, 160, 232, 255), new(206, 230, 246, 255), new(112, 178, 84, 255), -0.5f,
            new(0.64f, 0.66f, 0.7f), new(0.44f, 0.45f, 0.4f), new(40f, 160f)),
        [nameof(LevelTheme.Seaside)] = new(new(64, 150, 220, 255), new(196, 232, 244, 255), new(38, 132, 190, 255), -0.7f,
            new(0.6f, 0.64f, 0.7f), new(0.4f, 0.44f, 0.46f), new(40f, 170f)),
        [nameof(LevelTheme.Canyon)] = new(new(236, 148, 92, 255), new(252, 220, 170, 255), new(214, 162, 104, 255), -0.5f,
            new(0.72f, 0.62f, 0.56f), new(0.52f, 0.40f, 0.30f), new(35f, 150f)),
        [nameof(LevelTheme.Dusk)] = new(new(40, 36, 92, 255), new(232, 120, 110, 255), new(52, 50, 78, 255), -0.5f,
            new(0.5f, 0.46f, 0.66f), new(0.36f, 0.28f, 0.34f), new(35f, 140f)),
    };

    /// <summary>The theme's palette; an unknown or missing theme is the meadow's.</summary>
    public static Palette Of(string theme) => Themes.GetValueOrDefault(theme, Themes[nameof(LevelTheme.Meadow)]);

    /// <summary>
    /// Channels go from 0–255 to 0–1, and alpha is dropped.
    /// </summary>
    public static Vector3 ToVector(Color color) => new(color.R / 255f, color.G / 255f, color.B / 255f);
}

/// <summary>
/// The world around the track, by the level's theme: a sky fading to the horizon, the ground (or water)
/// below reaching into the fog, and two kinds of scenery in rows beside the road, drawn instanced. The
/// scenery stands on a fixed grid along the road, so it stays put as the camera passes.
/// </summary>
internal sealed class Surrounds : IDisposable
{
    private const float CellLength = 7f;
    /// <summary>
    /// The camera's own cell counts as the first of those ahead, so the window is 3 + 20 = 23
    /// cells, or 161 units.
    /// </summary>
    private const int CellsBehind = 3;
    private const int CellsAhead = 20;
    private const int Rows = 2;
    /// <summary>
    /// Room for every copy being of one kind: 23 cells × 2 rows × 2 sides = 92. DrawWorld writes
    /// without a bounds check of its own, so more rows or cells must enlarge this too.
    /// </summary>
    private const int InstancesPerKind = (CellsBehind + CellsAhead) * Rows * 2;
    /// <summary>
    /// Reaches 450 units each way from the camera, well past the largest fog distance in the
    /// palettes, 170.
    /// </summary>
    private const float GroundSpan = 900f;

    private sealed record Props(Mesh Near, Mesh Far);

    private readonly Dictionary<string, Props> _props;
    private readonly Props _fallback;
    private readonly Mesh _ground = LookMeshes.Build(b => b.Box(Vector3.Zero, new(1f, 0.001f, 1f), Tinted(1f)));
    /// <summary>
    /// Refilled each frame and never cleared; entries past the frame's count are leftovers, which
    /// is why the count goes along with the array.
    /// </summary>
    private readonly Matrix4x4[] _near = new Matrix4x4[InstancesPerKind];
    private readonly Matrix4x4[] _far = new Matrix4x4[InstancesPerKind];
    private string? _themeName;
    private Props _scenery;
    private readonly ISceneRecorder? _recorder;

    public Surrounds(ISceneRecorder? recorder)
    {
        _recorder = recorder;
        // Building all themes' props up front leaves Choose with nothing but lookups.
        _props = new()
        {
            [nameof(LevelTheme.Meadow)] = new(LookMeshes.Build(RoundTree), LookMeshes.Build(Pine)),
            [nameof(LevelTheme.Seaside)] = new(LookMeshes.Build(Palm), LookMeshes.Build(Rock)),
            [nameof(LevelTheme.Canyon)] = new(LookMeshes.Build(Cactus), LookMeshes.Build(Mesa)),
            [nameof(LevelTheme.Dusk)] = new(LookMeshes.Build(Lamp), LookMeshes.Build(Tower)),
        };
        _fallback = _props[nameof(LevelTheme.Meadow)];
        _scenery = _fallback;
        Palette = Palette.Of("");
    }

    public Palette Palette { get; private set; }

    /// <summary>Picks the frame's theme; an unknown or missing one is the meadow.</summary>
    public void Choose(string themeName)
    {
        // A cheap exit for the usual case of the same string object frame after frame. An equal
        // string in another object only repeats the lookups, with the same result.
        if (ReferenceEquals(themeName, _themeName)) return;
        _themeName = themeName;
        _scenery = _props.GetValueOrDefault(themeName, _fallback);
        Palette = Palette.Of(themeName);
    }

    /// <summary>The sky, before the 3D pass: its top colour down to the horizon line, the horizon colour below it.</summary>
    public void DrawSky(CameraView view, int screenWidth, int screenHeight)
    {
        // The horizon is found by projecting a point 1000 units ahead at eye height, so the view
        // direction is flattened first. Looking straight up or down leaves almost no length to
        // normalise, hence the fixed direction instead.
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation) with { Y = 0f };
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        var far = view.Position + Vector3.Normalize(forward) * 1000f;
        // WorldToScreenPoint measures Y from the bottom, raylib from the top: on a 720-pixel
        // screen a Y of 500 becomes 220, so the gradient fills rows 0 to 219 and the plain colour
        // the other 500.
        float horizonFromTop = screenHeight - view.WorldToScreenPoint(far, screenWidth, screenHeight).Y;
        int horizon = (int)Math.Clamp(horizonFromTop, 1f, screenHeight);
        var palette = Palette;
        Raylib.DrawRectangleGradientV(0, 0, screenWidth, horizon, palette.SkyTop, palette.Horizon);
        _recorder?.Gradient(0, 0, screenWidth, horizon, palette.SkyTop, palette.Horizon);
        Raylib.DrawRectangle(0, horizon, screenWidth, screenHeight - horizon, palette.Horizon);
        _recorder?.Rectangle(0, horizon, screenWidth, screenHeight - horizon, palette.Horizon);
    }

    /// <summary>The ground under the camera and the scenery along the road ahead and just behind it.</summary>
    public void DrawWorld(LitMaterial material, Vector3 eye)
    {
        var palette = Palette;
        // The plate follows the camera in X and Z but keeps the theme's height, so its edge is
        // never approached. Scaling comes before moving; the other order would scale the position
        // as well.
        material.DrawBuilt(_ground, palette.Ground,
            Matrix4x4.CreateScale(GroundSpan, 1f, GroundSpan) * Matrix4x4.CreateTranslation(eye.X, palette.GroundLevel, eye.Z));
        // Floor rather than a plain cast keeps cells even across zero: Z = -1 is in cell -1, not
        // 0. With the eye at Z = 100 the camera is in cell 14, and cells 11 to 33 are drawn.
        int firstCell = (int)MathF.Floor(eye.Z / CellLength) - CellsBehind;
        int near = 0, far = 0;
        for (int cell = firstCell; cell < firstCell + CellsBehind + CellsAhead; cell++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // The far row is sparser: every scenery copy costs its vertices on a software renderer.
                for (int row = 0; row < Rows - (cell & 1); row++)
                {
                    uint hash = Hash(cell, side, row);
                    // Row 0 lands 13 to 19 units from the centre line and row 1 25 to 31, so the
                    // rows never overlap in position and the road stays clear.
                    float x = side * (13f + row * 12f + Fraction(hash, 0) * 6f);
                    float z = (cell + Fraction(hash, 8)) * CellLength;
                    float scale = 0.6f + Fraction(hash, 16) * 0.5f;
                    var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(Fraction(hash, 24) * MathF.Tau)
                        * Matrix4x4.CreateTranslation(x, palette.GroundLevel, z);
                    // Near rows take mostly the small prop, far rows mostly the large one.
                    if (Fraction(hash, 4) < (row == 0 ? 0.7f : 0.25f)) _near[near++] = RaylibSpace.ToRaylib(model);
                    else _far[far++] = RaylibSpace.ToRaylib(model);
                }
            }
        }
        material.DrawBuiltInstanced(_scenery.Near, Color.White, _near, near);
        material.DrawBuiltInstanced(_scenery.Far, Color.White, _far, far);
    }

    /// <summary>
    /// Depends on nothing but its arguments, so a prop keeps its place, size and turn while its
    /// cell is in the window. The small offsets make side and row non-zero factors, and the shifts
    /// spread high bits into the low ones that Fraction reads.
    /// </summary>
    private static uint Hash(int cell, int side, int row)
    {
        uint h = (uint)cell * 0x9E3779B1u ^ (uint)(side + 2) * 0x85EBCA77u ^ (uint)(row + 1) * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h;
    }

    /// <summary>
    /// Takes eight bits from the shift upwards as 0 to 1, both ends included. Shifts 0, 8, 16 and
    /// 24 use separate bytes; the choice of prop, at 4, straddles the first two.
    /// </summary>
    private static float Fraction(uint hash, int shift) => ((hash >> shift) & 0xFF) / 255f;

    private static readonly Color Bark = Own(0.42f, 0.33f, 0.26f);

    /// <summary>
    /// Like the other props, modelled with y = 0 at ground level, since DrawWorld moves that height
    /// to the palette's GroundLevel.
    /// </summary>
    private static void RoundTree(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.18f, 0f, 1.3f, Bark, 5);
        b.Sphere(new(0f, 2f, 0f), 1f, Own(0.3f, 0.62f, 0.25f), 4, 7);
        b.Sphere(new(0.5f, 1.6f, 0.3f), 0.6f, Own(0.36f, 0.68f, 0.28f), 3, 6);
    }

    private static void Pine(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.25f, 0f, 1.2f, Bark, 5);
        b.Cone(new(0f, 1f, 0f), new(0f, 4f, 0f), 1.5f, Own(0.17f, 0.45f, 0.26f), 7);
        b.Cone(new(0f, 2.6f, 0f), new(0f, 5.6f, 0f), 1.1f, Own(0.2f, 0.5f, 0.3f), 7);
    }

    private static void Palm(MeshBuilder b)
    {
        // Segments rise 0.7 apart but are 0.75 tall, so the leaning, thinning trunk shows no gaps.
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

    /// <summary>
    /// Both stones reach below y = 0, so they look sunk into the ground.
    /// </summary>
    private static void Rock(MeshBuilder b)
    {
        b.Ellipsoid(new(0f, 0.3f, 0f), new(1.6f, 1.1f, 1.3f), Own(0.55f, 0.55f, 0.58f), 4, 6);
        b.Ellipsoid(new(1f, 0.2f, 0.6f), new(0.8f, 0.6f, 0.7f), Own(0.48f, 0.49f, 0.52f), 3, 5);
    }

    private static void Cactus(MeshBuilder b)
    {
        var green = Own(0.3f, 0.55f, 0.3f);
        b.Cylinder(Vector3.Zero, 0.3f, 0f, 2.6f, green, 6);
        b.Cylinder(new(0.55f, 0f, 0f), 0.2f, 1.2f, 2.0f, green, 5);
        // Bridges the trunk and the arm: it spans x from 0.125 to 0.575, starting inside the
        // trunk's 0.3 radius.
        b.Box(new(0.35f, 1.2f, 0f), new(0.45f, 0.3f, 0.3f), green);
        b.Cylinder(new(-0.5f, 0f, 0f), 0.18f, 1.6f, 2.2f, green, 5);
        b.Box(new(-0.32f, 1.6f, 0f), new(0.4f, 0.26f, 0.26f), green);
    }

    private static void Mesa(MeshBuilder b)
    {
        b.Box(new(0f, 1.5f, 0f), new(5f, 3f, 4f), Own(0.72f, 0.42f, 0.28f));
        b.Box(new(0f, 3.6f, 0f), new(3.6f, 1.2f, 3f), Own(0.78f, 0.5f, 0.32f));
        // A thin ledge hiding the seam at y = 3 between the two blocks, 0.1 wider than the lower
        // one on each side.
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

    /// <summary>
    /// The fallback and the current scenery are entries of the same table, so walking it frees each
    /// mesh once; unloading them separately would free theirs twice.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadMesh(_ground);
        foreach (var props in _props.Values)
        {
            Raylib.UnloadMesh(props.Near);
            Raylib.UnloadMesh(props.Far);
        }
    }
}
