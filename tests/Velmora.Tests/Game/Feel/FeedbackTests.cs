using System.Numerics;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.PlayerFeatures;
using Velmora.Levels;
using Velmora.Levels.Obstacles;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Replays;

namespace Velmora.Tests.Game.Feel;

public sealed class FeedbackTests
{
    /// <summary>
    /// A level played with a steady drag to the right for a while, so it meets pizzas, coins and obstacles
    /// (and, on the fifth level, the gate's pressure plate).
    /// </summary>
    private static (GameStates State, int Coins, int Reward, Vector3 Runner, long Frames, int Presses, int MostEffects, int PlateFramesAfterPress) Play(int levelIndex, bool feedback)
    {
        using var session = GameSession.Start(RunRecording.StartingAt(GameStartup.Game, seed: 11, levelIndex), dataDirectory: null, randomSeed: 11);
        var world = session.World;
        var touches = new ScriptedTouches();
        world.Input.Source = touches;
        if (!feedback) world.Roots.Single(root => root.Name == "Feedback").SetActive(false);
        world.Step(1f / 60f);
        int presses = 0;
        GameSignals.Of(world).PressureButtonDown += _ => presses++;
        var flow = world.Services.Get<GameFlow>()!;
        var manager = world.Services.Get<LevelManager>()!;
        world.Invoke(() =>
        {
            // As the play control does: the runner takes the touches from now on.
            world.FindFirstActive<PlayerInput>()!.Enabled = true;
            flow.EnterState(GameStates.InGame);
        });
        touches.Queue(ScriptedTouches.Finger(TouchPhase.Began, 640f));
        touches.Hold(ScriptedTouches.Finger(TouchPhase.Moved, 760f));
        int mostEffects = 0;
        int plateFrames = 0;
        var frame = new SceneDrawList();
        while (flow.ActiveState!.StateName is not (GameStates.Win or GameStates.Lose) && world.FrameCount < 5000)
        {
            if (world.FrameCount == 200) touches.Lift();
            world.Step(1f / 60f);
            mostEffects = Math.Max(mostEffects, world.Effects.ActiveCount);
            if (presses == 0) continue;
            frame.Collect(world);
            if (frame.Meshes.Any(mesh => mesh.Source?.GetComponent<PressureButton>() is not null)) plateFrames++;
        }
        return (flow.ActiveState.StateName, manager.Player.Coins, manager.CurrentLevel!.Ending!.Reward,
            manager.Player.Transform.Position, world.FrameCount, presses, mostEffects, plateFrames);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 1)]
    public void Feedback_shows_on_the_way_and_changes_nothing_the_game_computes(int levelIndex, int presses)
    {
        var with = Play(levelIndex, feedback: true);
        var without = Play(levelIndex, feedback: false);

        Assert.Equal(presses, with.Presses);
        // A pressed plate switches itself off at once; the feedback shows it sinking for a moment, a fifth of a second, then it is gone.
        if (presses > 0) Assert.InRange(with.PlateFramesAfterPress, 6, 12);
        Assert.Equal(0, without.PlateFramesAfterPress);

        Assert.True(with.MostEffects > 10, $"at most {with.MostEffects} effects at once");
        Assert.Equal(0, without.MostEffects);
        Assert.Equal(without with { MostEffects = 0, PlateFramesAfterPress = 0 }, with with { MostEffects = 0, PlateFramesAfterPress = 0 });
    }
}
