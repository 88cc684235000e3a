using System.Numerics;

namespace Velmora.Platform.Tweening;

/// <summary>
/// A path as a polyline with the distance along it at every vertex, so a fraction of the pass maps to
/// the point that far along it: the tween moves at constant speed however the points are spaced.
/// </summary>
internal sealed class SampledPath
{
    private readonly Vector3[] _vertices;
    private readonly float[] _distances;

    private SampledPath(Vector3[] vertices)
    {
        _vertices = vertices;
        _distances = new float[vertices.Length];
        for (int i = 1; i < vertices.Length; i++)
            _distances[i] = _distances[i - 1] + Vector3.Distance(vertices[i - 1], vertices[i]);
    }

    public Vector3 Start => _vertices[0];

    public Vector3 End => _vertices[^1];

    /// <summary>The path from <paramref name="start"/> through <paramref name="points"/>; a curve takes <paramref name="resolution"/> samples per segment.</summary>
    public static SampledPath Build(Vector3 start, Vector3[] points, PathType pathType, int resolution)
    {
        var knots = new Vector3[points.Length + 1];
        knots[0] = start;
        points.CopyTo(knots, 1);
        return new SampledPath(pathType == PathType.CatmullRom && knots.Length > 1 ? SampleCatmullRom(knots, resolution) : knots);
    }

    /// <summary>The point at <paramref name="fraction"/> (0 to 1) of the path's length.</summary>
    public Vector3 At(float fraction)
    {
        float length = _distances[^1];
        if (length <= 0f) return Start;
        float distance = Math.Clamp(fraction, 0f, 1f) * length;
        int index = Array.BinarySearch(_distances, distance);
        if (index >= 0) return _vertices[index];
        int next = ~index;
        if (next >= _vertices.Length) return End;
        float from = _distances[next - 1];
        return Vector3.Lerp(_vertices[next - 1], _vertices[next], (distance - from) / (_distances[next] - from));
    }

    /// <summary>The unit direction of the path at <paramref name="fraction"/> of its length (at a corner, the way on); zero for a path of no length.</summary>
    public Vector3 DirectionAt(float fraction)
    {
        int last = _vertices.Length - 1;
        if (!(_distances[^1] > 0f)) return Vector3.Zero;
        int index = Array.BinarySearch(_distances, Math.Clamp(fraction, 0f, 1f) * _distances[^1]);
        int segmentEnd = Math.Clamp(index >= 0 ? index + 1 : ~index, 1, last);
        // Points that stand twice make segments of no length, which point nowhere: take the way on, or at the end the way there.
        while (segmentEnd < last && _distances[segmentEnd] <= _distances[segmentEnd - 1]) segmentEnd++;
        while (segmentEnd > 1 && _distances[segmentEnd] <= _distances[segmentEnd - 1]) segmentEnd--;
        return Vector3.Normalize(_vertices[segmentEnd] - _vertices[segmentEnd - 1]);
    }

    // The curve's ends continue the first and last segments straight on, mirrored through the end points.
    private static Vector3[] SampleCatmullRom(Vector3[] knots, int resolution)
    {
        int samples = Math.Max(resolution, 1);
        int last = knots.Length - 1;
        var vertices = new Vector3[last * samples + 1];
        for (int segment = 0; segment < last; segment++)
        {
            Vector3 before = segment > 0 ? knots[segment - 1] : 2f * knots[0] - knots[1];
            Vector3 after = segment + 2 <= last ? knots[segment + 2] : 2f * knots[last] - knots[last - 1];
            for (int sample = 0; sample < samples; sample++)
            {
                vertices[segment * samples + sample] =
                    CatmullRom(before, knots[segment], knots[segment + 1], after, (float)sample / samples);
            }
        }
        vertices[^1] = knots[last];
        return vertices;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
