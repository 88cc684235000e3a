/*
 * Checks that game sessions living side by side in one process keep their state apart. One test
 * steps two sessions by turns on the test thread and drives the first through a won level,
 * entering its world with Invoke so that the static Instance properties give that world's
 * services. The other plays the same seeded level alone and then on four pool tasks, and compares
 * how the games ended.
 */
using Velmora.Platform.Hosting;
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game;

/// <summary>Games in one process, on one thread taking turns or on threads of their own, never reach into each other.</summary>
public sealed class TwoWorldsTests
{
    private static readonly string ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Two_games_taking_turns_on_one_thread_keep_their_own_scene_and_saves()
    {
        var firstStore = KeyValueStore.InMemory();
        var secondStore = KeyValueStore.InMemory();
        using var firstGame = GameSession.Start(GameStartup.Game, firstStore);
        using var secondGame = GameSession.Start(GameStartup.Game, secondStore);
        var (first, second) = (firstGame.World, secondGame.World);
        first.Step(0.02f);
        second.Step(0.02f);

        // Inside Invoke the static GameFlow.Instance is the first world's service, which the first
        // assertion confirms before anything is changed through it.
        first.Invoke(() =>
        {
            var flow = GameFlow.Instance!;
            Assert.Same(first.Services.Get<GameFlow>(), flow);
            LevelManager.Instance!.Player.AddCoin(5);
            // Walks the states of a won run by hand, with no frames between them. The first store
            // then holds LevelIndex 1 and the 5 coins, while the second must still read 0 for
            // both.
            flow.EnterState(GameStates.InGame);
            flow.EnterState(GameStates.Ending);
            flow.EnterState(GameStates.Win);
            flow.EnterState(GameStates.InMenu);
        });
        // Both worlds get a frame after the win, so a change that leaked into the second would
        // have had a frame to show.
        first.Step(0.02f);
        second.Step(0.02f);

        Assert.Equal((1, 5), (firstStore.GetInt("LevelIndex"), firstStore.GetInt("Money")));
        Assert.Equal((0, 0), (secondStore.GetInt("LevelIndex"), secondStore.GetInt("Money")));
        Assert.Equal(GameStates.InMenu, second.Services.Get<GameFlow>()!.ActiveState!.StateName);
        Assert.Equal("Level-01", second.Services.Get<LevelManager>()!.CurrentLevel!.GameObject.Name);
        Assert.Equal("Level-02", first.Services.Get<LevelManager>()!.CurrentLevel!.GameObject.Name);
        Assert.NotSame(first.Services.Get<GameFlow>(), second.Services.Get<GameFlow>());
    }

    [Fact]
    public async Task Games_run_on_threads_of_their_own_end_exactly_as_a_game_run_alone()
    {
        // The lone run supplies the expected tuple. Tuples compare field by field, so even a tiny
        // drift in the runner's position fails the test.
        var alone = PlayFirstLevel(seed: 7);

        var together = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => PlayFirstLevel(seed: 7))));

        Assert.All(together, game => Assert.Equal(alone, game));
    }

    /// <summary>Plays the first level with no input until its result screen, and tells how it ended.</summary>
    private static (GameStates State, int Coins, int Reward, Vector3 Runner, long Frames) PlayFirstLevel(int seed)
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: seed);
        var world = session.World;
        world.Step(1f / 60f);
        var flow = world.Services.Get<GameFlow>()!;
        var manager = world.Services.Get<LevelManager>()!;
        // The loop below ends at Win or Lose, or at frame 5000, about 83 seconds of game time, so
        // a run that never ends cannot hang the test.
        world.Invoke(() => flow.EnterState(GameStates.InGame));
        while (flow.ActiveState!.StateName is not (GameStates.Win or GameStates.Lose) && world.FrameCount < 5000) world.Step(1f / 60f);
        return (flow.ActiveState.StateName, manager.Player.Coins, manager.CurrentLevel!.Ending!.Reward,
            manager.Player.Transform.Position, world.FrameCount);
    }
}
