using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Generated;
using Velmora.Platform.Hosting;
using Velmora.Platform.Physics;
using Velmora.Replays;

namespace Velmora.Autoplay;

/// <summary>What one autoplayed run came to.</summary>
/// <param name="Level">Counted from 1, as the game shows it.</param>
/// <param name="Coins">Picked up on the track, the ending's reward apart.</param>
/// <param name="Hits">Obstacles that knocked pizzas off.</param>
/// <param name="Failure">Why the run failed, when it did: a fault in a frame, or no end within the time a run gets; null for a run that ended.</param>
/// <param name="EndZ">How far along the track the runner stood when the run ended: where a lost run was lost.</param>
internal sealed record RunResult(int Level, Skill Skill, int Seed, bool Won, int PizzasAtFinish, int Coins, int Reward, int Hits, RunRecording Recording,
    string? Failure = null, float EndZ = 0f)
{
    /// <summary>Better runs first: a win, then more coins in all, then fewer hits.</summary>
    public static int CompareBest(RunResult a, RunResult b) =>
        (b.Won, b.Coins + b.Reward, -b.Hits).CompareTo((a.Won, a.Coins + a.Reward, -a.Hits));
}

/// <summary>Plays one level from the menu to its result screen, headless, at 60 frames a second, in a world of its own.</summary>
internal static class GameRun
{
    public const float FrameSeconds = 1f / 60f;

    // Two minutes of play: far beyond any level's run and ending.
    public const int MaxFrames = 60 * 120;

    /// <param name="level">Counted from 1.</param>
    /// <param name="contentDirectory">Null plays the content shipped beside the program.</param>
    /// <param name="screen">The screen played on, in pixels; null keeps the world's own.</param>
    /// <param name="input">Plays by touches, or by the keyboard's actions alone.</param>
    /// <param name="generated">A generated level played in place of the list's; the level number is still <paramref name="level"/>.</param>
    /// <param name="isWanted">Asked every frame: a run no longer wanted (the editor's level changed) stops there, as a failure.</param>
    public static RunResult Play(int level, Skill skill, int seed, string? contentDirectory = null, (int Width, int Height)? screen = null,
        PlayInput input = PlayInput.Touch, GeneratedLevel? generated = null, Func<bool>? isWanted = null)
    {
        var game = RunRecording.StartingAt(GameStartup.Game, seed, level - 1);
        if (generated is not null) game = GeneratedPlay.Playing(game, generated);
        using var session = GameSession.Start(game, dataDirectory: null, randomSeed: seed, contentDirectory);
        var world = session.World;
        if (screen is { } size) (world.ScreenWidth, world.ScreenHeight) = size;
        var recorder = new RunRecorder(world, new AutoPlayer(world, skill, seed, input), seed, level - 1);
        var flow = world.Services.Get<GameFlow>()!;
        var levels = world.Services.Get<LevelManager>()!;
        int pizzasAtFinish = 0;
        string? failure = null;
        try
        {
            while (recorder.FrameCount < MaxFrames && !HasEnded(flow))
            {
                if (isWanted?.Invoke() == false)
                {
                    failure = "called off";
                    break;
                }
                if (flow.ActiveState?.StateName is GameStates.InGame or GameStates.BeforeSimpleEndingState)
                    pizzasAtFinish = levels.Player.PizzaStack.Pizzas.Count;
                recorder.Step(FrameSeconds);
            }
            if (!HasEnded(flow) && failure is null) failure = $"no end after {MaxFrames / 60} s of play, at {FrameFault.StandingOf(world)}";
        }
        catch (Exception fault)
        {
            failure = $"a frame failed after {recorder.FrameCount} frames, at {FrameFault.StandingOf(world)}: {fault.GetType().Name}: {fault.Message}";
        }

        var current = levels.CurrentLevel!;
        int reward = current.Ending?.Reward ?? 0;
        int hits = current.Obstacles.Count(obstacle => obstacle.GetComponent<BoxCollider>() is { Enabled: false });
        return new RunResult(level, skill, seed, flow.ActiveState?.StateName == GameStates.Win, pizzasAtFinish,
            levels.Player.Coins - reward, reward, hits, recorder.Finish(), failure, levels.Player.Transform.Position.Z);
    }

    private static bool HasEnded(GameFlow flow) => flow.ActiveState?.StateName is GameStates.Win or GameStates.Lose;
}
