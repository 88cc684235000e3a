/*
 * Checks that seeking in a recording is repeatable: a frame reached by going back must have the
 * same fingerprint as when it was first reached. Seeks are held between the frame the recording is
 * shown from and its last one.
 */
using Velmora.Autoplay;
using Velmora.Replays;

namespace Velmora.Tests.Game.Replays;

/// <summary>A recording watched back: shown from the run it was kept for, and anywhere in it again after going back.</summary>
public sealed class RecordingPlaybackTests
{
    [Fact]
    public void Going_back_starts_the_world_again_and_stands_where_it_stood_and_seeking_keeps_to_the_run()
    {
        var recording = GameRun.Play(3, Skill.Regular, seed: 5).Recording.ShowingFrom(40);
        using var playback = new RecordingPlayback(recording, GameStartup.Game);
        Assert.Equal(40, playback.Frame);

        playback.Seek(300);
        ulong at300 = RunFingerprint.Of(playback.World);
        // Moves past 300, so that the next seek has to go back.
        playback.Seek(500);
        playback.Seek(300);

        Assert.Equal(300, playback.Frame);
        Assert.Equal(at300, RunFingerprint.Of(playback.World));
        // Frame 0 lies before the shown start, so the seek stops at 40.
        playback.Seek(0);
        Assert.Equal(40, playback.Frame);
        playback.Seek(int.MaxValue);
        Assert.Equal(recording.Frames.Count, playback.Frame);
        Assert.Null(playback.NextFrameSeconds);
        Assert.True(playback.Verify(), "the watched run went another way than recorded");
    }
}
