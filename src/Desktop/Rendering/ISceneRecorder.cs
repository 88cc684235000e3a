using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Told of each raylib call a frame's drawing makes (the 3D pass, then the texts and the UI over it), as it
/// makes it, with what the call took (matrices in raylib's layout). The window has none; the render benchmark
/// records a frame's calls to replay them bare.
/// </summary>
internal interface ISceneRecorder
{
    void ClearBackground(Color background);

    void Gradient(int x, int y, int width, int height, Color top, Color bottom);

    void Rectangle(int x, int y, int width, int height, Color color);

    void Begin3D(Matrix4x4 projection, Matrix4x4 view);

    /// <summary>A uniform of up to three floats; a <see cref="ShaderUniformDataType.Vec2"/> uses the first two.</summary>
    void Uniform(Shader shader, int location, Vector3 value, ShaderUniformDataType type);

    void Mesh(Mesh mesh, Material material, Color color, Matrix4x4 model);

    /// <summary>The first <paramref name="count"/> models are the call's; the array is reused after it.</summary>
    void Instanced(Mesh mesh, Material material, Color color, Matrix4x4[] models, int count);

    void DepthMask(bool writes);

    /// <summary>Whether the drawing that follows writes colours (all four channels) or only depth.</summary>
    void ColorMask(bool writes);

    void End3D();

    /// <summary>A DrawTextEx in the text painter's font, with no spacing.</summary>
    void Text(string text, Vector2 position, float size, Color color);

    void Box(Rectangle box, Color color);

    void RoundedBox(Rectangle box, float roundness, int segments, Color color);
}
