using Velmora.Levels;

namespace Velmora.GameStream;

/// <summary>The level is won; leaving it advances the level and banks the run's coins.</summary>
public sealed class WinState : GameState
{
    protected override void Awake() => _stateName = GameStates.Win;

    protected override void Enable()
    {
    }

    protected override void Disable()
    {
        var levels = LevelManager.Instance!;
        levels.LevelIndex = levels.LevelIndex + 1;
        var player = levels.Player;
        player.Info.MoneyBank = player.Info.MoneyBank + player.Coins;
        player.ZeroCoins();
    }
}
