/*
 * Compares the bank with both upgrade prices at start and again on each change event from the
 * player's info, and sets the two buttons from the result. A click goes straight to
 * PowerUpManager, which does its own check and payment.
 */
using Velmora.Levels;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;

namespace Velmora.UI;

/// <summary>
/// Binds the shop's two buttons to their purchases and keeps a button not interactable (greyed, and
/// its press ignored) while the bank cannot pay its price, which is exactly when the purchase would
/// do nothing.
/// </summary>
public sealed partial class ShopButtons : Component, IContentChecked
{
    [SceneField(Required = true)] private PowerUpManager _powerUpManager;
    [SceneField(Required = true)] private Button _powerButton;
    [SceneField(Required = true)] private Button _moneyButton;
    private PlayerBaseInfo? _playerInfo;

    public string? FindContentProblem() =>
        PlayRules.ControlProblem(_powerButton, "the power upgrade's button") ?? PlayRules.ControlProblem(_moneyButton, "the income upgrade's button");

    protected override void Start()
    {
        // LevelManager.Instance must be set before this runs; the null-forgiving mark checks
        // nothing.
        _playerInfo = LevelManager.Instance!.Player.Info;
        _powerButton.OnClick += _powerUpManager.LevelUpPowerMultiplier;
        _moneyButton.OnClick += _powerUpManager.LevelUpMoneyMultiplier;
        _playerInfo.OnMoneyBankChanged += OnEconomyChanged;
        _playerInfo.OnPowerMultiplierPriceChanged += OnEconomyChanged;
        _playerInfo.OnMoneyMultiplierPriceChanged += OnEconomyChanged;
        // The events only report later changes, so the opening state is set here.
        ShowAffordability();
    }

    protected override void OnDestroy()
    {
        // Still null if Start never ran, and then nothing was subscribed.
        if (_playerInfo is null) return;
        _powerButton.OnClick -= _powerUpManager.LevelUpPowerMultiplier;
        _moneyButton.OnClick -= _powerUpManager.LevelUpMoneyMultiplier;
        _playerInfo.OnMoneyBankChanged -= OnEconomyChanged;
        _playerInfo.OnPowerMultiplierPriceChanged -= OnEconomyChanged;
        _playerInfo.OnMoneyMultiplierPriceChanged -= OnEconomyChanged;
    }

    /// <summary>
    /// The value is ignored because one handler serves the bank and both prices.
    /// </summary>
    private void OnEconomyChanged(int value) => ShowAffordability();

    private void ShowAffordability()
    {
        // Equality counts, matching TryPay: a bank of 15 pays a price of 15, 14 does not. Both
        // buttons are set together because they draw on one bank.
        _powerButton.Interactable = _playerInfo!.MoneyBank >= _playerInfo.PowerMultiplierPrice;
        _moneyButton.Interactable = _playerInfo.MoneyBank >= _playerInfo.MoneyMultiplierPrice;
    }
}
