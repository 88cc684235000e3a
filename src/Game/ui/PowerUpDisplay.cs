/*
 * Keeps four shop texts in step with the player's upgrade data. Start writes each current value
 * and subscribes to its change event, and OnDestroy removes the same four handlers. The same Show
 * methods serve both the first fill and later changes, so the formatting cannot differ between
 * them.
 */
using System.Globalization;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;

namespace Velmora.UI;

/// <summary>The shop's texts: both multipliers with one decimal (the money one with an "x") and both prices.</summary>
public sealed partial class PowerUpDisplay : Component
{
    [SceneField(Required = true)] private Text _powerMultiplierLevel;
    [SceneField(Required = true)] private Text _powerMultiplierPrice;
    [SceneField(Required = true)] private Text _moneyMultiplierLevel;
    [SceneField(Required = true)] private Text _moneyMultiplierPrice;
    private PlayerBaseInfo? _playerInfo;

    protected override void Start()
    {
        _playerInfo = LevelManager.Instance!.Player.Info;
        // The value is shown by hand first because the events report only later changes; without
        // this the text would keep its authored words until the first purchase.
        ShowPowerMultiplier(_playerInfo.PowerMultiplier);
        _playerInfo.OnPowerMultiplierChanged += ShowPowerMultiplier;
        ShowPowerMultiplierPrice(_playerInfo.PowerMultiplierPrice);
        _playerInfo.OnPowerMultiplierPriceChanged += ShowPowerMultiplierPrice;
        ShowMoneyMultiplier(_playerInfo.MoneyMultiplier);
        _playerInfo.OnMoneyMultiplierChanged += ShowMoneyMultiplier;
        ShowMoneyMultiplierPrice(_playerInfo.MoneyMultiplierPrice);
        _playerInfo.OnMoneyMultiplierPriceChanged += ShowMoneyMultiplierPrice;
    }

    protected override void OnDestroy()
    {
        // The info is still null if Start never ran, and then there is no subscription to remove.
        if (_playerInfo is null) return;
        _playerInfo.OnPowerMultiplierChanged -= ShowPowerMultiplier;
        _playerInfo.OnPowerMultiplierPriceChanged -= ShowPowerMultiplierPrice;
        _playerInfo.OnMoneyMultiplierChanged -= ShowMoneyMultiplier;
        _playerInfo.OnMoneyMultiplierPriceChanged -= ShowMoneyMultiplierPrice;
    }

    private void ShowPowerMultiplier(float value) => _powerMultiplierLevel.Value = OneDecimal(value);

    private void ShowPowerMultiplierPrice(int price) => _powerMultiplierPrice.Value = price.ToString(CultureInfo.InvariantCulture);

    private void ShowMoneyMultiplier(float value) => _moneyMultiplierLevel.Value = OneDecimal(value) + "x";

    private void ShowMoneyMultiplierPrice(int price) => _moneyMultiplierPrice.Value = price.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the device's language: 2 becomes
    /// "2.0", which the money text shows as "2.0x".
    /// </summary>
    private static string OneDecimal(float value) => string.Format(CultureInfo.InvariantCulture, "{0:f1}", value);
}
