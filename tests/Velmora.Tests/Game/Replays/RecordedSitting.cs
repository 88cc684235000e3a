using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Storage;
using Velmora.Replays;

namespace Velmora.Tests.Game.Replays;

/// <summary>A level played by the autoplay on the progress in a data folder, recorded from the world's start as the window records the game.</summary>
internal static class RecordedSitting
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Plays <paramref name="level"/> (counted from 1) until its end, or <paramref name="framesIntoRun"/> frames into the run.</summary>
    public static RunRecording Play(string data, int level, int seed, int? framesIntoRun = null)
    {
        var progress = KeyValueStore.Open(data, GameStartup.App.SaveFileName);
        GameSaver.PresetLevelIndex(progress, level - 1);
        progress.Flush();
        using var session = GameSession.Start(GameStartup.Game, data, randomSeed: seed);
        var world = session.World;
        var recorder = new SessionRecorder(world, new AutoPlayer(world, Skill.Regular, seed), seed);
        var flow = world.Services.Get<GameFlow>()!;
        while (flow.ActiveState?.StateName != GameStates.InGame) world.Step(FrameSeconds);
        for (int frame = 0; frame < (framesIntoRun ?? GameRun.MaxFrames) && flow.ActiveState!.StateName is not (GameStates.Win or GameStates.Lose); frame++)
            world.Step(FrameSeconds);
        // The frame after the end, in which a best run is kept with its recording.
        world.Step(FrameSeconds);
        return recorder.Recording();
    }
}
