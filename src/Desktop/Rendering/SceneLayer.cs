using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Rendering;

/// <summary>The 3D pass: clears to the camera's background and draws the frame's meshes through the camera's own matrices.</summary>
internal sealed class SceneLayer : IDisposable
{
    // Light from above, a little from the left and from behind the player, so tops, fronts and sides all differ.
    private static readonly Vector3 LightDirection = new(0.4f, -1f, 0.6f);
    private const float AmbientLight = 0.4f;

    // Any camera: BeginMode3D only sets up the 3D state here, and its matrices are replaced with the view's.
    private static readonly Camera3D StateOnlyCamera = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

    private readonly LitMaterial _material = new(LightDirection, AmbientLight);
    private readonly ShapeMeshes _meshes = new();

    public void Draw(SceneDrawList frame, int screenWidth, int screenHeight)
    {
        if (frame.View is not { } view)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(RaylibSpace.ToRaylib(view.Background));
        Raylib.BeginMode3D(StateOnlyCamera);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(view.ProjectionMatrix(aspect)));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view.ViewMatrix));
        var meshes = frame.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var draw = meshes[i];
            var mesh = _meshes.Get(draw.Shape, out var centring);
            _material.Draw(mesh, RaylibSpace.ToRaylib(draw.Color), centring * draw.Model);
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _material.Dispose();
    }
}
