using Velmora.Platform.Hosting;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.PickUps;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game.Levels;

/// <summary>The first shipped level played from Play to the result screen, headless, at 60 frames a second.</summary>
public sealed class ShippedLevelPlayTests
{
    private const float FrameSeconds = 1f / 60f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Without_taps_the_pizzas_are_thrown_one_a_frame_come_down_at_the_finish_and_pay_their_plain_worth(int seed)
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: seed);
        var world = session.World;
        world.Step(FrameSeconds);
        var flow = GameFlow.Instance!;
        var manager = LevelManager.Instance!;
        var stack = manager.Player.PizzaStack;
        flow.EnterState(GameStates.InGame);

        Pizza[] carried = [];
        for (int frame = 0; frame < 3000 && flow.ActiveState!.StateName != GameStates.Ending; frame++)
        {
            carried = stack.Pizzas.ToArray();
            world.Step(FrameSeconds);
        }
        Assert.Equal(GameStates.Ending, flow.ActiveState!.StateName);
        Assert.Equal(carried.Length - 1, stack.Pizzas.Count);

        for (int frame = 0; frame < 1000 && flow.ActiveState.StateName == GameStates.Ending; frame++) world.Step(FrameSeconds);

        Assert.Equal(GameStates.Win, flow.ActiveState.StateName);
        float finish = manager.CurrentLevel!.Finish.Transform.Position.Z;
        // They fall onto the runner standing there and tumble off it; nothing carries them on.
        Assert.All(carried, pizza => Assert.InRange(pizza.Transform.Position.Z - finish, -5f, 5f));
        Assert.Equal(manager.PizzaCost * carried.Length, manager.CurrentLevel.Ending!.Reward);
    }
}
