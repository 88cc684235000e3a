/*
 * Counts the coins of the current run and holds the runner's stack and mover; a change to the
 * count is stored first and then announced through CoinsChanged as the new total, not the
 * difference.
 */
using Velmora.Platform.Scene;

namespace Velmora.PlayerFeatures;

/// <summary>The runner: the coins of the current run, the lasting economy, and its stack and mover.</summary>
public sealed partial class Player : Component
{
    [SceneField(Required = true)] private PizzaStack _pizzaStack;
    [SceneField(Required = true)] private PlayerMover _playerMover;

    public int Coins { get; private set; }

    /// <summary>
    /// Null until Awake has run, despite the type.
    /// </summary>
    public PlayerBaseInfo Info { get; private set; } = null!;

    public event Action<int>? CoinsChanged;

    public PizzaStack PizzaStack { get => _pizzaStack; internal set => _pizzaStack = value; }

    public PlayerMover PlayerMover { get => _playerMover; internal set => _playerMover = value; }

    public void AddCoin(int count)
    {
        Coins = Saturating.Add(Coins, count);
        CoinsChanged?.Invoke(Coins);
    }

    public void TakeCoin(int count)
    {
        // Stops at int.MinValue, not at 0: taking 5 from 3 leaves -2.
        Coins = Saturating.Subtract(Coins, count);
        CoinsChanged?.Invoke(Coins);
    }

    public void ZeroCoins()
    {
        Coins = 0;
        CoinsChanged?.Invoke(Coins);
    }

    public void RestorePlayer() => PizzaStack.RestorePizzaStack();

    protected override void Awake() => Info = new PlayerBaseInfo();

    /// <summary>
    /// Writes out what the store still holds unsaved before the runner goes.
    /// </summary>
    protected override void OnDestroy() => World.Store.Flush();
}
