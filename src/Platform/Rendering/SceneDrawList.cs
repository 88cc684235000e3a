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
/// <remarks>
/// <see cref="Source"/> is null for what stands for nothing in the world: what effects draw (particles), and the shapes of
/// <see cref="DrawnOnlyShapes"/>, which may name the <see cref="Look"/> they take (a source's own look wins).
/// </remarks>
public readonly record struct MeshDraw(MeshRenderer? Source, MeshShape Shape, Matrix4x4 Model, Color Color, string? Look = null);

/// <summary>
/// One line of text standing in the world, centred on <see cref="Position"/> and facing the camera,
/// <see cref="Height"/> world units tall. Its colour's alpha already has the distance fade and the dimming
/// behind what stands between it and the camera.
/// </summary>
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
    private readonly List<Matrix4x4> _toMeshSpace = new();
    private readonly List<DrawnOnlyShapes> _drawnOnly = new();

    /// <summary>World texts are fully shown up to this distance from the camera, and gone at <see cref="TextGoneDistance"/>.</summary>
    public const float TextFadeDistance = 30f;

    public const float TextGoneDistance = 55f;

    // How much of a text shows through a shape standing in front of it.
    private const float TextBehindShapeOpacity = 0.2f;

    // A text stands on or just above its own shape (a zone's label); only what stands clearly in front hides it.
    private const float TextOwnShapeMargin = 0.5f;

    /// <summary>The main camera's view; null when no camera is active, and then nothing else is drawn.</summary>
    public CameraView? View { get; private set; }

    public IReadOnlyList<MeshDraw> Meshes => _meshes;

    /// <summary>The theme of the first active <see cref="Surroundings"/>; empty when there is none.</summary>
    public string Theme { get; private set; } = "";

    public IReadOnlyList<WorldTextDraw> Texts => _texts;

    /// <summary>Replaces the list with what the world shows now.</summary>
    public void Collect(World world)
    {
        _meshes.Clear();
        _texts.Clear();
        Theme = "";
        var camera = Camera.Main(world);
        View = camera is null ? null : DrawnView(camera, world);
        if (View is null) return;
        long lastStep = world.PhysicsStepCount - 1;
        float fraction = world.PhysicsStepFraction;
        var components = world.Components;
        _drawnOnly.Clear();
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { IsActiveAndEnabled: true } renderer:
                    var color = world.Effects.Tint(renderer.Transform, renderer.Color);
                    _meshes.Add(new MeshDraw(renderer, renderer.Shape, ModelOf(renderer, world.Effects, lastStep, fraction), color));
                    break;
                case Surroundings { IsActiveAndEnabled: true } surroundings when Theme.Length == 0:
                    Theme = surroundings.Theme;
                    break;
                case WorldText { IsActiveAndEnabled: true } text when text.Value.Length > 0:
                    _texts.Add(new WorldTextDraw(text.Value, text.Transform.Position, text.WorldHeight, text.Color));
                    break;
                case DrawnOnlyShapes { IsActiveAndEnabled: true } drawnOnly:
                    _drawnOnly.Add(drawnOnly);
                    break;
            }
        }
        AddSunk(world.Effects, lastStep, fraction);
        // After the world's own shapes, which they may copy.
        foreach (var drawnOnly in _drawnOnly) drawnOnly.AddDraws(_meshes);
        // The scene's own labels fade and hide; what effects add (a floating +1) reads over everything.
        ShadeTexts(View.Value.Position);
        world.Effects.AddDraws(_meshes, _texts);
    }

    /// <summary>The switched-off shapes that sinks keep in sight, lowered, as long as they would be drawn if they were on.</summary>
    private void AddSunk(EffectSystem effects, long lastStep, float fraction)
    {
        for (int i = 0; i < effects.SinkCount; i++)
        {
            var renderer = effects.Sunk(i, out float drop);
            if (renderer.Enabled || !renderer.GameObject.ActiveInHierarchy || renderer.GameObject.IsDestroyPending) continue;
            var model = ModelOf(renderer, effects, lastStep, fraction) * Matrix4x4.CreateTranslation(0f, -drop, 0f);
            _meshes.Add(new MeshDraw(renderer, renderer.Shape, model, effects.Tint(renderer.Transform, renderer.Color)));
        }
    }

    /// <summary>Fades texts with distance and dims those behind a shape, so far ones do not pile up and hidden ones do not float over the scene.</summary>
    private void ShadeTexts(Vector3 eye)
    {
        _toMeshSpace.Clear();
        for (int i = 0; i < _texts.Count; i++)
        {
            var text = _texts[i];
            float distance = Vector3.Distance(eye, text.Position);
            float opacity = Math.Clamp((TextGoneDistance - distance) / (TextGoneDistance - TextFadeDistance), 0f, 1f);
            if (opacity > 0f && IsBehindAShape(eye, text.Position)) opacity *= TextBehindShapeOpacity;
            _texts[i] = text with { Color = text.Color with { A = (byte)(text.Color.A * opacity) } };
        }
    }

    private bool IsBehindAShape(Vector3 eye, Vector3 point)
    {
        var toPoint = point - eye;
        float length = toPoint.Length();
        if (length <= TextOwnShapeMargin) return false;
        var end = eye + toPoint * ((length - TextOwnShapeMargin) / length);
        // Made for the first text near enough to show: on most of a run the texts are all far away.
        if (_toMeshSpace.Count < _meshes.Count)
        {
            foreach (var mesh in _meshes)
            {
                // Particles pass in front of texts without hiding them; a flat shape hides nothing either.
                _toMeshSpace.Add(mesh.Source is not null && Matrix4x4.Invert(mesh.Model, out var inverse) ? inverse : default);
            }
        }
        for (int i = 0; i < _toMeshSpace.Count; i++)
        {
            var toMesh = _toMeshSpace[i];
            if (toMesh == default) continue;
            if (SegmentHitsUnitBox(Vector3.Transform(eye, toMesh), Vector3.Transform(end, toMesh))) return true;
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through the unit box around the origin (a slab test).</summary>
    private static bool SegmentHitsUnitBox(Vector3 from, Vector3 to)
    {
        var direction = to - from;
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float step = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            if (MathF.Abs(step) < 1e-9f)
            {
                if (start < -0.5f || start > 0.5f) return false;
                continue;
            }
            float a = (-0.5f - start) / step, b = (0.5f - start) / step;
            enter = MathF.Max(enter, MathF.Min(a, b));
            leave = MathF.Min(leave, MathF.Max(a, b));
            if (enter > leave) return false;
        }
        return true;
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
