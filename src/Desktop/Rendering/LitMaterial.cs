using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Solid colours lit by one directional light plus ambient light, so the faces of a box differ in shade.
/// Raylib has no lit shader of its own.
/// </summary>
internal sealed unsafe class LitMaterial : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + (1.0 - ambient) * diffuse), colDiffuse.a);
        }
        """;

    private Material _material;

    /// <param name="lightDirection">The way the light travels, in the game's space.</param>
    public LitMaterial(Vector3 lightDirection, float ambient)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), ambient, ShaderUniformDataType.Float);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    /// <param name="model">The mesh's model matrix in the game's space, System.Numerics layout.</param>
    public void Draw(Mesh mesh, Color color, Matrix4x4 model)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, _material, RaylibSpace.ToRaylib(model));
    }

    /// <summary>Frees the material and its shader.</summary>
    public void Dispose() => Raylib.UnloadMaterial(_material);
}
