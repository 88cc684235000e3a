/*
 * Reads the level's end state once, on entry, to pick the screen part, and on leaving hides both
 * parts and passes the run's coins to the reward display.
 */
using Velmora.Levels;
using Velmora.Levels.Endings;
using Velmora.Platform.Scene;
using Velmora.UI;

namespace Velmora.GameStream;

/// <summary>The level's ending mini-game after the finish line; shows the win or the lose part of its screen.</summary>
public sealed partial class EndingState : GameState
{
    private bool _isWin;
    [SceneField(Required = true)] private RewardDisplay _reward;
    [SceneField] private GameObject? _winScreenPart;
    [SceneField] private GameObject? _loseScreenPart;
    [SceneField] private GameObject? _bossAndBasketEndingUI;

    public GameObject? BossAndBasketEndingUI { get => _bossAndBasketEndingUI; internal set => _bossAndBasketEndingUI = value; }

    public EndingState() : base(GameStates.Ending) { }

    protected override void Enable()
    {
        // A null anywhere in this chain compares unequal to Win, so the lose part is shown.
        _isWin = LevelManager.Instance?.CurrentLevel?.Ending?.EndState == EndState.Win;
        _winScreenPart?.SetActive(_isWin);
        _loseScreenPart?.SetActive(!_isWin);
    }

    protected override void Disable()
    {
        _winScreenPart?.SetActive(false);
        _loseScreenPart?.SetActive(false);
        // Runs before the next state is entered, so the text is set before leaving the win state
        // banks and zeroes the coins.
        _reward.ShowReward(LevelManager.Instance!.Player.Coins);
    }
}
