/*
 * Shows the bank's figure as plain invariant digits, written once at start and rewritten from the
 * value each change event carries.
 */
using System.Globalization;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;

namespace Velmora.UI;

/// <summary>The coins in the bank.</summary>
public sealed partial class TotalCoins : Component
{
    private PlayerBaseInfo? _playerInfo;
    [SceneField(Required = true)] private Text _text;

    protected override void Start()
    {
        _playerInfo = LevelManager.Instance!.Player.Info;
        // Filled by hand first, as the event only reports later changes.
        FillTotalCoinsCount(_playerInfo.MoneyBank);
        _playerInfo.OnMoneyBankChanged += FillTotalCoinsCount;
    }

    protected override void OnDestroy()
    {
        // Null here means Start never subscribed.
        if (_playerInfo is not null) _playerInfo.OnMoneyBankChanged -= FillTotalCoinsCount;
    }

    private void FillTotalCoinsCount(int value) => _text.Value = value.ToString(CultureInfo.InvariantCulture);
}
