using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game.Progress;

/// <summary>Saved figures at the ends of an int, then a run and a win on the shipped scene: the sums stop there instead of wrapping.</summary>
public sealed class SaturationTests
{
    public static TheoryData<string, int, int, int, int, (int Level, int Bank)> Extremes => new()
    {
        // what, saved level, saved bank, coins picked up, reward at the finish, (level, bank) after the win
        { "a full bank and one coin", 0, int.MaxValue, 1, 0, (1, int.MaxValue) },
        { "the last level index", int.MaxValue, 5, 1, 0, (int.MaxValue, 6) },
        { "a reward worth every coin there is on top of the run's coins", 3, 100, 20, int.MaxValue, (4, int.MaxValue) },
        { "an empty bank less than nothing in debts", 0, int.MinValue, -1, 0, (1, int.MinValue) },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Bank_coins_and_level_stop_at_the_ends_of_their_range(string what, int savedLevel, int savedBank, int coins, int reward, (int Level, int Bank) expected)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("LevelIndex", savedLevel);
        store.SetInt("Money", savedBank);
        using var session = GameSession.Start(GameStartup.Game, store, randomSeed: 1);
        session.World.Step(0.02f);

        session.World.Invoke(() =>
        {
            var flow = GameFlow.Instance!;
            var player = LevelManager.Instance!.Player;
            flow.EnterState(GameStates.InGame);
            if (coins >= 0) player.AddCoin(coins);
            else player.TakeCoin(-coins);
            player.AddCoin(reward);
            flow.EnterState(GameStates.Ending);
            flow.EnterState(GameStates.Win);
            flow.Quit();
        });

        Assert.True(expected == (store.GetInt("LevelIndex"), store.GetInt("Money")), $"{what}: {store.GetInt("LevelIndex")}, {store.GetInt("Money")}");
    }
}
