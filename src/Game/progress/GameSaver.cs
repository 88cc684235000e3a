using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.GameStream;

/// <summary>
/// The one place that knows the saved keys. No cache: every read and write goes straight to the store
/// of the world whose game code is running.
/// </summary>
public static class GameSaver
{
    private const string MoneyKey = "Money";
    private const string LevelIndexKey = "LevelIndex";
    private const string MoneyMultiplierKey = "MoneyMultiplier";
    private const string PowerMultiplierKey = "PowerMultiplier";
    private const string PowerMultiplierPriceKey = "PowerMultiplierPrice";
    private const string MoneyMultiplierPriceKey = "MoneyMultiplierPrice";

    /// <summary>The saved keys that hold whole numbers, and those that hold floats.</summary>
    public static readonly IReadOnlyList<string> IntKeys = [MoneyKey, LevelIndexKey, PowerMultiplierPriceKey, MoneyMultiplierPriceKey];

    public static readonly IReadOnlyList<string> FloatKeys = [MoneyMultiplierKey, PowerMultiplierKey];

    private const float MoneyMultiplierFloor = 2f;
    private const float PowerMultiplierFloor = 1f;

    public static int Money
    {
        get => Store.GetInt(MoneyKey);
        set => Store.SetInt(MoneyKey, value);
    }

    public static int LevelIndex
    {
        get => Store.GetInt(LevelIndexKey);
        set => Store.SetInt(LevelIndexKey, value);
    }

    /// <summary>Never reads below 2.0, whatever is stored.</summary>
    public static float MoneyMultiplier
    {
        get => AtLeast(MoneyMultiplierFloor, Store.GetFloat(MoneyMultiplierKey));
        set => Store.SetFloat(MoneyMultiplierKey, value);
    }

    /// <summary>Never reads below 1.0, whatever is stored.</summary>
    public static float PowerMultiplier
    {
        get => AtLeast(PowerMultiplierFloor, Store.GetFloat(PowerMultiplierKey));
        set => Store.SetFloat(PowerMultiplierKey, value);
    }

    public static int PowerMultiplierPrice
    {
        get => Store.GetInt(PowerMultiplierPriceKey);
        set => Store.SetInt(PowerMultiplierPriceKey, value);
    }

    public static int MoneyMultiplierPrice
    {
        get => Store.GetInt(MoneyMultiplierPriceKey);
        set => Store.SetInt(MoneyMultiplierPriceKey, value);
    }

    /// <summary>Puts the level index into a store before a world is built on it, so the game starts at that level.</summary>
    public static void PresetLevelIndex(KeyValueStore store, int levelIndex) => store.SetInt(LevelIndexKey, levelIndex);

    /// <summary>The level index a world built on <paramref name="store"/> would start at.</summary>
    public static int LevelIndexIn(KeyValueStore store) => store.GetInt(LevelIndexKey);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "One of the static accessors the design names.")]
    private static KeyValueStore Store =>
        World.Acting?.Store ?? throw new InvalidOperationException("The saved progress is read before the game world exists.");

    // The floor wins only when strictly greater, so a stored NaN reads as the floor too.
    private static float AtLeast(float floor, float stored) => floor > stored || float.IsNaN(stored) ? floor : stored;
}
