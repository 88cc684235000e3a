using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// A mesh as plain arrays, in the world's left-handed space, for a host to upload as it is: every vertex's
/// position, normal, texture coordinates (in the art's atlas) and colour, and three indices a triangle, a front
/// face winding clockwise seen from outside. Each vertex colour's alpha says how far the drawn colour tints it:
/// 1 takes the drawn colour (the thing's own), 0 keeps the vertex colour (eyes, stripes, a cap).
/// </summary>
public sealed class MeshData
{
    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Vector2[] _texCoords;
    private readonly Color[] _colors;
    private readonly ushort[] _indices;

    /// <exception cref="ArgumentException">The arrays differ in length, the indices do not make whole triangles, or one names no vertex.</exception>
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] texCoords, Color[] colors, ushort[] indices)
    {
        if (normals.Length != positions.Length || texCoords.Length != positions.Length || colors.Length != positions.Length)
        {
            throw new ArgumentException($"a mesh's vertices have {positions.Length} positions but {normals.Length} normals, {texCoords.Length} texture coordinates and {colors.Length} colours");
        }
        if (indices.Length % 3 != 0) throw new ArgumentException($"a mesh's {indices.Length} indices do not make whole triangles");
        foreach (ushort index in indices)
        {
            if (index >= positions.Length) throw new ArgumentException($"a mesh's index {index} names no vertex of its {positions.Length}");
        }
        (_positions, _normals, _texCoords, _colors, _indices) = (positions, normals, texCoords, colors, indices);
    }

    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> TexCoords => _texCoords;

    public ReadOnlySpan<Color> Colors => _colors;

    public ReadOnlySpan<ushort> Indices => _indices;

    public int VertexCount => _positions.Length;

    public int TriangleCount => _indices.Length / 3;
}
