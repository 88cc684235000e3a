using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Rendering;

/// <summary>Hands the game's plain mesh and texture data to raylib; on the window's thread.</summary>
internal static unsafe class MeshUpload
{
    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        data.TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        // The game's colours are four bytes, red to alpha, as raylib's are.
        data.Colors.CopyTo(mesh.ColorsAs<Velmora.Platform.Rendering.Color>());
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The texture with its smaller levels, filtered between them.</summary>
    public static Texture2D Upload(TextureData data)
    {
        Texture2D texture;
        fixed (Velmora.Platform.Rendering.Color* pixels = data.Levels)
        {
            texture = Raylib.LoadTextureFromImage(new Image
            {
                Data = pixels,
                Width = data.Size,
                Height = data.Size,
                Mipmaps = data.LevelCount,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
