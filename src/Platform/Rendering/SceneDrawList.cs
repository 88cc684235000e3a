using System.Numerics;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Rendering;

/// <summary>
/// One solid shape to draw, for <see cref="Source"/>. <see cref="Model"/> takes the unit shape (one unit
/// across, centred on its origin, in the world's left-handed space) to where it is drawn in the world: the
/// renderer's size and the transform's scale, then its rotation, then its position with the renderer's
/// offset; what physics moves is drawn between its last two step poses.
/// </summary>
/// <remarks><see cref="Source"/> is null for what effects draw (particles).</remarks>
public readonly record struct MeshDraw(MeshRenderer? Source, MeshShape Shape, Matrix4x4 Model, Color Color);

/// <summary>One line of text standing in the world, centred on <see cref="Position"/> and facing the camera, <see cref="Height"/> world units tall.</summary>
public readonly record struct WorldTextDraw(string Text, Vector3 Position, float Height, Color Color);

/// <summary>
/// What the 3D scene draws in a frame, gathered from the world in its own conventions so that each host
/// maps it once: the main camera's view, the live mesh renderers and the texts standing in the world, in
/// creation order. Poses are the drawn ones: between the last two physics steps for what moves at steps,
/// and the camera with its drawn-only offset and turn. The lists are reused from frame to frame.
/// </summary>
public sealed class SceneDrawList
{
    private readonly List<MeshDraw> _meshes = new();
    private readonly List<WorldTextDraw> _texts = new();

    /// <summary>The main camera's view; null when no camera is active, and then nothing else is drawn.</summary>
    public CameraView? View { get; private set; }

    public IReadOnlyList<MeshDraw> Meshes => _meshes;

    public IReadOnlyList<WorldTextDraw> Texts => _texts;

    /// <summary>Replaces the list with what the world shows now.</summary>
    public void Collect(World world)
    {
        _meshes.Clear();
        _texts.Clear();
        var camera = Camera.Main(world);
        View = camera is null ? null : DrawnView(camera, world);
        if (View is null) return;
        long lastStep = world.PhysicsStepCount - 1;
        float fraction = world.PhysicsStepFraction;
        var components = world.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { IsActiveAndEnabled: true } renderer:
                    var color = world.Effects.Tint(renderer.Transform, renderer.Color);
                    _meshes.Add(new MeshDraw(renderer, renderer.Shape, ModelOf(renderer, world.Effects, lastStep, fraction), color));
                    break;
                case WorldText { IsActiveAndEnabled: true } text when text.Value.Length > 0:
                    _texts.Add(new WorldTextDraw(text.Value, text.Transform.Position, text.WorldHeight, text.Color));
                    break;
            }
        }
        world.Effects.AddDraws(_meshes, _texts);
    }

    private static CameraView DrawnView(Camera camera, World world)
    {
        var view = camera.View;
        var position = view.Position + camera.DrawnOffset;
        if (camera.DrawnFollows is { } followed
            && camera.FollowedStepPoses.TryGetDrawnShift(followed, world.PhysicsStepCount - 1, world.PhysicsStepFraction, out var drawn, out _))
        {
            position += drawn - followed.Position;
        }
        return view with { Position = position + world.Effects.ShakeOffset(), Rotation = view.Rotation * camera.DrawnTurn };
    }

    private static Matrix4x4 ModelOf(MeshRenderer renderer, EffectSystem effects, long lastStep, float fraction)
    {
        var transform = renderer.Transform;
        var rotation = transform.Rotation;
        var center = transform.TransformPoint(renderer.Offset);
        bool pulsed = effects.TryGetPulse(transform, out var pulse, out var pivot);
        // The shape moves rigidly with the body it belongs to, drawn between that body's last two steps.
        if (NearestBody(transform) is { } body && body.StepPoses.TryGetDrawnShift(body.Transform, lastStep, fraction, out var drawnBody, out var turn))
        {
            var bodyPosition = body.Transform.Position;
            center = drawnBody + Vector3.Transform(center - bodyPosition, turn);
            pivot = drawnBody + Vector3.Transform(pivot - bodyPosition, turn);
            rotation = turn * rotation;
        }
        var model = Matrix4x4.CreateScale(renderer.Size * transform.LossyScale)
            * Matrix4x4.CreateFromQuaternion(rotation)
            * Matrix4x4.CreateTranslation(center);
        // A pulse reshapes the whole pulsed object about its position, along the world's axes.
        return pulsed ? model * Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateScale(pulse) * Matrix4x4.CreateTranslation(pivot) : model;
    }

    private static Rigidbody? NearestBody(Transform transform)
    {
        for (var node = transform; node is not null; node = node.Parent)
        {
            var components = node.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { IsActiveAndEnabled: true } body) return body;
            }
        }
        return null;
    }
}
