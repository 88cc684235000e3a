using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game.Feel;

public sealed class FeedbackTests
{
    /// <summary>The first level played with a steady drag to the right for a while, so it meets pizzas, coins and obstacles.</summary>
    private static (GameStates State, int Coins, int Reward, Vector3 Runner, long Frames, int MostEffects) Play(bool feedback)
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 11);
        var world = session.World;
        var touches = new ScriptedTouches();
        world.Input.Source = touches;
        if (!feedback) world.Roots.Single(root => root.Name == "Feedback").SetActive(false);
        world.Step(1f / 60f);
        var flow = world.Services.Get<GameFlow>()!;
        var manager = world.Services.Get<LevelManager>()!;
        world.Invoke(() => flow.EnterState(GameStates.InGame));
        touches.Queue(ScriptedTouches.Finger(TouchPhase.Began, 640f));
        touches.Hold(ScriptedTouches.Finger(TouchPhase.Moved, 760f));
        int mostEffects = 0;
        while (flow.ActiveState!.StateName is not (GameStates.Win or GameStates.Lose) && world.FrameCount < 5000)
        {
            if (world.FrameCount == 200) touches.Lift();
            world.Step(1f / 60f);
            mostEffects = Math.Max(mostEffects, world.Effects.ActiveCount);
        }
        return (flow.ActiveState.StateName, manager.Player.Coins, manager.CurrentLevel!.Ending!.Reward,
            manager.Player.Transform.Position, world.FrameCount, mostEffects);
    }

    [Fact]
    public void Feedback_shows_on_the_way_and_changes_nothing_the_game_computes()
    {
        var with = Play(feedback: true);
        var without = Play(feedback: false);

        Assert.True(with.MostEffects > 10, $"at most {with.MostEffects} effects at once");
        Assert.Equal(0, without.MostEffects);
        Assert.Equal(without with { MostEffects = 0 }, with with { MostEffects = 0 });
    }
}
