using System.Numerics;
using Raylib_cs;
using Transform = Velmora.Platform.Scene.Transform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Soft round shadows on the road under what stands or moves on it, one for each owner (a whole runner
/// with its parts, each pizza, each obstacle) spanning its parts' footprint, smaller the higher it is.
/// Chosen over a shadow map: on a software renderer its depth pass alone made a frame about a third slower,
/// where these shadows cost next to nothing.
/// </summary>
internal sealed class BlobShadows(Mesh blob, ISceneRecorder? recorder) : IDisposable
{
    // Just above the plates that lie on the road (finish line, reward zones).
    private const float Height = 0.03f;
    private const float Spread = 1.2f;
    private const float HighestCast = 6f;
    // A pizza knocked off the side falls past the road's level; under the road there is nothing to cast on.
    private const float LowestCast = -0.25f;
    private const float LargestFootprint = 4f;
    private static readonly Color Shade = new(0, 0, 0, 120);

    private readonly List<Footprint> _footprints = new(256);
    // Where each owner's footprint is in the list, so a runner's many parts merge into one without a search.
    private readonly Dictionary<Transform, int> _footprintOf = new(256);
    private Matrix4x4[] _models = new Matrix4x4[256];

    private record struct Footprint(float MinX, float MaxX, float MinZ, float MaxZ, float Bottom);

    /// <summary>Whether a plain shape stands on the road rather than being the road, a rail or a line painted on it.</summary>
    public static bool IsStanding(Matrix4x4 model)
    {
        var half = HalfExtents(model);
        return half.Y > 0.05f && half.X < LargestFootprint / 2f && half.Z < LargestFootprint / 2f;
    }

    public void Clear()
    {
        _footprints.Clear();
        _footprintOf.Clear();
    }

    public void Add(Transform owner, Matrix4x4 model)
    {
        var half = HalfExtents(model);
        var centre = model.Translation;
        var footprint = new Footprint(centre.X - half.X, centre.X + half.X, centre.Z - half.Z, centre.Z + half.Z, centre.Y - half.Y);
        if (_footprintOf.TryGetValue(owner, out int i))
        {
            var known = _footprints[i];
            _footprints[i] = new Footprint(MathF.Min(known.MinX, footprint.MinX), MathF.Max(known.MaxX, footprint.MaxX),
                MathF.Min(known.MinZ, footprint.MinZ), MathF.Max(known.MaxZ, footprint.MaxZ), MathF.Min(known.Bottom, footprint.Bottom));
            return;
        }
        _footprintOf.Add(owner, _footprints.Count);
        _footprints.Add(footprint);
    }

    public void Draw(LitMaterial material)
    {
        if (_models.Length < _footprints.Count) _models = new Matrix4x4[2 * _footprints.Count];
        int count = 0;
        foreach (var footprint in _footprints)
        {
            if (footprint.Bottom < LowestCast) continue;
            float lift = Math.Max(footprint.Bottom, 0f);
            if (lift > HighestCast) continue;
            float shrink = 1f - 0.6f * lift / HighestCast;
            var size = new Vector3((footprint.MaxX - footprint.MinX) * Spread * shrink, 1f, (footprint.MaxZ - footprint.MinZ) * Spread * shrink);
            var centre = new Vector3((footprint.MinX + footprint.MaxX) / 2f, Height, (footprint.MinZ + footprint.MaxZ) / 2f);
            _models[count++] = RaylibSpace.ToRaylib(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre));
        }
        // Shadows darken what lies under them without hiding what is drawn after them.
        Rlgl.DisableDepthMask();
        recorder?.DepthMask(false);
        material.DrawBuiltInstanced(blob, Shade, _models, count);
        Rlgl.EnableDepthMask();
        recorder?.DepthMask(true);
    }

    /// <summary>Half the size of the world box that holds the unit shape under this model.</summary>
    private static Vector3 HalfExtents(Matrix4x4 m) => 0.5f * new Vector3(
        MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
        MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
        MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));

    public void Dispose() => Raylib.UnloadMesh(blob);
}
