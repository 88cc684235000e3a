/*
 * Reads come from the fields and do not reach the store, so a value changed there by other code
 * stays unseen until a new instance is built. Player builds one in Awake, and each setter hands
 * Write the field, the GameSaver setter and the event that belong together.
 */
using Velmora.GameStream;

namespace Velmora.PlayerFeatures;

/// <summary>
/// The player's lasting economy: the bank, the two upgrade multipliers and their prices. Loaded from the
/// saved progress once; each write stores the value, saves it, then announces it, even when unchanged.
/// </summary>
public sealed class PlayerBaseInfo
{
    private int _moneyBank;
    private float _moneyMultiplier;
    private float _powerMultiplier;
    private int _powerMultiplierPrice;
    private int _moneyMultiplierPrice;

    public PlayerBaseInfo()
    {
        _moneyBank = GameSaver.Money;
        // GameSaver applies the floor on reading only: a stored 0 loads as 2, while a 1.5 set
        // later is held and saved as 1.5 but loads as 2 next time.
        _moneyMultiplier = GameSaver.MoneyMultiplier;
        _powerMultiplier = GameSaver.PowerMultiplier;
        _powerMultiplierPrice = GameSaver.PowerMultiplierPrice;
        _moneyMultiplierPrice = GameSaver.MoneyMultiplierPrice;
    }

    public event Action<int>? OnMoneyBankChanged;

    public event Action<float>? OnMoneyMultiplierChanged;

    public event Action<float>? OnPowerMultiplierChanged;

    public event Action<int>? OnPowerMultiplierPriceChanged;

    public event Action<int>? OnMoneyMultiplierPriceChanged;

    public int MoneyBank
    {
        get => _moneyBank;
        set => Write(ref _moneyBank, value, static saved => GameSaver.Money = saved, OnMoneyBankChanged);
    }

    public float MoneyMultiplier
    {
        get => _moneyMultiplier;
        set => Write(ref _moneyMultiplier, value, static saved => GameSaver.MoneyMultiplier = saved, OnMoneyMultiplierChanged);
    }

    public float PowerMultiplier
    {
        get => _powerMultiplier;
        set => Write(ref _powerMultiplier, value, static saved => GameSaver.PowerMultiplier = saved, OnPowerMultiplierChanged);
    }

    public int PowerMultiplierPrice
    {
        get => _powerMultiplierPrice;
        set => Write(ref _powerMultiplierPrice, value, static saved => GameSaver.PowerMultiplierPrice = saved, OnPowerMultiplierPriceChanged);
    }

    public int MoneyMultiplierPrice
    {
        get => _moneyMultiplierPrice;
        set => Write(ref _moneyMultiplierPrice, value, static saved => GameSaver.MoneyMultiplierPrice = saved, OnMoneyMultiplierPriceChanged);
    }

    /// <summary>
    /// A null changed means the event has no subscribers.
    /// </summary>
    private static void Write<T>(ref T field, T value, Action<T> save, Action<T>? changed)
    {
        // The field is set first so that a handler reading the property sees the new value; saving
        // precedes the event so that a throwing handler cannot prevent it.
        field = value;
        save(value);
        changed?.Invoke(value);
    }
}
