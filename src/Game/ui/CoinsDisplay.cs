/*
 * Shows the player's coin total by listening to its change event from Start until OnDestroy.
 */
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;

namespace Velmora.UI;

/// <summary>The coins of the current run.</summary>
public sealed partial class CoinsDisplay : Component
{
    [SceneField(Required = true)] private Text _coinsDisplay;

    internal Text CoinsText { get => _coinsDisplay; set => _coinsDisplay = value; }
    private Player? _player;

    protected override void Start()
    {
        // The player is kept so that OnDestroy unsubscribes from the same object; Start needs the
        // level manager to exist already.
        _player = LevelManager.Instance!.Player;
        _player.CoinsChanged += OnCoinsChanged;
        _coinsDisplay.Value = CounterText.Plain.Of(0);
    }

    protected override void OnDestroy()
    {
        // The player may be gone before this display is, so the handler is removed only while it
        // is alive.
        if (_player.IsAlive()) _player!.CoinsChanged -= OnCoinsChanged;
    }

    private void OnCoinsChanged(int coins) => _coinsDisplay.Value = CounterText.Plain.Of(coins);
}
