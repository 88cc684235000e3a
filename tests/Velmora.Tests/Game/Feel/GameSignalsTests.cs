/*
 * Has an autoplayer win the first level while handlers count the signals raised for pick-ups,
 * coins and throws. Handlers are attached after the first step, and the loop then runs to Win,
 * Lose or the frame cap. The counts are checked against the game's own stack, coin total and
 * reward.
 */
using Velmora.Autoplay;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Game.Feel;

public sealed class GameSignalsTests
{
    [Fact]
    public void A_played_level_signals_each_pick_up_coin_and_throw_as_it_happens()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 3);
        var world = session.World;
        world.Step(1f / 60f);
        var signals = GameSignals.Of(world);
        var manager = world.Services.Get<LevelManager>()!;
        var stack = manager.Player.PizzaStack;
        int pickedUp = 0, coins = 0, thrown = 0, stackPlaceMismatches = 0;
        signals.PizzaPickedUp += (pizza, place) =>
        {
            pickedUp++;
            // Checked inside the handler, because the signal must arrive when the pizza is already
            // on top: the third pizza comes with place 2 and a count of 3.
            if (stack.Pizzas.Peek() != pizza || place != stack.Pizzas.Count - 1) stackPlaceMismatches++;
        };
        signals.CoinCollected += _ => coins++;
        signals.PizzaThrown += _ => thrown++;
        var flow = world.Services.Get<GameFlow>()!;
        // The first level asks for steering to be won: a good player plays it, through the touch screen.
        world.Input.Source = new AutoPlayer(world, Skill.Expert, seed: 3);

        int carriedAtFinish = 0;
        while (flow.ActiveState!.StateName is not (GameStates.Win or GameStates.Lose) && world.FrameCount < 5000)
        {
            // Sampled before each step and frozen once the ending starts, since throwing empties
            // the stack.
            if (flow.ActiveState.StateName != GameStates.Ending) carriedAtFinish = stack.Pizzas.Count;
            world.Step(1f / 60f);
        }

        Assert.Equal(GameStates.Win, flow.ActiveState.StateName);
        Assert.True(pickedUp >= carriedAtFinish && pickedUp > 0, $"{pickedUp} pick-ups for {carriedAtFinish} carried");
        Assert.Equal(0, stackPlaceMismatches);
        // The total includes the ending's reward, which raises no coin signal: 12 coins with a
        // reward of 5 means 7 signals.
        Assert.Equal(manager.Player.Coins - manager.CurrentLevel!.Ending!.Reward, coins);
        Assert.Equal(carriedAtFinish, thrown);
    }
}
