using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Rendering;

/// <summary>One mesh per shape, each one unit across and centred on its origin, so a renderer's size scales it.</summary>
internal sealed class ShapeMeshes : IDisposable
{
    // Raylib makes its meshes for a right-handed space; mirrored along z, the same symmetric shapes wind
    // their faces the right way round in the game's left-handed one.
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    // Raylib's cylinder stands on its base; lower it to centre it like the other shapes.
    private static readonly Matrix4x4 CylinderCentring = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Mirror;

    private readonly Mesh _box = Raylib.GenMeshCube(1f, 1f, 1f);
    private readonly Mesh _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
    private readonly Mesh _cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);

    /// <summary>The mesh of a shape and the matrix that makes it the unit shape around the origin in the game's space.</summary>
    public Mesh Get(MeshShape shape, out Matrix4x4 centring)
    {
        centring = shape == MeshShape.Cylinder ? CylinderCentring : Mirror;
        return shape switch
        {
            MeshShape.Sphere => _sphere,
            MeshShape.Cylinder => _cylinder,
            _ => _box,
        };
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
    }
}
