using System.Numerics;
using GameColor = Velmora.Platform.Rendering.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Where the game's drawing meets raylib's. The scene is drawn in the game's own left-handed space
/// through the camera's matrices; only raylib's generated meshes, made for a right-handed space, are
/// mirrored (in <see cref="ShapeMeshes"/>) so their faces still wind the way raylib culls.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>Raylib reads matrices in the transposed layout of System.Numerics.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 matrix) => Matrix4x4.Transpose(matrix);

    public static Raylib_cs.Color ToRaylib(GameColor color) => new(color.R, color.G, color.B, color.A);
}
