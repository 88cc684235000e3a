namespace Velmora.Desktop.Diagnostics;

/// <summary>What the last few seconds of frames took, summed up for the statistics overlay.</summary>
/// <param name="FrameMilliseconds">The mean frame time.</param>
/// <param name="SlowFrameMilliseconds">The frame time 99 frames in 100 stay within.</param>
/// <param name="PhysicsMilliseconds">The mean time a frame spent in physics steps.</param>
/// <param name="BytesPerFrame">The mean managed allocation of a frame's step and drawing.</param>
internal readonly record struct FrameSummary(float FramesPerSecond, float FrameMilliseconds, float SlowFrameMilliseconds, float PhysicsMilliseconds, float BytesPerFrame);

/// <summary>
/// The frames of the last <see cref="WindowSeconds"/> (at most <see cref="Capacity"/> of them), kept in rings
/// allocated once, so recording and summing up allocate nothing.
/// </summary>
internal sealed class FrameStatistics
{
    public const float WindowSeconds = 5f;
    public const int Capacity = 2048;

    private readonly float[] _frameSeconds = new float[Capacity];
    private readonly float[] _physicsSeconds = new float[Capacity];
    private readonly long[] _allocatedBytes = new long[Capacity];
    private readonly float[] _sorted = new float[Capacity];
    private int _count;
    private int _next;

    public void Record(float frameSeconds, float physicsSeconds, long allocatedBytes)
    {
        _frameSeconds[_next] = frameSeconds;
        _physicsSeconds[_next] = physicsSeconds;
        _allocatedBytes[_next] = allocatedBytes;
        _next = (_next + 1) % Capacity;
        _count = Math.Min(_count + 1, Capacity);
    }

    /// <summary>The newest frames back to <see cref="WindowSeconds"/> of them; all zero before the first frame.</summary>
    public FrameSummary Summarise()
    {
        int frames = 0;
        double seconds = 0, physics = 0, bytes = 0;
        while (frames < _count && seconds < WindowSeconds)
        {
            int index = (_next - 1 - frames + Capacity) % Capacity;
            _sorted[frames] = _frameSeconds[index];
            seconds += _frameSeconds[index];
            physics += _physicsSeconds[index];
            bytes += _allocatedBytes[index];
            frames++;
        }
        if (frames == 0) return default;
        Array.Sort(_sorted, 0, frames);
        float slow = _sorted[(int)Math.Ceiling(0.99 * frames) - 1];
        return new FrameSummary(
            seconds > 0 ? (float)(frames / seconds) : 0f,
            (float)(1000 * seconds / frames),
            1000f * slow,
            (float)(1000 * physics / frames),
            (float)(bytes / frames));
    }
}
