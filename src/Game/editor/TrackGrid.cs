using System.Numerics;

namespace Velmora.Editor;

/// <summary>
/// Where a placed or dragged piece lands: sideways on the lanes (a unit apart, the rows the runner steers between),
/// along the track on a grid of <see cref="Step"/> units. Switched off, a piece stays where it is put, inside the rails.
/// </summary>
public sealed record TrackGrid(float Step = 1f, bool IsOn = true)
{
    public const float LaneWidth = 1f;
    /// <summary>The lanes lie from -3 to 3; the rails stand at ±3.75.</summary>
    public const float OutermostLane = 3f;

    /// <summary>The grid steps the editor offers, smallest first.</summary>
    public static readonly float[] Steps = [0.5f, 1f, 2f, 4f];

    /// <summary>The point snapped (its height kept).</summary>
    public Vector3 Snap(Vector3 point)
    {
        float x = Math.Clamp(point.X, -OutermostLane, OutermostLane);
        if (!IsOn) return point with { X = x };
        return new Vector3(MathF.Round(x / LaneWidth) * LaneWidth, point.Y, MathF.Round(point.Z / Step) * Step);
    }

    /// <summary>The next step of <see cref="Steps"/>, round to the first.</summary>
    public TrackGrid NextStep() => this with { Step = Steps[(Array.IndexOf(Steps, Step) + 1) % Steps.Length] };
}
