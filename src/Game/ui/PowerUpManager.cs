using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.UI;

/// <summary>
/// Buys the two upgrades with the bank: each purchase adds 0.1 to its multiplier and 15 to its price.
/// A bank equal to the price is enough; a smaller one buys nothing.
/// </summary>
public sealed class PowerUpManager : Component
{
    private const float MultiplierStep = 0.1f;
    private const int PriceStep = 15;

    private PlayerBaseInfo? _playerInfo;

    public void LevelUpPowerMultiplier()
    {
        if (!TryPay(_playerInfo!.PowerMultiplierPrice)) return;
        _playerInfo.PowerMultiplier += MultiplierStep;
        _playerInfo.PowerMultiplierPrice = Saturating.Add(_playerInfo.PowerMultiplierPrice, PriceStep);
    }

    public void LevelUpMoneyMultiplier()
    {
        if (!TryPay(_playerInfo!.MoneyMultiplierPrice)) return;
        _playerInfo.MoneyMultiplier += MultiplierStep;
        _playerInfo.MoneyMultiplierPrice = Saturating.Add(_playerInfo.MoneyMultiplierPrice, PriceStep);
    }

    protected override void Start() => _playerInfo = LevelManager.Instance!.Player.Info;

    private bool TryPay(int price)
    {
        int bank = _playerInfo!.MoneyBank;
        if (bank < price) return false;
        _playerInfo.MoneyBank = Saturating.Subtract(bank, price);
        return true;
    }
}
