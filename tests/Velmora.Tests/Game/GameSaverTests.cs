/*
 * Checks how GameSaver's static properties read and write the key-value store of the current
 * world. Reads fall back to defaults and hold multipliers to a floor, while writes go through
 * unchecked. xUnit builds the class anew for each test, so `_world` gives each case an empty
 * store, which the tests also reach directly to seed or inspect raw values.
 */
using Velmora.GameStream;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game;

public sealed class GameSaverTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_first_launch_reads_the_defaults()
    {
        Assert.Equal((0, 0, 2f, 1f, 0, 0), (GameSaver.Money, GameSaver.LevelIndex, GameSaver.MoneyMultiplier,
            GameSaver.PowerMultiplier, GameSaver.PowerMultiplierPrice, GameSaver.MoneyMultiplierPrice));
    }

    [Theory]
    [InlineData("MoneyMultiplier", 1.5f, 2f)]
    [InlineData("MoneyMultiplier", 2.3f, 2.3f)]
    [InlineData("MoneyMultiplier", 1f, 2f)]
    [InlineData("PowerMultiplier", 0.5f, 1f)]
    [InlineData("PowerMultiplier", 1.1f, 1.1f)]
    [InlineData("PowerMultiplier", float.NaN, 1f)]
    public void Multipliers_never_read_below_their_floor(string key, float stored, float expected)
    {
        // The floor acts on reading: a stored 1.5 reads as 2, and NaN, which compares false with
        // any number, must also end at the floor.
        _world.Store.SetFloat(key, stored);
        float read = key == "MoneyMultiplier" ? GameSaver.MoneyMultiplier : GameSaver.PowerMultiplier;
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Writes_are_stored_unchecked_under_their_keys()
    {
        GameSaver.MoneyMultiplier = 1f;
        GameSaver.Money = -40;
        GameSaver.PowerMultiplierPrice = -5;
        GameSaver.LevelIndex = 12;

        Assert.Equal(1f, _world.Store.GetFloat("MoneyMultiplier"));
        // The store keeps the raw 1 while the property reads 2.
        Assert.Equal(2f, GameSaver.MoneyMultiplier);
        Assert.Equal(-40, GameSaver.Money);
        Assert.Equal(-5, GameSaver.PowerMultiplierPrice);
        Assert.Equal(12, _world.Store.GetInt("LevelIndex"));
    }

    [Fact]
    public void A_key_stored_with_another_type_reads_as_its_default()
    {
        _world.Store.SetString("Money", "lots");
        // 7 lies above the floor of 2, so reading 2 shows the integer is not converted.
        _world.Store.SetInt("MoneyMultiplier", 7);
        Assert.Equal(0, GameSaver.Money);
        Assert.Equal(2f, GameSaver.MoneyMultiplier);
    }
}
