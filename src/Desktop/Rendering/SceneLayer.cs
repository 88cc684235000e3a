using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Transform = Velmora.Platform.Scene.Transform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The 3D pass: the sky and the world around the track, then the frame's meshes through the camera's own
/// matrices, each in its look where it names one the game's art has, then soft shadows under what stands on
/// the road, then what is see-through: plain shapes in the frame's order, then the faded looks. Copies of a
/// look in one colour go in one instanced call.
/// </summary>
internal sealed class SceneLayer : IDisposable
{
    // Light from above, a little from the left and from behind the player, so tops, fronts and sides all differ.
    private static readonly Vector3 LightDirection = new(0.4f, -1f, 0.6f);

    // Any camera: BeginMode3D only sets up the 3D state here, and its matrices are replaced with the view's.
    private static readonly Camera3D StateOnlyCamera = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

    private readonly LitMaterial _material;
    private readonly ShapeMeshes _meshes = new();
    private readonly LookMeshes _looks;
    private readonly Surrounds _surrounds;
    private readonly BlobShadows _shadows;
    private readonly Dictionary<Look, InstanceBatch> _batches = new();
    private readonly List<int> _seeThrough = new();
    private readonly List<FadedLook> _fadedLooks = new();
    private readonly ISceneRecorder? _recorder;

    public SceneLayer(PreparedArt art, ISceneRecorder? recorder)
    {
        _recorder = recorder;
        _looks = new LookMeshes(art.Scene.Looks);
        _material = new LitMaterial(LightDirection, art.Scene.Atlas, recorder);
        _surrounds = new Surrounds(art.Scene, recorder);
        _shadows = new BlobShadows(MeshUpload.Upload(art.Scene.ShadowDecal), recorder);
        foreach (var look in _looks.All) _batches[look] = new InstanceBatch();
    }

    public void Draw(SceneDrawList frame, int screenWidth, int screenHeight)
    {
        if (frame.View is not { } view)
        {
            Clear(Raylib_cs.Color.Black);
            return;
        }
        _surrounds.Choose(frame.Theme);
        Clear(RaylibSpace.ToRaylib(_surrounds.Palette.Horizon));
        _surrounds.DrawSky(view, screenWidth, screenHeight);
        Raylib.BeginMode3D(StateOnlyCamera);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        var projection = RaylibSpace.ToRaylib(view.ProjectionMatrix(aspect));
        var viewMatrix = RaylibSpace.ToRaylib(view.ViewMatrix);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(viewMatrix);
        _recorder?.Begin3D(projection, viewMatrix);
        _material.BeginFrame(view.Position, _surrounds.Palette);
        // Nearest first, so the ground and scenery behind the track fail the depth test before shading.
        DrawSolids(frame.Meshes, view.Position);
        _surrounds.DrawWorld(_material, view.Position);
        _shadows.Draw(_material);
        foreach (int index in _seeThrough) DrawPlain(frame.Meshes[index]);
        DrawFaded();
        Raylib.EndMode3D();
        _recorder?.End3D();
    }

    private void Clear(Raylib_cs.Color background)
    {
        Raylib.ClearBackground(background);
        _recorder?.ClearBackground(background);
    }

    private void DrawSolids(IReadOnlyList<MeshDraw> meshes, Vector3 eye)
    {
        _seeThrough.Clear();
        _fadedLooks.Clear();
        _shadows.Clear();
        for (int i = 0; i < meshes.Count; i++)
        {
            var draw = meshes[i];
            var look = _looks.Find(draw.Source?.Look ?? draw.Look);
            if (look is null)
            {
                if (draw.Color.A < 255) _seeThrough.Add(i);
                else DrawPlain(draw);
                if (draw.Source is { } source && BlobShadows.IsStanding(draw.Model)) _shadows.Add(ShadowOwner(source.Transform), draw.Model);
                continue;
            }
            var model = look.StandingHeight > 0f ? Standing(draw.Model, look.StandingHeight) : draw.Model;
            var color = RaylibSpace.ToRaylib(draw.Color);
            if (color.A < 255) _fadedLooks.Add(new FadedLook(Vector3.DistanceSquared(eye, model.Translation), look, color, model));
            else if (!_batches[look].TryAdd(color, model)) _material.DrawBuilt(look.Mesh, color, model);
            if (look.CastsShadow && draw.Source is { } owner) _shadows.Add(ShadowOwner(owner.Transform), model);
        }
        foreach (var (look, batch) in _batches)
        {
            _material.DrawBuiltInstanced(look.Mesh, batch.Color, batch.Models, batch.Count);
            batch.Clear();
        }
    }

    /// <summary>
    /// The faded looks' depth first, then their colours where that depth is their own: together they show only their
    /// nearest faces, as one see-through shape, not the inner boxes a look is built of nor each other through themselves.
    /// </summary>
    private void DrawFaded()
    {
        if (_fadedLooks.Count == 0) return;
        _fadedLooks.Sort(FartherFirst);
        SetColorMask(false);
        foreach (var faded in _fadedLooks) _material.DrawBuilt(faded.Look.Mesh, faded.Color, faded.Model);
        SetColorMask(true);
        foreach (var faded in _fadedLooks) _material.DrawBuilt(faded.Look.Mesh, faded.Color, faded.Model);
    }

    private void SetColorMask(bool writes)
    {
        Rlgl.ColorMask(writes, writes, writes, writes);
        _recorder?.ColorMask(writes);
    }

    private void DrawPlain(in MeshDraw draw)
    {
        var mesh = _meshes.Get(draw.Shape, out var centring);
        _material.DrawPlain(mesh, RaylibSpace.ToRaylib(draw.Color), centring * draw.Model);
    }

    /// <summary>The model stretched upwards from its flat plate's centre to the look's height in world units.</summary>
    private static Matrix4x4 Standing(Matrix4x4 model, float height)
    {
        float thickness = new Vector3(model.M21, model.M22, model.M23).Length();
        return Matrix4x4.CreateScale(1f, height / Math.Max(thickness, 1e-6f), 1f) * model;
    }

    /// <summary>What a shape's shadow belongs to: the body that carries it (one shadow for a whole runner), or the shape's own object.</summary>
    private static Transform ShadowOwner(Transform transform)
    {
        for (var node = transform; node is not null; node = node.Parent)
        {
            var components = node.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody) return node;
            }
        }
        return transform;
    }

    public void Dispose()
    {
        _shadows.Dispose();
        _surrounds.Dispose();
        _looks.Dispose();
        _meshes.Dispose();
        _material.Dispose();
    }

    private readonly record struct FadedLook(float DistanceSquared, Look Look, Raylib_cs.Color Color, Matrix4x4 Model);

    private static readonly Comparison<FadedLook> FartherFirst = (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    /// <summary>This frame's copies of one look in one colour, in raylib's matrix layout; grows only past its largest frame so far.</summary>
    private sealed class InstanceBatch
    {
        public Matrix4x4[] Models { get; private set; } = new Matrix4x4[64];

        public int Count { get; private set; }

        public Raylib_cs.Color Color { get; private set; }

        /// <summary>Adds the copy unless the batch already holds another colour (a flashing one is drawn alone).</summary>
        public bool TryAdd(Raylib_cs.Color color, Matrix4x4 model)
        {
            if (Count > 0 && !SameColor(color, Color)) return false;
            if (Count == Models.Length)
            {
                var larger = Models;
                Array.Resize(ref larger, 2 * Count);
                Models = larger;
            }
            Color = color;
            Models[Count++] = RaylibSpace.ToRaylib(model);
            return true;
        }

        public void Clear() => Count = 0;

        private static bool SameColor(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }
}
