using Velmora.Desktop.Diagnostics;

namespace Velmora.Tests.Desktop;

public sealed class FrameStatisticsTests
{
    [Fact]
    public void The_summary_covers_the_last_seconds_alone_with_the_frame_time_that_99_frames_in_100_stay_within()
    {
        var frames = new FrameStatistics();
        Assert.Equal(default, frames.Summarise());

        // Older frames, slow ones, fall out of the window once five seconds of newer ones follow.
        for (int i = 0; i < 100; i++) frames.Record(0.2f, 0.1f, 1_000_000);
        // Newer ones: every 50th is slow, 2 in 100, so the 99th percentile is a slow frame.
        for (int i = 0; i < 600; i++) frames.Record(i % 50 == 7 ? 0.05f : 0.01f, 0.002f, 64);

        var summary = frames.Summarise();

        Assert.InRange(summary.FramesPerSecond, 1f / 0.0108f - 1f, 1f / 0.0108f + 1f);
        Assert.Equal(50f, summary.SlowFrameMilliseconds, 3);
        Assert.Equal(2f, summary.PhysicsMilliseconds, 3);
        Assert.Equal(64f, summary.BytesPerFrame, 3);
    }

    [Fact]
    public void A_single_slow_frame_among_a_hundred_stays_outside_the_99th_percentile()
    {
        var frames = new FrameStatistics();
        for (int i = 0; i < 99; i++) frames.Record(0.01f, 0f, 0);
        frames.Record(0.5f, 0f, 0);
        Assert.Equal(10f, frames.Summarise().SlowFrameMilliseconds, 3);

        frames.Record(0.5f, 0f, 0);
        Assert.Equal(500f, frames.Summarise().SlowFrameMilliseconds, 3);
    }
}
