using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Camera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Desktop.Rendering;

/// <summary>The 3D pass: clears to the main camera's background and draws every live mesh renderer from that camera.</summary>
internal sealed class SceneLayer : IDisposable
{
    // Light from above, a little from the left and from behind the player, so tops, fronts and sides all differ.
    private static readonly Vector3 LightDirection = new(0.4f, -1f, 0.6f);
    private const float AmbientLight = 0.4f;

    private readonly LitMaterial _material = new(RaylibSpace.ToRaylib(LightDirection), AmbientLight);
    private readonly ShapeMeshes _meshes = new();

    public void Draw(World world)
    {
        var camera = Camera.Main(world);
        if (camera is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(RaylibSpace.ToRaylib(camera.Background));
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(ToRaylibCamera(camera));
        var components = world.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { IsActiveAndEnabled: true } renderer) Draw(renderer);
        }
        Raylib.EndMode3D();
    }

    private static Camera3D ToRaylibCamera(Camera camera)
    {
        var transform = camera.Transform;
        var position = transform.Position;
        return new Camera3D(
            RaylibSpace.ToRaylib(position),
            RaylibSpace.ToRaylib(position + transform.Forward),
            RaylibSpace.ToRaylib(transform.Up),
            camera.FieldOfView,
            CameraProjection.Perspective);
    }

    private void Draw(MeshRenderer renderer)
    {
        var transform = renderer.Transform;
        var mesh = _meshes.Get(renderer.Shape, out var centring);
        var model = centring
            * Matrix4x4.CreateScale(renderer.Size * transform.LossyScale)
            * Matrix4x4.CreateFromQuaternion(RaylibSpace.ToRaylib(transform.Rotation))
            * Matrix4x4.CreateTranslation(RaylibSpace.ToRaylib(transform.TransformPoint(renderer.Offset)));
        _material.Draw(mesh, RaylibSpace.ToRaylib(renderer.Color), model);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _material.Dispose();
    }
}
