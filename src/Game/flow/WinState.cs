using Velmora.Levels;
using Velmora.PlayerFeatures;

namespace Velmora.GameStream;

/// <summary>The level is won; leaving it advances the level and banks the run's coins.</summary>
public sealed class WinState : GameState
{
    private bool _isBanked;

    public WinState() : base(GameStates.Win) { }

    protected override void Enable() => _isBanked = false;

    protected override void Disable() => BankWin();

    /// <summary>
    /// Advances the level index and moves the run's coins into the bank, once per win: when the state is
    /// left, or earlier when the game quits on the win screen. A win on a level standing in for the list's (the player's own) changes neither.
    /// </summary>
    internal void BankWin()
    {
        if (_isBanked) return;
        _isBanked = true;
        var levels = LevelManager.Instance!;
        // A level played in place of the list's (the daily, an endless one, a player's own) is played aside from the progress.
        if (levels.StandIn is not null) return;
        levels.LevelIndex = Saturating.Add(levels.LevelIndex, 1);
        var player = levels.Player;
        player.Info.MoneyBank = Saturating.Add(player.Info.MoneyBank, player.Coins);
        player.ZeroCoins();
    }
}
