using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Rendering;

public enum MeshShape { Box, Sphere, Cylinder }

/// <summary>
/// Draws a simple solid shape at its object's transform while enabled. The shape spans <c>Size</c> in
/// local units around the local point <c>Offset</c>, then takes the transform's scale and rotation.
/// <c>Look</c> names a richer drawing of the same space that a host may know (a host that does not
/// draws the plain shape); empty for the plain shape.
/// </summary>
public sealed partial class MeshRenderer : Component
{
    [SceneField] private MeshShape _shape = MeshShape.Box;
    [SceneField] private Color _color = Color.White;
    [SceneField] private Vector3 _size = Vector3.One;
    [SceneField] private Vector3 _offset = Vector3.Zero;
    [SceneField] private string _look = "";

    public MeshShape Shape { get => _shape; set => _shape = value; }

    public Color Color { get => _color; set => _color = value; }

    public Vector3 Size { get => _size; set => _size = value; }

    public Vector3 Offset { get => _offset; set => _offset = value; }

    public string Look { get => _look; set => _look = value; }
}
