using Velmora.Platform.Hosting;
using Velmora.Replays;

namespace Velmora.Autoplay;

/// <summary>How a replay went: the frames played and, if it went another way than recorded, after how many frames that showed.</summary>
internal sealed record ReplayOutcome(int Frames, int? DivergedAfterFrames)
{
    public bool Matches => DivergedAfterFrames is null;

    public override string ToString() => Matches
        ? $"The replay of {Frames} frames ended exactly as recorded."
        : $"The replay diverged: after {DivergedAfterFrames} of {Frames} frames the game no longer stood where the recording did.";
}

/// <summary>Plays a recording headless in a fresh world and compares it with the run it was made from.</summary>
internal static class ReplayCheck
{
    public static ReplayOutcome Play(RunRecording recording, string? contentDirectory = null)
    {
        using var session = GameSession.Start(recording.Replaying(GameStartup.Game), dataDirectory: null, randomSeed: recording.Seed, contentDirectory);
        var world = session.World;
        world.ScreenWidth = recording.ScreenWidth;
        world.ScreenHeight = recording.ScreenHeight;
        var replay = new RunReplay(recording, world);
        world.Input.Source = replay;
        while (replay.NextFrameSeconds is { } seconds) world.Step(seconds);
        replay.Verify();
        return new ReplayOutcome(recording.Frames.Count, replay.DivergedAfterFrames);
    }
}
