using CsCheck;
using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;
using Velmora.Platform.Storage;
using Velmora.UI;

namespace Velmora.Fuzz.Progress;

/// <summary>How the run on the saved progress went.</summary>
internal enum ProgressOutcome { Won, Lost, Unended }

/// <summary>
/// Saved progress at the edges of what its numbers hold (bank, level, prices, multipliers), written by the store so
/// its checksum is sound; the game plays a level on it at the best skill, banks the win and buys every upgrade it can.
/// The figures saved afterwards must follow from the ones before: a win never takes coins or a level away, a purchase
/// at a price of 0 or more never gives coins, none lowers a price, and nothing wraps past the end of its range.
/// </summary>
internal static class ProgressCases
{
    private const int MaxFrames = 60 * 120;
    private const int Purchases = 3;

    private static readonly Gen<int> EdgeInt = Gen.OneOf(
        Gen.OneOf(int.MinValue, int.MinValue + 1, -1, 0, 1, 15, 1000, int.MaxValue - 15, int.MaxValue - 1, int.MaxValue), Gen.Int);

    private static readonly Gen<float> EdgeFloat = Gen.OneOf(
        Gen.OneOf(-3.4e38f, -1e30f, -1f, 0f, float.Epsilon, 1f, 2f, 2.1f, 1e6f, 1e30f, 3.4e38f), Gen.Float.Where(float.IsFinite));

    private sealed record ProgressCase(int Money, int Level, float MoneyMultiplier, float PowerMultiplier, int PowerPrice, int MoneyPrice, int Seed)
    {
        public override string ToString() =>
            $"money {Money}, level index {Level}, multipliers {MoneyMultiplier} and {PowerMultiplier}, prices {PowerPrice} and {MoneyPrice}, seed {Seed}";
    }

    private static readonly Gen<ProgressCase> All = Gen.Select(EdgeInt, Gen.OneOf(Gen.Int[0, 40], EdgeInt), EdgeFloat, EdgeFloat, EdgeInt, EdgeInt, Gen.Int[0, 1000],
        (money, level, moneyMultiplier, powerMultiplier, powerPrice, moneyPrice, seed) =>
            new ProgressCase(money, level, moneyMultiplier, powerMultiplier, powerPrice, moneyPrice, seed));

    public static FuzzCase Make(PCG random)
    {
        var @case = All.Generate(random, null, out _);
        return new FuzzCase(@case.ToString(), directory => Run(@case, directory));
    }

    private static Verdict Run(ProgressCase @case, string directory)
    {
        var saved = KeyValueStore.Open(directory, GameStartup.App.SaveFileName);
        saved.SetInt("Money", @case.Money);
        saved.SetInt("LevelIndex", @case.Level);
        saved.SetFloat("MoneyMultiplier", @case.MoneyMultiplier);
        saved.SetFloat("PowerMultiplier", @case.PowerMultiplier);
        saved.SetInt("PowerMultiplierPrice", @case.PowerPrice);
        saved.SetInt("MoneyMultiplierPrice", @case.MoneyPrice);
        saved.Flush();

        ProgressOutcome outcome;
        int coins, bankBeforePurchases;
        using (var session = GameSession.Start(GameStartup.Game, directory, randomSeed: @case.Seed))
        {
            var world = session.World;
            world.Input.Source = new AutoPlayer(world, Skill.Expert, @case.Seed);
            var flow = world.Services.Get<GameFlow>()!;
            var levels = world.Services.Get<LevelManager>()!;
            for (int frame = 0; frame < MaxFrames && flow.ActiveState?.StateName is not (GameStates.Win or GameStates.Lose); frame++) world.Step(1f / 60f);
            outcome = flow.ActiveState?.StateName switch { GameStates.Win => ProgressOutcome.Won, GameStates.Lose => ProgressOutcome.Lost, _ => ProgressOutcome.Unended };
            coins = levels.Player.Coins;
            world.Invoke(flow.Quit);
            bankBeforePurchases = session.Store.GetInt("Money");
            var shop = world.FindFirstActive<PowerUpManager>();
            for (int i = 0; i < Purchases && shop is not null; i++)
            {
                world.Invoke(shop.LevelUpPowerMultiplier);
                world.Invoke(shop.LevelUpMoneyMultiplier);
            }
        }

        var after = KeyValueStore.Open(directory, GameStartup.App.SaveFileName);
        return new Verdict(outcome, FilesDeleted: false, Judge(@case, outcome, coins, bankBeforePurchases, after));
    }

    private static string? Judge(ProgressCase @case, ProgressOutcome outcome, int coins, int bankBeforePurchases, KeyValueStore after)
    {
        int bank = after.GetInt("Money"), level = after.GetInt("LevelIndex");
        if (outcome == ProgressOutcome.Won && (level < @case.Level || level > Math.Max(@case.Level, @case.Level + 1)))
            return $"a win took the level index from {@case.Level} to {level}";
        if (outcome != ProgressOutcome.Won && level != @case.Level) return $"a run that was not won moved the level index from {@case.Level} to {level}";
        if (outcome == ProgressOutcome.Won && coins >= 0 && bankBeforePurchases < @case.Money)
            return $"a win with {coins} coins took the bank from {@case.Money} to {bankBeforePurchases}";
        // A price saved below 0 pays the player, as the save says; one of 0 or more only ever takes coins.
        if (bank > bankBeforePurchases && @case.PowerPrice >= 0 && @case.MoneyPrice >= 0)
            return $"buying upgrades took the bank from {bankBeforePurchases} up to {bank}";
        if (after.GetInt("PowerMultiplierPrice") < @case.PowerPrice || after.GetInt("MoneyMultiplierPrice") < @case.MoneyPrice)
            return $"buying upgrades lowered a price: {after.GetInt("PowerMultiplierPrice")} and {after.GetInt("MoneyMultiplierPrice")}";
        return null;
    }
}
