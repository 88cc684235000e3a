using System.Numerics;
using Raylib_cs;
using TextureData = Velmora.Platform.Rendering.TextureData;
using ThemePalette = Velmora.Platform.Rendering.ThemePalette;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The scene's one way of shading: a texture and vertex colours tinted by the drawn colour (as far as each
/// vertex's alpha says), lit by a directional light over a sky-to-ground ambient, with a rim of sky light
/// on the sides turned away from the eye, fading with distance into the fog. One material draws a mesh at
/// a time, its instanced twin many copies of one mesh in one call. Raylib has no lit shader of its own.
/// </summary>
internal sealed unsafe class LitMaterial : IDisposable
{
    // Lit at the vertices: on a software renderer the pixels are the cost, and the shapes are low and flat-sided.
    // The vertex and fragment stages both declare the uniforms they read (eye, fog), which GLSL links as one.
    private const string Lighting = """
        uniform vec3 lightDirection;
        uniform vec3 eyePosition;
        uniform vec3 skyLight;
        uniform vec3 groundLight;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragRim;
        void light(vec3 world, vec3 normal)
        {
            vec3 n = normalize(normal);
            vec3 toEye = eyePosition - world;
            float distance = length(toEye);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            fragLight = mix(groundLight, skyLight, 0.5 + 0.5 * n.y) + vec3(1.0, 0.97, 0.9) * 0.42 * diffuse;
            fragRim = pow(1.0 - max(dot(n, toEye / distance), 0.0), 3.0) * (1.0 - abs(n.y)) * 0.35;
            fragPosition = world;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        }
        """;

    private const string SingleVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + Lighting + """
        void main()
        {
            light((matModel * vec4(vertexPosition, 1.0)).xyz, (matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + Lighting + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Scenery scales evenly; a stretched copy's normals lean a little, which flat-sided shapes hide.
            light(world.xyz, mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragRim;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 skyLight;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 eyePosition;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 base = texel.rgb * fragColor.rgb * mix(vec3(1.0), colDiffuse.rgb, fragColor.a);
            vec3 lit = base * fragLight + fragRim * skyLight * min(1.0, dot(base, vec3(2.0)));
            // Fogged by the pixel's own distance: the ground is a few large triangles reaching far into the fog.
            float fog = smoothstep(fogRange.x, fogRange.y, distance(eyePosition, fragPosition));
            finalColor = vec4(mix(lit, fogColor, fog), texel.a * colDiffuse.a);
        }
        """;

    private static readonly string[] FrameUniforms = ["eyePosition", "skyLight", "groundLight", "fogColor", "fogRange"];

    private readonly Shader _single;
    private readonly Shader _instanced;
    private readonly Shader[] _shaders;
    private readonly int[][] _frameLocations;
    private Material _plain;
    private Material _atlased;
    private Material _instancedAtlased;
    private readonly Texture2D _atlas;
    private readonly ISceneRecorder? _recorder;

    /// <param name="atlas">The game's atlas, with its smaller levels.</param>
    public LitMaterial(Vector3 lightDirection, TextureData atlas, ISceneRecorder? recorder)
    {
        _recorder = recorder;
        _single = Raylib.LoadShaderFromMemory(SingleVertexShader, FragmentShader);
        _instanced = Raylib.LoadShaderFromMemory(InstancedVertexShader, FragmentShader);
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _shaders = [_single, _instanced];
        foreach (var shader in _shaders)
        {
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
        }
        _frameLocations = [.. _shaders.Select(shader => FrameUniforms.Select(name => Raylib.GetShaderLocation(shader, name)).ToArray())];
        _atlas = MeshUpload.Upload(atlas);
        _plain = MaterialOf(_single, null);
        _atlased = MaterialOf(_single, _atlas);
        _instancedAtlased = MaterialOf(_instanced, _atlas);
    }

    private static Material MaterialOf(Shader shader, Texture2D? texture)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        if (texture is { } atlas) material.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas;
        return material;
    }

    /// <summary>Sets what the frame's shading shares: where the eye is, the light from the sky and the ground, and the fog.</summary>
    public void BeginFrame(Vector3 eye, ThemePalette palette)
    {
        for (int i = 0; i < _shaders.Length; i++)
        {
            var shader = _shaders[i];
            var at = _frameLocations[i];
            SetFrameValue(shader, at[0], eye, ShaderUniformDataType.Vec3);
            SetFrameValue(shader, at[1], palette.SkyLight, ShaderUniformDataType.Vec3);
            SetFrameValue(shader, at[2], palette.GroundLight, ShaderUniformDataType.Vec3);
            SetFrameValue(shader, at[3], new Vector3(palette.Horizon.R / 255f, palette.Horizon.G / 255f, palette.Horizon.B / 255f), ShaderUniformDataType.Vec3);
            SetFrameValue(shader, at[4], new Vector3(palette.FogRange, 0f), ShaderUniformDataType.Vec2);
        }
    }

    private void SetFrameValue(Shader shader, int location, Vector3 value, ShaderUniformDataType type)
    {
        Raylib.SetShaderValue(shader, location, value, type);
        _recorder?.Uniform(shader, location, value, type);
    }

    /// <summary>A raylib-made mesh (its texture coordinates span the whole texture, so it is drawn untextured).</summary>
    /// <param name="model">The mesh's model matrix in the game's space, System.Numerics layout.</param>
    public void DrawPlain(Mesh mesh, Color color, Matrix4x4 model) => Draw(mesh, ref _plain, color, model);

    /// <summary>A mesh of the game's art, textured from the atlas.</summary>
    public void DrawBuilt(Mesh mesh, Color color, Matrix4x4 model) => Draw(mesh, ref _atlased, color, model);

    /// <summary>Copies of a built mesh, one per model matrix (in raylib's layout already).</summary>
    public void DrawBuiltInstanced(Mesh mesh, Color color, Matrix4x4[] raylibModels, int count)
    {
        if (count == 0) return;
        _instancedAtlased.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMeshInstanced(mesh, _instancedAtlased, raylibModels, count);
        _recorder?.Instanced(mesh, _instancedAtlased, color, raylibModels, count);
    }

    private void Draw(Mesh mesh, ref Material material, Color color, Matrix4x4 model)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        var raylibModel = RaylibSpace.ToRaylib(model);
        Raylib.DrawMesh(mesh, material, raylibModel);
        _recorder?.Mesh(mesh, material, color, raylibModel);
    }

    /// <summary>Frees the materials, their shaders and the atlas.</summary>
    public void Dispose()
    {
        // The materials share the shaders and the atlas: free each once, then the materials' own maps.
        Raylib.UnloadShader(_single);
        Raylib.UnloadShader(_instanced);
        Raylib.UnloadTexture(_atlas);
        foreach (var material in new[] { _plain, _atlased, _instancedAtlased }) Raylib.MemFree(material.Maps);
    }
}
