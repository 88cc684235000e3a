using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Storage;
using Velmora.Replays;

namespace Velmora.Tests.Game.Replays;

/// <summary>The game recorded as a host plays it, on the player's own progress, and played again from the file to the bit.</summary>
public sealed class SessionRecorderTests : IDisposable
{
    private const float FrameSeconds = 1f / 60f;
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("velmora-session-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void A_sitting_with_upgrades_a_ghost_and_a_restart_from_the_pause_screen_replays_exactly_and_its_best_run_can_be_watched_again()
    {
        const int seed = 21, level = 2;
        // A best run of the level to race, from a run of another seed: the recording must begin with it.
        var earlier = GameRun.Play(level, Skill.Regular, seed: 3);
        Assert.True(earlier.Won);
        string data = _folder.CreateSubdirectory("data").FullName;
        var progress = KeyValueStore.Open(data, GameStartup.App.SaveFileName);
        GameSaver.PresetLevelIndex(progress, level - 1);
        progress.SetInt("Money", 40);
        progress.SetFloat("PowerMultiplier", 1.3f);
        progress.Flush();
        new BestRuns(data).Keep(Level(level), new GhostTrack(0, 9, [new GhostSample(0f, default, 0, default), new GhostSample(30f, new(0f, 0f, 200f), 1, new(0f, 0.5f, 0f))]));

        RunRecording recording;
        using (var session = GameSession.Start(GameStartup.Game, data, randomSeed: seed))
        {
            var world = session.World;
            var recorder = new SessionRecorder(world, new AutoPlayer(world, Skill.Regular, seed), seed);
            var flow = world.Services.Get<GameFlow>()!;
            // A second into the run the player restarts it from the pause screen, between frames, as the window does.
            while (flow.ActiveState?.StateName != GameStates.InGame) world.Step(FrameSeconds);
            for (int frame = 0; frame < 60; frame++) world.Step(FrameSeconds);
            recorder.NoteChoice(PauseChoices.RestartLevel);
            world.Invoke(() => session.Game.Controls.Choose(world, PauseChoices.RestartLevel));
            for (int frame = 0; frame < GameRun.MaxFrames && flow.ActiveState!.StateName is not (GameStates.Win or GameStates.Lose); frame++) world.Step(FrameSeconds);
            Assert.Equal(GameStates.Win, flow.ActiveState!.StateName);
            world.Step(FrameSeconds);
            recording = recorder.Recording();
        }
        string path = Path.Combine(_folder.FullName, "sitting.replay.json");
        recording.Save(path);
        var loaded = RunRecording.Load(path);

        Assert.Equal(40, loaded.Start.Ints["Money"]);
        Assert.Contains(Level(level), loaded.Start.Ghosts.Keys);
        Assert.Single(loaded.Frames, frame => frame.Choice == PauseChoices.RestartLevel);
        Assert.True(ReplayCheck.Play(loaded).Matches, "the sitting's recording went another way");
        // The win beat the best: it is kept with the recording it was played in, shown from the run's start.
        var best = new BestRuns(data).BestReplay(Level(level))!;
        Assert.InRange(best.ShownFrom, 60, best.Frames.Count - 60);
        Assert.True(ReplayCheck.Play(best).Matches, "the best run's recording went another way");
    }

    [Fact]
    public void Once_the_editors_screens_open_runs_are_no_longer_kept_to_watch_back_nor_offered()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 1);
        var world = session.World;
        var recorder = new SessionRecorder(world, new AutoPlayer(world, Skill.Regular, 1), 1);
        world.Step(FrameSeconds);
        Assert.Null(recorder.StoppedBecause);

        world.Invoke(() => Velmora.Editor.LevelWorkshop.Of(world)!.Browse());
        world.Step(FrameSeconds);

        Assert.Contains("editor", recorder.StoppedBecause);
        Assert.False(WatchBack.IsOffered(world));
        bool kept = false;
        recorder.WhenFramed(_ => kept = true);
        Assert.False(kept);
    }

    private static string Level(int level) => $"Level-{level:00}";
}
