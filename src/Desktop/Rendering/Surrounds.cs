using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The world around the track, by the frame's theme: a sky fading to the horizon, the ground (or water)
/// below reaching into the fog, and the theme's two props where the game's scenery layout places them, drawn instanced.
/// </summary>
internal sealed class Surrounds : IDisposable
{
    private const float GroundSpan = 900f;

    private sealed record Props(Mesh Near, Mesh Far);

    private readonly Dictionary<string, (ThemePalette Palette, Props Props)> _themes;
    private readonly string _defaultTheme;
    private readonly Mesh _ground;
    private readonly ISceneryLayout _layout;
    private readonly Matrix4x4[] _near;
    private readonly Matrix4x4[] _far;
    private string? _themeName;
    private Props _scenery;
    private readonly ISceneRecorder? _recorder;

    public Surrounds(SceneArt art, ISceneRecorder? recorder)
    {
        _recorder = recorder;
        _themes = art.Themes.ToDictionary(theme => theme.Key,
            theme => (theme.Value.Palette, new Props(MeshUpload.Upload(theme.Value.NearProp), MeshUpload.Upload(theme.Value.FarProp))));
        _defaultTheme = art.DefaultTheme;
        _ground = MeshUpload.Upload(art.Ground);
        _layout = art.Scenery;
        _near = new Matrix4x4[_layout.MostPerProp];
        _far = new Matrix4x4[_layout.MostPerProp];
        (Palette, _scenery) = _themes[_defaultTheme];
    }

    public ThemePalette Palette { get; private set; }

    /// <summary>Picks the frame's theme; one the art does not have is its default.</summary>
    public void Choose(string themeName)
    {
        if (ReferenceEquals(themeName, _themeName)) return;
        _themeName = themeName;
        (Palette, _scenery) = _themes.TryGetValue(themeName, out var theme) ? theme : _themes[_defaultTheme];
    }

    /// <summary>The sky, before the 3D pass: its top colour down to the horizon line, the horizon colour below it.</summary>
    public void DrawSky(CameraView view, int screenWidth, int screenHeight)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation) with { Y = 0f };
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        var far = view.Position + Vector3.Normalize(forward) * 1000f;
        float horizonFromTop = screenHeight - view.WorldToScreenPoint(far, screenWidth, screenHeight).Y;
        int horizon = (int)Math.Clamp(horizonFromTop, 1f, screenHeight);
        var (skyTop, horizonColor) = (RaylibSpace.ToRaylib(Palette.SkyTop), RaylibSpace.ToRaylib(Palette.Horizon));
        Raylib.DrawRectangleGradientV(0, 0, screenWidth, horizon, skyTop, horizonColor);
        _recorder?.Gradient(0, 0, screenWidth, horizon, skyTop, horizonColor);
        Raylib.DrawRectangle(0, horizon, screenWidth, screenHeight - horizon, horizonColor);
        _recorder?.Rectangle(0, horizon, screenWidth, screenHeight - horizon, horizonColor);
    }

    /// <summary>The ground under the camera and the scenery along the road ahead and just behind it.</summary>
    public void DrawWorld(LitMaterial material, Vector3 eye)
    {
        var palette = Palette;
        material.DrawBuilt(_ground, RaylibSpace.ToRaylib(palette.Ground),
            Matrix4x4.CreateScale(GroundSpan, 1f, GroundSpan) * Matrix4x4.CreateTranslation(eye.X, palette.GroundLevel, eye.Z));
        _layout.Place(eye, palette.GroundLevel, _near, _far, out int near, out int far);
        for (int i = 0; i < near; i++) _near[i] = RaylibSpace.ToRaylib(_near[i]);
        for (int i = 0; i < far; i++) _far[i] = RaylibSpace.ToRaylib(_far[i]);
        material.DrawBuiltInstanced(_scenery.Near, Color.White, _near, near);
        material.DrawBuiltInstanced(_scenery.Far, Color.White, _far, far);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_ground);
        foreach (var (_, props) in _themes.Values)
        {
            Raylib.UnloadMesh(props.Near);
            Raylib.UnloadMesh(props.Far);
        }
    }
}
