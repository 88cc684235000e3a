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
    /// <param name="maxFrames">Stops the replay after so many frames; the frames not played then count as diverging nowhere.</param>
    public static ReplayOutcome Play(RunRecording recording, string? contentDirectory = null, int maxFrames = int.MaxValue)
    {
        var game = recording.Replaying(GameStartup.Game);
        using var session = GameSession.Start(game, dataDirectory: null, randomSeed: recording.Seed, contentDirectory);
        var world = session.World;
        world.ScreenWidth = recording.ScreenWidth;
        world.ScreenHeight = recording.ScreenHeight;
        var replay = new RunReplay(recording, world);
        world.Input.Source = replay;
        for (int frame = 0; frame < maxFrames && replay.NextFrameSeconds is { } seconds; frame++)
        {
            replay.CarryOutChoice(game.Controls);
            world.Step(seconds);
        }
        replay.Verify();
        return new ReplayOutcome(recording.Frames.Count, replay.DivergedAfterFrames);
    }
}
