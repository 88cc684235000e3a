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
        set
        {
            _moneyBank = value;
            GameSaver.Money = value;
            OnMoneyBankChanged?.Invoke(value);
        }
    }

    public float MoneyMultiplier
    {
        get => _moneyMultiplier;
        set
        {
            _moneyMultiplier = value;
            GameSaver.MoneyMultiplier = value;
            OnMoneyMultiplierChanged?.Invoke(value);
        }
    }

    public float PowerMultiplier
    {
        get => _powerMultiplier;
        set
        {
            _powerMultiplier = value;
            GameSaver.PowerMultiplier = value;
            OnPowerMultiplierChanged?.Invoke(value);
        }
    }

    public int PowerMultiplierPrice
    {
        get => _powerMultiplierPrice;
        set
        {
            _powerMultiplierPrice = value;
            GameSaver.PowerMultiplierPrice = value;
            OnPowerMultiplierPriceChanged?.Invoke(value);
        }
    }

    public int MoneyMultiplierPrice
    {
        get => _moneyMultiplierPrice;
        set
        {
            _moneyMultiplierPrice = value;
            GameSaver.MoneyMultiplierPrice = value;
            OnMoneyMultiplierPriceChanged?.Invoke(value);
        }
    }
}
