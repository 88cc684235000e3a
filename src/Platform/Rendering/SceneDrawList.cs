using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Rendering;

/// <summary>
/// One solid shape to draw. <see cref="Model"/> takes the unit shape (one unit across, centred on its
/// origin, in the world's left-handed space) to where it stands in the world: the renderer's size and
/// the transform's scale, then its rotation, then its position with the renderer's offset.
/// </summary>
public readonly record struct MeshDraw(MeshShape Shape, Matrix4x4 Model, Color Color);

/// <summary>One line of text standing in the world, centred on <see cref="Position"/> and facing the camera, <see cref="Height"/> world units tall.</summary>
public readonly record struct WorldTextDraw(string Text, Vector3 Position, float Height, Color Color);

/// <summary>
/// What the 3D scene draws in a frame, gathered from the world in its own conventions so that each host
/// maps it once: the main camera's view, the live mesh renderers and the texts standing in the world, in
/// creation order. The lists are reused from frame to frame.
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
        View = Camera.Main(world)?.View;
        if (View is null) return;
        var components = world.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { IsActiveAndEnabled: true } renderer:
                    _meshes.Add(new MeshDraw(renderer.Shape, ModelOf(renderer), renderer.Color));
                    break;
                case WorldText { IsActiveAndEnabled: true } text when text.Value.Length > 0:
                    _texts.Add(new WorldTextDraw(text.Value, text.Transform.Position, text.WorldHeight, text.Color));
                    break;
            }
        }
    }

    private static Matrix4x4 ModelOf(MeshRenderer renderer)
    {
        var transform = renderer.Transform;
        return Matrix4x4.CreateScale(renderer.Size * transform.LossyScale)
            * Matrix4x4.CreateFromQuaternion(transform.Rotation)
            * Matrix4x4.CreateTranslation(transform.TransformPoint(renderer.Offset));
    }
}
