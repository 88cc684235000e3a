/*
 * Stores drawing calls as value records in one flat list, so that whole frames can be read back
 * later in the order they were drawn. A run begins with Clear, and StartFrame must come before
 * each frame's calls, since it marks where they begin. The recorder methods then each append one
 * record, and CallsOf cuts a frame's slice out of the list. The matrices of instanced calls vary
 * in number, so they sit in a shared array that a record points into and ModelsOf reads.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Benchmark;

internal enum SceneCallKind
{
    ClearBackground,
    Gradient,
    Rectangle,
    Begin3D,
    Uniform,
    Mesh,
    Instanced,
    DepthMask,
    ColorMask,
    End3D,
    Text,
    Box,
    RoundedBox,
}

/// <summary>One raylib call of a frame's drawing with what it took; each kind reads only its own fields.</summary>
internal readonly record struct SceneCall(SceneCallKind Kind)
{
    public Color Color { get; init; }
    /// <summary>
    /// The bottom colour of a gradient, whose top colour is in Color.
    /// </summary>
    public Color SecondColor { get; init; }
    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>The model matrix of a mesh, or the projection of a 3D pass.</summary>
    public Matrix4x4 Matrix { get; init; }
    public Matrix4x4 View { get; init; }
    public Mesh Mesh { get; init; }
    public Material Material { get; init; }
    public Shader Shader { get; init; }
    public int Location { get; init; }
    public Vector3 Value { get; init; }
    public ShaderUniformDataType Type { get; init; }

    /// <summary>Where an instanced call's models start in the recording, and how many.</summary>
    public int FirstModel { get; init; }
    public int ModelCount { get; init; }
    /// <summary>
    /// Shared by the depth and colour masks; Kind tells which one it switches.
    /// </summary>
    public bool Writes { get; init; }
    public string? Text { get; init; }
    public Vector2 Position { get; init; }
    public float Size { get; init; }
    public Rectangle Box { get; init; }
    public float Roundness { get; init; }
    public int Segments { get; init; }
}

/// <summary>
/// The raylib calls of a run of frames as the game's drawing made them. Its buffers are kept from one run to the next
/// and only grow, so once they have, recording inside a timed frame costs a copy and allocates nothing.
/// </summary>
internal sealed class SceneRecording : ISceneRecorder
{
    private readonly List<SceneCall> _calls = new(16384);
    /// <summary>
    /// The index in _calls of each frame's first call, in ascending order.
    /// </summary>
    private readonly List<int> _frameStarts = new(128);
    private Matrix4x4[] _models = new Matrix4x4[16384];
    /// <summary>
    /// How much of _models is in use; entries from here on are spare or left from an earlier run.
    /// </summary>
    private int _modelCount;

    public int FrameCount => _frameStarts.Count;

    /// <summary>
    /// Resets the counts but keeps the capacity. Spans handed out earlier must not be read after
    /// this, as new calls overwrite what they show.
    /// </summary>
    public void Clear()
    {
        _calls.Clear();
        _frameStarts.Clear();
        _modelCount = 0;
    }

    /// <summary>
    /// Calls added before the first StartFrame belong to no frame.
    /// </summary>
    public void StartFrame() => _frameStarts.Add(_calls.Count);

    public ReadOnlySpan<SceneCall> CallsOf(int frame)
    {
        // A frame ends where the next starts, and the last one at the end of the list. With starts
        // 0 and 5 and 9 calls, frame 0 is 0..5 and frame 1 is 5..9.
        int end = frame + 1 < _frameStarts.Count ? _frameStarts[frame + 1] : _calls.Count;
        // The span looks straight into the list's storage, so use it before recording more.
        return CollectionsMarshal.AsSpan(_calls)[_frameStarts[frame]..end];
    }

    /// <summary>
    /// Gives an empty span for kinds other than Instanced, whose range stays at zero.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> ModelsOf(in SceneCall call) => _models.AsSpan(call.FirstModel, call.ModelCount);

    public void ClearBackground(Color background) => _calls.Add(new(SceneCallKind.ClearBackground) { Color = background });

    public void Gradient(int x, int y, int width, int height, Color top, Color bottom) =>
        _calls.Add(new(SceneCallKind.Gradient) { X = x, Y = y, Width = width, Height = height, Color = top, SecondColor = bottom });

    public void Rectangle(int x, int y, int width, int height, Color color) =>
        _calls.Add(new(SceneCallKind.Rectangle) { X = x, Y = y, Width = width, Height = height, Color = color });

    public void Begin3D(Matrix4x4 projection, Matrix4x4 view) => _calls.Add(new(SceneCallKind.Begin3D) { Matrix = projection, View = view });

    public void Uniform(Shader shader, int location, Vector3 value, ShaderUniformDataType type) =>
        _calls.Add(new(SceneCallKind.Uniform) { Shader = shader, Location = location, Value = value, Type = type });

    /// <summary>
    /// The mesh and material structs hold pointers that are not followed here, so what they point
    /// to must stay loaded until the recording is done with.
    /// </summary>
    public void Mesh(Mesh mesh, Material material, Color color, Matrix4x4 model) =>
        _calls.Add(new(SceneCallKind.Mesh) { Mesh = mesh, Material = material, Color = color, Matrix = model });

    public void Instanced(Mesh mesh, Material material, Color color, Matrix4x4[] models, int count)
    {
        // Doubles, or goes straight to the needed size if that is more: with 16000 of 16384 used,
        // 1000 more gives 32768, but 40000 more gives 56000.
        if (_modelCount + count > _models.Length) Array.Resize(ref _models, Math.Max(2 * _models.Length, _modelCount + count));
        // Copied so that the caller can refill its array for the next call.
        Array.Copy(models, 0, _models, _modelCount, count);
        _calls.Add(new(SceneCallKind.Instanced) { Mesh = mesh, Material = material, Color = color, FirstModel = _modelCount, ModelCount = count });
        // Advanced only after the record has taken the old count as its FirstModel.
        _modelCount += count;
    }

    public void DepthMask(bool writes) => _calls.Add(new(SceneCallKind.DepthMask) { Writes = writes });

    public void ColorMask(bool writes) => _calls.Add(new(SceneCallKind.ColorMask) { Writes = writes });

    public void End3D() => _calls.Add(new(SceneCallKind.End3D));

    /// <summary>
    /// Keeps only a reference to the string, which is enough because strings cannot change.
    /// </summary>
    public void Text(string text, Vector2 position, float size, Color color) =>
        _calls.Add(new(SceneCallKind.Text) { Text = text, Position = position, Size = size, Color = color });

    public void Box(Rectangle box, Color color) => _calls.Add(new(SceneCallKind.Box) { Box = box, Color = color });

    public void RoundedBox(Rectangle box, float roundness, int segments, Color color) =>
        _calls.Add(new(SceneCallKind.RoundedBox) { Box = box, Roundness = roundness, Segments = segments, Color = color });
}
